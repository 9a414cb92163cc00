using System.Numerics;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Art;

namespace Loghaul.Game.UI.Screens;

/// <summary>Small building blocks shared by the game's screens, on top of the engine's widget factory.</summary>
internal static class Ui
{
    public static readonly Color Scrim = Color.FromBytes(6, 9, 8, 170);
    public static readonly Color Coin = Color.FromBytes(250, 200, 70);

    /// <summary>An empty full-screen group: one screen that the menu flow shows and hides.</summary>
    public static SceneObject Screen(Transform parent, string name) => Widgets.Group(parent, name).sceneObject;

    /// <summary>A dark layer over the whole screen that also keeps pointers from what lies behind it.</summary>
    public static Image Backdrop(Transform parent, Color? color = null)
    {
        var img = Widgets.Image(parent, "Backdrop", color ?? Scrim);
        img.raycastTarget = true;
        return img;
    }

    public static Text Title(Transform parent, string text, float size = UiTheme.TitleSize, Color? color = null)
    {
        var t = Widgets.Label(parent, "Title", text, size, FontWeight.Bold, TextAnchor.MiddleCenter, color);
        t.shadow = true;
        t.wrap = false;
        t.shrinkToFit = true;
        t.minFontSize = 16f;
        return t;
    }

    public static Text Body(Transform parent, string name, string text, float size = UiTheme.BodySize, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = Widgets.Label(parent, name, text, size, FontWeight.Regular, alignment, color ?? UiTheme.textDim);
        t.shrinkToFit = true;
        t.minFontSize = 12f;
        return t;
    }

    /// <summary>A button with a label (and an icon), a key that works it, and the key's name in a small corner tag.</summary>
    public static Button Button(Transform parent, string name, string? label, Icon icon, Action onClick, Key key = Key.None,
        ButtonStyle style = ButtonStyle.Normal, string? keyHint = null, float fontSize = UiTheme.BodySize)
    {
        var b = Widgets.Button(parent, name, label, icon, onClick, style, fontSize);
        b.hotkey = key;
        string? hint = keyHint ?? (key == Key.None ? null : KeyName(key));
        if (hint != null) KeyTag(b.transform, hint, style == ButtonStyle.Accent);
        return b;
    }

    /// <summary>A square icon button with its key written under the icon.</summary>
    public static Button IconButton(Transform parent, string name, Icon icon, Action onClick, Key key = Key.None,
        ButtonStyle style = ButtonStyle.Normal, string? keyHint = null)
    {
        var b = Widgets.Button(parent, name, null, icon, onClick, style);
        b.hotkey = key;
        string? hint = keyHint ?? (key == Key.None ? null : KeyName(key));
        if (hint != null)
        {
            var ic = b.transform.Find("Icon")?.sceneObject.GetComponent<Image>();
            ic?.rectTransform.Fill(10, 6, 10, 20);
            var t = Widgets.Label(b.transform, "Key", hint, 12f, FontWeight.SemiBold, TextAnchor.LowerCenter,
                style == ButtonStyle.Accent ? UiTheme.onAccent : UiTheme.textDim);
            t.wrap = false;
            t.rectTransform.Fill(2, 2, 2, 4);
        }
        return b;
    }

    /// <summary>A small rounded tag in a widget's upper right corner naming its key.</summary>
    public static void KeyTag(Transform parent, string hint, bool onAccent = false)
    {
        var tag = Widgets.Image(parent, "KeyTag", onAccent ? new Color(0, 0, 0, 0.18f) : new Color(1, 1, 1, 0.10f), 6f);
        tag.raycastTarget = false;
        float w = MathF.Max(24f, 10f + 8.5f * hint.Length);
        tag.At(Anchor.TopRight, -6, -6, w, 20);
        var t = Widgets.Label(tag.transform, "Text", hint, 12f, FontWeight.SemiBold, TextAnchor.MiddleCenter,
            onAccent ? UiTheme.onAccent : UiTheme.textDim);
        t.wrap = false;
    }

    /// <summary>A key as the player reads it ("Esc", "Left Shift", "W"): the same names as the controls screen.</summary>
    public static string KeyName(Key key) => InputBinding.KeyName(key);

    /// <summary>A panel with an icon on the left and a big value with a small caption; returns the value text.</summary>
    public static Text ValuePanel(Transform parent, string name, Icon icon, string caption, Color? iconColor = null)
    {
        var panel = Widgets.Panel(parent, name);
        panel.raycastTarget = false;
        var ic = Widgets.Icon(panel.transform, "Icon", icon, iconColor ?? UiTheme.accent, 0.1f);
        ic.At(Anchor.Left, 12, 0, 34, 34);
        var value = Widgets.Label(panel.transform, "Value", "", 28f, FontWeight.Bold, TextAnchor.MiddleLeft);
        value.wrap = false;
        value.shrinkToFit = true;
        value.rectTransform.Fill(56, 4, 10, 18);
        var cap = Widgets.Label(panel.transform, "Caption", caption, 12f, FontWeight.SemiBold, TextAnchor.LowerLeft, UiTheme.textDim);
        cap.wrap = false;
        cap.rectTransform.Fill(57, 4, 8, 6);
        return value;
    }

    /// <summary>The money: a coin and the amount, kept up to date by a <see cref="MoneyCounter"/>.</summary>
    public static MoneyCounter Money(Transform parent, string name = "Money")
    {
        var panel = Widgets.Panel(parent, name);
        panel.raycastTarget = false;
        var ic = Widgets.Icon(panel.transform, "Coin", GameIcons.Coin, Coin, 0.08f);
        ic.At(Anchor.Left, 10, 0, 30, 30);
        var t = Widgets.Label(panel.transform, "Amount", "0", 24f, FontWeight.Bold, TextAnchor.MiddleLeft);
        t.wrap = false;
        t.shrinkToFit = true;
        t.rectTransform.Fill(48, 4, 12, 4);
        return panel.sceneObject.AddComponent<MoneyCounter>(m => m.moneyText = t);
    }

    /// <summary>A centred panel of the given size, with a title at its top; returns the panel.</summary>
    public static Image Dialog(Transform parent, string name, string title, float width, float height, Icon? icon = null)
    {
        var panel = Widgets.Panel(parent, name, UiTheme.panelSolid);
        panel.At(Anchor.Center, 0, 0, width, height);
        var header = Widgets.Group(panel.transform, "Header");
        header.Place(Anchor.StretchTop, new Vector2(0, -20), new Vector2(-40, 48));
        if (icon != null)
        {
            var ic = Widgets.Icon(header.transform, "Icon", icon, UiTheme.accent, 0.05f);
            ic.At(Anchor.Left, 0, 0, 40, 40);
        }
        var t = Widgets.Label(header.transform, "Title", title, UiTheme.HeadingSize + 4, FontWeight.Bold,
            icon != null ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter);
        t.wrap = false;
        t.shrinkToFit = true;
        t.rectTransform.Fill(icon != null ? 52 : 0, 0, 0, 0);
        return panel;
    }

    /// <summary>A thin line across a panel.</summary>
    public static void Rule(Transform parent, float y)
    {
        var line = Widgets.Image(parent, "Rule", new Color(1, 1, 1, 0.08f));
        line.raycastTarget = false;
        line.rectTransform.Place(Anchor.StretchTop, new Vector2(0, y), new Vector2(-48, 1.5f));
    }

    /// <summary>
    /// A short line that says why <paramref name="button"/> cannot be used (<paramref name="why"/>), shown only while
    /// the button is shown and greyed out.
    /// </summary>
    public static Text Reason(Transform parent, Button button, Func<string> why, float size = 13f, Graphic? replaces = null, Color? color = null)
    {
        var t = Widgets.Label(parent, button.name + "Reason", "", size, FontWeight.SemiBold, TextAnchor.MiddleCenter, color ?? UiTheme.bad);
        t.wrap = false;
        t.shrinkToFit = true;
        t.raycastTarget = false;
        t.enabled = false;
        button.sceneObject.AddComponent<DisabledReason>(r => { r.button = button; r.label = t; r.why = why; r.replaces = replaces; });
        return t;
    }
}

/// <summary>
/// Shows why a button is greyed out, beside it, while it is (hidden while the button works or is not shown); a
/// graphic it <see cref="replaces"/> (a caption in the same place) is hidden meanwhile.
/// </summary>
public sealed class DisabledReason : Behaviour
{
    public Button? button;
    public Text? label;
    public Func<string>? why;
    public Graphic? replaces;

    public override void OnDisable()
    {
        if (label != null) label.enabled = false;
    }

    public override void LateUpdate()
    {
        if (label == null || button == null) return;
        bool show = !button.interactable;
        label.enabled = show;
        if (replaces != null) replaces.enabled = !show;
        if (show) label.text = why?.Invoke() ?? "";
    }
}
