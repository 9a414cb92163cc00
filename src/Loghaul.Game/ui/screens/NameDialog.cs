using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Art;

namespace Loghaul.Game.UI.Screens;

/// <summary>
/// A small dialog that asks for a name and takes it from the keyboard as typed (the keyboard's layout and Shift
/// decide the letters): letters, digits, spaces and a few marks, Backspace to take back, Enter to keep it, Esc to
/// leave it as it was. It sits on a canvas of its own
/// that holds the keys while it is open, so no other screen's keys act on what is typed.
/// </summary>
public sealed class NameDialog : Behaviour
{
    public Text title = null!;
    public Text field = null!;
    public Text hint = null!;
    public int maxLength = 40;

    private string _text = "";
    private Action<string>? _done;

    // The name as it was, not yet typed over: the first letter typed replaces it, Backspace clears it.
    private bool _fresh;
    private float _blink;

    public bool open => sceneObject.activeSelf;

    /// <summary>Opens the dialog on <paramref name="text"/>; <paramref name="done"/> gets the name when it is kept.</summary>
    public void Open(string heading, string text, Action<string> done)
    {
        title.text = heading;
        _text = text.Length > maxLength ? text[..maxLength] : text;
        _done = done;
        _fresh = _text.Length > 0;
        sceneObject.SetActive(true);
        Show();
    }

    public void Keep()
    {
        var done = _done;
        _done = null;
        sceneObject.SetActive(false);
        if (_text.Trim().Length > 0) done?.Invoke(_text.Trim());
    }

    public void Cancel()
    {
        _done = null;
        sceneObject.SetActive(false);
    }

    public override void Update()
    {
        foreach (char c in Input.typed) Type(c);
        if (Input.GetKeyDown(Key.Backspace) && _text.Length > 0) _text = _fresh ? "" : _text[..^1];
        if (Input.GetKeyDown(Key.Backspace)) _fresh = false;
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KpEnter)) { Keep(); return; }
        if (Input.GetKeyDown(Key.Escape)) { Cancel(); return; }
        _blink += Time.unscaledDeltaTime;
        Show();
    }

    /// <summary>Takes a typed letter, digit, space or one of a few marks; anything else (a tab, a control character) is left out.</summary>
    private void Type(char c)
    {
        if (!char.IsLetterOrDigit(c) && !" -'.,!&()".Contains(c)) return;
        if (_fresh) _text = "";
        _fresh = false;
        if (_text.Length < maxLength) _text += c;
    }

    private void Show()
    {
        field.text = _text + (_fresh ? "" : (int)(_blink * 2f) % 2 == 0 ? "|" : " ");
        field.color = _fresh ? UiTheme.accent : UiTheme.text;
        hint.text = _fresh
            ? "Typing replaces the name; Backspace clears it. Enter keeps it, Esc leaves it as it was."
            : $"Type the name ({_text.Length} of {maxLength} letters); Enter keeps it, Esc leaves it as it was.";
    }

    /// <summary>Builds the dialog on a canvas of its own over everything, hidden until opened.</summary>
    public static NameDialog Build(int sortOrder = 40)
    {
        // The canvas is the dialog: shown, it holds the keys (a modal canvas does while it is enabled).
        var canvas = Widgets.Canvas("NameDialog", sortOrder);
        canvas.modal = true;
        var root = canvas.transform;
        Ui.Backdrop(root);
        var panel = Ui.Dialog(root, "Panel", "NAME", 620, 260, GameIcons.Pencil);
        var box = Widgets.Image(panel.transform, "Box", new Color(0, 0, 0, 0.35f), 10f);
        box.At(Anchor.Top, 0, -86, 540, 56);
        var field = Widgets.Label(box.transform, "Text", "", 26f, FontWeight.SemiBold, TextAnchor.MiddleLeft);
        field.wrap = false;
        field.shrinkToFit = true;
        field.rectTransform.Fill(16, 4, 16, 4);
        var hint = Ui.Body(panel.transform, "Hint", "", 14f).At(Anchor.Top, 0, -150, 560, 22);
        NameDialog d = null!;
        Ui.Button(panel.transform, "KeepButton", "KEEP", Icon.Check, () => d.Keep(), keyHint: "Enter", style: ButtonStyle.Accent).At(Anchor.Bottom, 110, 22, 200, 52);
        Ui.Button(panel.transform, "CancelButton", "CANCEL", Icon.Close, () => d.Cancel(), keyHint: "Esc").At(Anchor.Bottom, -110, 22, 200, 52);
        d = root.sceneObject.AddComponent<NameDialog>(x =>
        {
            x.title = panel.transform.Find("Header/Title")!.sceneObject.GetComponent<Text>()!;
            x.field = field;
            x.hint = hint;
        });
        root.sceneObject.SetActive(false);
        return d;
    }
}
