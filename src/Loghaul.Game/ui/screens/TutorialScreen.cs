using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.UI;

namespace Loghaul.Game.UI.Screens;

/// <summary>The tutorial's pages over the HUD ("TutorialScreen"): a message, the page number and the button on.</summary>
public sealed class TutorialScreen
{
    public SceneObject screen => tutor.sceneObject;

    /// <summary>The pages and where they are read (the menu flow's tutorial).</summary>
    public Tutorial tutor { get; private set; } = null!;

    /// <summary>Turns the page, or closes the tutorial on its last page.</summary>
    public Button nextButton { get; private set; } = null!;

    private TutorialScreen() { }

    /// <summary>Builds the screen under <paramref name="canvas"/>; its button goes on through <paramref name="ui"/>, and A on the gamepad too.</summary>
    public static TutorialScreen Build(Transform canvas, UIMaster ui, GamepadShortcuts pad)
    {
        var s = new TutorialScreen();
        var screen = Ui.Screen(canvas, "TutorialScreen");
        var t = screen.transform;
        Ui.Backdrop(t, Color.FromBytes(6, 9, 8, 120));
        var panel = Ui.Dialog(t, "Panel", "BEFORE YOU GO", 680, 330, Icon.Info);
        var text = Widgets.Label(panel.transform, "Message", "", 20f, FontWeight.Regular, TextAnchor.MiddleLeft);
        text.shrinkToFit = true;
        text.minFontSize = 14f;
        text.lineSpacing = 1.1f;
        text.rectTransform.Fill(40, 84, 40, 100);
        var page = Widgets.Label(panel.transform, "Page", "", 15f, FontWeight.SemiBold, TextAnchor.MiddleLeft, UiTheme.textDim);
        page.At(Anchor.BottomLeft, 40, 38, 120, 30);
        s.nextButton = Ui.Button(panel.transform, "NextButton", "GOT IT", Icon.Check, () => ui.CloseTutorial(), Key.Enter, ButtonStyle.Accent, fontSize: 20f)
            .At(Anchor.BottomRight, -32, 28, 230, 60);
        s.tutor = screen.AddComponent<Tutorial>(tu => { tu.textField = text; tu.pageText = page; });
        screen.AddComponent<TutorialButtonLabel>(l =>
        {
            l.tutorial = s.tutor;
            l.label = s.nextButton.transform.Find("Label")?.sceneObject.GetComponent<Text>();
        });
        pad.Add(GamepadButton.A, s.nextButton);
        return s;
    }
}
