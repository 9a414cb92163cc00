using System.Globalization;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using static Assets.Source.DataControl.GameData.DataContainer;

/// <summary>The upgrade screen: for the engine, the brakes and the tyres the level on offer, its price and a buy button.</summary>
public class UpgradeMaster : Behaviour
{
    public int[] prices = [];
    public Button? engineBtn;
    public Text? enginePriceText;
    public Text? engineLevelText;
    public Button? brakesBtn;
    public Text? brakesPriceText;
    public Text? brakesLevelText;
    public Button? tiresBtn;
    public Text? tiresPriceText;
    public Text? tiresLevelText;
    private UpgradesData? ud;

    public override void OnEnable()
    {
        ud = instance.upgradesData;
        UpdateAll();
    }

    /// <summary>Refreshes the three rows.</summary>
    public void UpdateAll()
    {
        if (ud == null) return;
        UpdateButton(engineLevelText, ud.engine, engineBtn, enginePriceText);
        UpdateButton(brakesLevelText, ud.brakes, brakesBtn, brakesPriceText);
        UpdateButton(tiresLevelText, ud.tires, tiresBtn, tiresPriceText);
    }

    /// <summary>
    /// Below the top the row offers the next level at its price; at the top it names the level and hides the button.
    /// A level outside the price table counts as the nearest level within it.
    /// </summary>
    public void UpdateButton(Text? lvlText, int level, Button? button, Text? priceText)
    {
        level = InTable(level);
        int next = level + 1;
        if (next < prices.Length)
        {
            if (lvlText != null) lvlText.text = "LEVEL " + next.ToString(CultureInfo.InvariantCulture);
            button?.sceneObject.SetActive(true);
            if (priceText != null) priceText.text = prices[next].ToString(CultureInfo.InvariantCulture);
            if (button != null) button.interactable = instance.userCash >= prices[next];
        }
        else
        {
            if (lvlText != null) lvlText.text = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);
            button?.sceneObject.SetActive(false);
        }
    }

    public void UpgradeEngine()
    {
        if (ud != null) Buy(ref ud.engine);
        UpdateAll();
    }

    public void UpgradeBrakes()
    {
        if (ud != null) Buy(ref ud.brakes);
        UpdateAll();
    }

    public void UpgradeTires()
    {
        if (ud != null) Buy(ref ud.tires);
        UpdateAll();
    }

    /// <summary>Buys one level when the money is there; at the top level there is nothing to buy.</summary>
    private void Buy(ref int level)
    {
        int next = InTable(level) + 1;
        if (next >= prices.Length) return;
        var data = instance;
        int price = prices[next];
        if (data.userCash < price) return;
        data.AddCash(-price);
        level = next;
        data.saveContainer();
    }

    /// <summary>A level kept within the price table: from 0 to its last level.</summary>
    private int InTable(int level) => Math.Clamp(level, 0, Math.Max(0, prices.Length - 1));
}
