using System.Globalization;
using Assets.Source.DataControl.GameData;
using Loghaul.Engine;
using Loghaul.Engine.UI;

/// <summary>Shows the player's money, refreshing the text whenever the amount changes.</summary>
public class MoneyCounter : Behaviour
{
    public Text? moneyText;
    private int userCash = -10;

    public override void Update()
    {
        var data = DataContainer.instance;
        if (data == null || data.userCash == userCash) return;
        userCash = data.userCash;
        if (moneyText != null) moneyText.text = userCash.ToString(CultureInfo.InvariantCulture);
    }
}
