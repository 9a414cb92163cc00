using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.UI;

/// <summary>The message panel: shows a sequence of tutorial messages one at a time.</summary>
public class Tutorial : Behaviour
{
    public Text? textField;
    public string[] tutText = [];
    public GameMaster.GameState nextState;
    public int currentMessage;

    /// <summary>Shows "2 / 3" while more than one message is loaded; empty for a single message.</summary>
    public Text? pageText;

    /// <summary>Loads a sequence of messages and shows the first.</summary>
    public void UpdateTutorText(string[] tutorial)
    {
        tutText = tutorial ?? [];
        currentMessage = 0;
        Show();
    }

    /// <summary>Shows the next message, if there is one.</summary>
    public void NextMessage()
    {
        if (currentMessage + 1 >= tutText.Length) return;
        currentMessage += 1;
        Show();
    }

    private void Show()
    {
        if (textField != null) textField.text = currentMessage < tutText.Length ? tutText[currentMessage] : "";
        if (pageText != null) pageText.text = tutText.Length > 1 ? $"{currentMessage + 1} / {tutText.Length}" : "";
    }
}
