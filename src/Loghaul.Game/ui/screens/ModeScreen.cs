/*
 * Builds the menu where the player picks between the career and free ride. Build places the top
 * row and calls ModeCard once per mode; ModeCard makes the panel with its texts and hands back
 * just the button, which Build keeps. Nothing is decided here: a press leaves through the UIMaster
 * or through one of the two callbacks given to Build.
 */
using System.Numerics;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Art;

namespace Loghaul.Game.UI.Screens;

/// <summary>The choice of career or free ride ("ChangeModeMenu"), with the way back, the money and the workshop.</summary>
public sealed class ModeScreen
{
    public SceneObject screen { get; private set; } = null!;
    public Button backButton { get; private set; } = null!;
    public Button workshopButton { get; private set; } = null!;
    public Button careerButton { get; private set; } = null!;
    public Button freerideButton { get; private set; } = null!;

    private ModeScreen() { }

    /// <summary>
    /// Builds the screen under <paramref name="canvas"/>. Back and free ride go through <paramref name="ui"/>; the
    /// career button calls <paramref name="openCareer"/> and the workshop button <paramref name="openWorkshop"/>.
    /// </summary>
    public static ModeScreen Build(Transform canvas, UIMaster ui, Action openCareer, Action openWorkshop)
    {
        var m = new ModeScreen();
        m.screen = Ui.Screen(canvas, "ChangeModeMenu");
        var t = m.screen.transform;
        Ui.Backdrop(t, Color.FromBytes(8, 11, 10, 140));
        Ui.Title(t, "CHOOSE A MODE").At(Anchor.Top, 0, -40, 700, 60);
        m.backButton = Ui.IconButton(t, "BackButton", Icon.ArrowLeft, () => ui.OpenStartMenu(), Key.Backspace, keyHint: "Bksp").At(Anchor.TopLeft, 24, -24, 64, 64);
        Ui.Money(t).GetComponent<Image>()!.At(Anchor.TopRight, -24, -24, 160, 52);
        // The offset clears the money box: 24 margin + 160 width + 16 gap = 200 from the right
        // edge.
        m.workshopButton = Ui.Button(t, "WorkshopButton", "WORKSHOP", GameIcons.Wrench, openWorkshop, Key.U).At(Anchor.TopRight, -200, -24, 236, 52);

        // The job count in this text is fixed wording, not read from the level table, so it must
        // be edited by hand when the number of levels changes. Cards 420 wide centred at -230 and
        // 230 leave a gap of 40 between them.
        m.careerButton = ModeCard(t, "Career", "CAREER", GameIcons.Log, "Fourteen jobs: deliveries along the checkpoints and log loading with the crane. Clear one to open the next.",
            "LEVELS", Key.D1, new Vector2(-230, -20), openCareer);
        m.freerideButton = ModeCard(t, "Freeride", "FREE RIDE", GameIcons.Map, "Open roads, no timer and no limits. Sell logs at any yard for 100 each and call the rescue when stuck.",
            "DRIVE", Key.D2, new Vector2(230, -20), () => ui.StartFreeride());
        return m;
    }

    /// <summary>
    /// The name is a prefix: "Career" yields the objects "CareerCard" and "CareerButton". The click
    /// action and the key belong to the button, not to the card around it.
    /// </summary>
    private static Button ModeCard(Transform t, string name, string title, Icon icon, string text, string action, Key key, Vector2 pos, Action onClick)
    {
        var card = Widgets.Panel(t, name + "Card", UiTheme.panelSolid, 18f);
        // Heights must add up within 380: icon 34 to 130, title 142 to 186, text 196 to 280,
        // button 286 to 350. A longer text has only 6 units to spare before the button.
        card.At(Anchor.Center, pos.X, pos.Y, 420, 380);
        var ic = Widgets.Icon(card.transform, "Icon", icon, UiTheme.accent);
        ic.At(Anchor.Top, 0, -34, 96, 96);
        Ui.Title(card.transform, title, 32f).At(Anchor.Top, 0, -142, 360, 44);
        var body = Ui.Body(card.transform, "Text", text, 17f);
        body.At(Anchor.Top, 0, -196, 350, 84);
        return Ui.Button(card.transform, name + "Button", action, Icon.Play, onClick, key, ButtonStyle.Accent, fontSize: 22f)
            .At(Anchor.Bottom, 0, 30, 300, 64);
    }
}
