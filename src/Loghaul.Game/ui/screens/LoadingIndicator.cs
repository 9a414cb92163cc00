using Loghaul.Engine;
using Loghaul.Engine.UI;

namespace Loghaul.Game.UI.Screens;

/// <summary>
/// The loading screen's bar and hint. The screen stays up while the game waits for the advert before a level: it
/// goes on when the advert is over, or at the latest after <see cref="OrvelAdsManager.InterstitialWaitTimeout"/>
/// seconds without one on screen. The bar shows that wait as it is (time waited of the longest wait), not a made-up
/// sweep. Each time the screen shows, the next hint is written under it, with the keys as they are bound now.
/// </summary>
public sealed class LoadingIndicator : Behaviour
{
    public Image? bar;
    public Text? label;
    public Text? hint;
    public string text = "LOADING";

    private float _waited;
    private static int _nextHint;

    /// <summary>How far the wait has come, 0..1.</summary>
    public float progress => Math.Clamp(_waited / OrvelAdsManager.InterstitialWaitTimeout, 0f, 1f);

    public override void OnEnable()
    {
        _waited = 0f;
        var hints = Hints(Actions.bindings, KeyWords.padInUse);
        if (hint != null) hint.text = "Tip: " + hints[_nextHint++ % hints.Length];
        Show();
    }

    public override void Update()
    {
        // The same clock as the wait itself: real time while no advert is on screen.
        if (!OrvelAdsManager.IsShowingAd) _waited += Time.unscaledDeltaTime;
        Show();
    }

    private void Show()
    {
        if (bar != null) bar.fillAmount = progress;
        if (label != null) label.text = OrvelAdsManager.IsShowingAd ? "ADVERT" : text + new string('.', 1 + (int)(_waited * 2.5f) % 3);
    }

    private static readonly string[] HintTexts =
    [
        "low gear ({LowGear}) and the diff lock ({DiffLock}) pull a loaded truck up the steep, muddy climbs.",
        "press {Help} at any time for the keys of what you are doing.",
        "keyboard steering turns in gradually and softens with speed: ease off before the bends.",
        "{ModeSwitch} switches to crane work; the truck stands still while the crane works.",
        "{Camera} cycles the camera views; the view from above helps when backing up to a pile.",
        "every key and gamepad button can be changed in Settings > Controls.",
    ];

    /// <summary>The hints, naming the controls as they are bound (the gamepad's with <paramref name="pad"/>).</summary>
    public static string[] Hints(InputBindings t, bool pad = false) => [.. HintTexts.Select(h => KeyWords.Expand(h, t, pad))];
}
