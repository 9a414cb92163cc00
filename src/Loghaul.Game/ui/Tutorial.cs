using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.UI;

/// <summary>
/// The message panel: shows a sequence of tutorial messages one at a time. A message names controls by action
/// ("{Throttle}"); the panel shows them as they are bound now, the gamepad's while it is in use (<see cref="KeyWords"/>),
/// and writes the message again when either changes.
/// </summary>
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

    private KeyWordsWatch _watch;

    /// <summary>The message shown now, its controls named as they are bound.</summary>
    public string shownText => currentMessage < tutText.Length ? KeyWords.Expand(tutText[currentMessage] ?? "") : "";

    public override void Update()
    {
        if (_watch.Changed()) Show();
    }

    private void Show()
    {
        if (textField != null) textField.text = shownText;
        if (pageText != null) pageText.text = tutText.Length > 1 ? $"{currentMessage + 1} / {tutText.Length}" : "";
    }
}
