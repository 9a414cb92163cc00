/*
 * Builds a static sample screen on top of the render check's world, so that the widgets and the
 * overlay that draws them can be judged by eye. Build creates the world first, then one canvas,
 * and hangs every group of widgets on that canvas's transform. The numbers and texts are fixed
 * samples: nothing here updates them or reacts to a press. Groups are placed by anchor and offset,
 * so a changed size may need its neighbours' offsets changed too.
 */
using Loghaul.Desktop.Rendering;
using Loghaul.Engine;
using Loghaul.Engine.UI;

namespace Loghaul.Desktop.UI;

/// <summary>
/// A scene for checking the widgets by eye (<c>loghaul --scene ui-check --screenshot ui.png</c>): the render check's
/// world with a HUD of every kind of widget over it: panels with icons and texts, a progress bar, a gauge, buttons in
/// each style (one not interactable), a two-position gear selector, crane sticks and spring sliders, a message panel
/// with wrapped text, a rotated panel and the stock icons.
/// </summary>
public static class UiCheckScene
{
    public const string Name = "ui-check";

    public static void Build()
    {
        RenderCheckScene.Build();
        // The batch stays open until Build returns, so every widget below is created inside it.
        using var batch = Scene.Batch();
        var hud = Widgets.Canvas("Check HUD");
        var t = hud.transform;

        var timer = Widgets.Panel(t, "Timer").At(Anchor.TopLeft, 20, -20, 196, 60);
        Widgets.Icon(timer.transform, "Clock", Icon.Clock).At(Anchor.Left, 14, 0, 32, 32);
        Widgets.Label(timer.transform, "Time", "04:07", 28, FontWeight.Bold, TextAnchor.UpperLeft).At(Anchor.TopLeft, 58, -4, 130, 38);
        Widgets.Label(timer.transform, "Caption", "CRASHES 1 / 5", 12, FontWeight.SemiBold, TextAnchor.LowerLeft, UiTheme.textDim)
            .At(Anchor.BottomLeft, 58, 6, 130, 18);

        // The bar's fill of 0.6 is set by hand to agree with the caption's 6 / 10; neither follows
        // the other.
        var load = Widgets.Panel(t, "Load").At(Anchor.Top, 0, -20, 320, 60);
        Widgets.Label(load.transform, "Caption", "LOGS  6 / 10", 14, FontWeight.SemiBold, TextAnchor.UpperLeft).At(Anchor.TopLeft, 16, -8, 290, 22);
        Widgets.ProgressBar(load.transform, "Bar").At(Anchor.Bottom, 0, 12, 288, 10).fillAmount = 0.6f;

        // Each pair gives a button its icon and its key hint. Buttons are 66 wide and 78 apart, so
        // they start at 20, 98, 176 and 254 with gaps of 12; only the first has the accent style.
        var keys = new[] { (Icon.Star, "C"), (Icon.Info, "V"), (Icon.Lock, "L"), (Icon.Pause, "Esc") };
        for (int i = 0; i < keys.Length; i++)
        {
            var b = Widgets.Button(t, "Key " + keys[i].Item2, icon: keys[i].Item1, style: i == 0 ? ButtonStyle.Accent : ButtonStyle.Normal)
                .At(Anchor.BottomLeft, 20 + 78 * i, 20, 66, 66);
            // Relies on the button naming its icon child "Icon": the lookup is not checked, so a
            // renamed child would fail here. The icon's area is set again to make room for the
            // hint drawn over the same button.
            b.transform.Find("Icon")!.sceneObject.GetComponent<RectTransform>()!.Fill(0, 0, 0, 12);
            Widgets.Label(b.transform, "Hint", keys[i].Item2, 11, FontWeight.SemiBold, TextAnchor.LowerCenter,
                i == 0 ? UiTheme.onAccent : UiTheme.textDim).Filling(0, 0, 0, 4);
        }

        // The value and unit labels repeat the ring's anchor, left offset and width, which stacks
        // them over the ring's middle.
        var speed = Widgets.Panel(t, "Speed").At(Anchor.BottomRight, -20, 20, 280, 140);
        Widgets.Gauge(speed.transform, "Ring").At(Anchor.Left, 16, 0, 116, 116).fillAmount = 0.35f;
        Widgets.Label(speed.transform, "Value", "27", 40, FontWeight.Bold).At(Anchor.Left, 16, 8, 116, 60);
        Widgets.Label(speed.transform, "Unit", "km/h", 13, FontWeight.Regular, TextAnchor.MiddleCenter, UiTheme.textDim).At(Anchor.Left, 16, -26, 116, 20);
        Widgets.Label(speed.transform, "Gear caption", "GEAR", 13, FontWeight.SemiBold, TextAnchor.UpperLeft, UiTheme.textDim).At(Anchor.TopLeft, 150, -18, 100, 20);
        var gear = Widgets.Image(speed.transform, "Gear", new Color(1, 1, 1, 0.12f), 8).At(Anchor.TopLeft, 150, -42, 52, 44);
        Widgets.Label(gear.transform, "Value", "D", 24, FontWeight.Bold);
        Widgets.Button(speed.transform, "Low", "LOW", fontSize: 13).At(Anchor.BottomLeft, 150, 16, 52, 34);
        var diff = Widgets.Button(speed.transform, "Diff", icon: Icon.Gear).At(Anchor.BottomLeft, 210, 16, 52, 34);
        diff.interactable = false;

        var selector = Widgets.Scrollbar(t, "Gear selector", ScrollbarDirection.TopToBottom, 0.5f).At(Anchor.Right, -30, 60, 64, 180);
        selector.numberOfSteps = 2;

        Widgets.Joystick(t, "Column stick", "RotationStickHor", "RotationStickVer", 160).At(Anchor.BottomRight, -320, 30, 160, 160);
        // The sliders start at 360, 430 and 500, leaving gaps of 18 between their widths of 52,
        // and each is put at its middle value.
        for (int i = 0; i < 3; i++)
            Widgets.Scrollbar(t, "Slider " + (i + 1), ScrollbarDirection.BottomToTop, 0.22f).At(Anchor.BottomLeft, 360 + 70 * i, 30, 52, 200).value = 0.5f;

        // The body text is long enough to need wrapping, and its dash lies outside Latin-1, so it
        // also exercises the additional characters loaded with the font.
        var msg = Widgets.Panel(t, "Message").At(Anchor.Center, 0, 70, 540, 220);
        Widgets.Label(msg.transform, "Title", "Loading logs", UiTheme.HeadingSize, FontWeight.Bold, TextAnchor.UpperLeft).At(Anchor.StretchTop, 0, -18, -48, 36);
        Widgets.Label(msg.transform, "Body",
            "Stop next to a log pile and switch to the crane. The left stick turns the column, the sliders raise the booms and close the grab — put 10 logs on the bed.",
            UiTheme.BodySize, FontWeight.Regular, TextAnchor.UpperLeft).Filling(24, 62, 24, 80);
        Widgets.Button(msg.transform, "Next", "Next", Icon.Play, style: ButtonStyle.Accent).At(Anchor.BottomRight, -20, 18, 180, 52);
        Widgets.Button(msg.transform, "Menu", "Menu", Icon.Home).At(Anchor.BottomRight, -212, 18, 150, 52);
        Widgets.Button(msg.transform, "Close", icon: Icon.Close, style: ButtonStyle.Ghost).At(Anchor.TopRight, -10, -10, 44, 44);

        // The rotation takes the overlay's angled path for both shape and text; keep the label in
        // step with the angle.
        var tilted = Widgets.Panel(t, "Tilted", UiTheme.panelSolid).At(Anchor.Left, 40, 150, 170, 56);
        tilted.rectTransform.localAngle = 10;
        Widgets.Label(tilted.transform, "Text", "Turned 10°", 17, FontWeight.SemiBold);

        // Ten icons to a row, 32 units apart: index 13 lands in column 3 of the second row, at
        // 106, -42. The panel's 332 by 74 holds two rows, so more than 20 icons would run out of
        // it.
        var sheet = Widgets.Panel(t, "Icons").At(Anchor.Left, 20, -60, 332, 74);
        var all = Icon.Stock;
        for (int i = 0; i < all.Length; i++)
            Widgets.Icon(sheet.transform, all[i].name, all[i]).At(Anchor.TopLeft, 10 + (i % 10) * 32, -10 - (i / 10) * 32, 26, 26);
    }
}
