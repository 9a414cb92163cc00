using System.Numerics;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Art;

namespace Loghaul.Game.UI.Screens;

/// <summary>The loading screen before a level ("LoadingScreen"): the truck, a moving bar and a tip.</summary>
public sealed class LoadingScreen
{
    public SceneObject screen => indicator.sceneObject;

    /// <summary>The bar of the wait for the advert before a level, and the tip under it.</summary>
    public LoadingIndicator indicator { get; private set; } = null!;

    private LoadingScreen() { }

    /// <summary>Builds the screen under <paramref name="canvas"/>.</summary>
    public static LoadingScreen Build(Transform canvas)
    {
        var screen = Ui.Screen(canvas, "LoadingScreen");
        var t = screen.transform;
        var bg = Ui.Backdrop(t, Color.FromBytes(14, 19, 16, 255));
        bg.gradientBottom = Color.FromBytes(24, 34, 28, 255);
        Widgets.Icon(t, "Truck", GameIcons.Truck, UiTheme.accent).At(Anchor.Center, 0, 70, 120, 120);
        var label = Widgets.Label(t, "Label", "LOADING.", 26f, FontWeight.Bold, TextAnchor.MiddleLeft);
        label.wrap = false;
        label.At(Anchor.Center, 0, -20, 170, 40);
        var barHolder = Widgets.Group(t, "Progress");
        barHolder.Place(Anchor.Center, new Vector2(0, -70), new Vector2(360, 10));
        var bar = Widgets.ProgressBar(barHolder.transform, "Bar", UiTheme.accent, 10f);
        bar.rectTransform.Fill();
        var tip = Ui.Body(t, "Tip", "", 16f);
        tip.At(Anchor.Bottom, 0, 60, 900, 30);
        return new LoadingScreen { indicator = screen.AddComponent<LoadingIndicator>(l => { l.bar = bar; l.label = label; l.hint = tip; }) };
    }
}
