using Loghaul.Engine;
using Loghaul.Engine.UI;

namespace Loghaul.Game.Monetization.Sdk;

/// <summary>
/// A full-screen advert: a card over the whole screen with the advert's picture, title and text and a close button
/// (which Esc, Enter, Backspace and the gamepad's B work too). It may first count down (in real time, so it runs
/// while the game is paused) before the close button appears; a rewarded advert earns its reward when the countdown
/// ends. The SDK shows its adverts on it, and the ads manager its house adverts.
/// The card lives outside the scenes: a scene load does not remove it.
/// </summary>
public sealed class HouseAdView : Behaviour
{
    private Action? _onRewardEarned;
    private Action<HouseAdView>? _onClosed;
    private bool _closed;

    internal Text? countdownText;
    internal Button? closeButton;

    public AdFormat format { get; private set; }
    public string adUnitId { get; private set; } = "";
    public AdCreative creative { get; private set; } = null!;

    /// <summary>Seconds left before the advert can be closed.</summary>
    public float countdown { get; private set; }

    /// <summary>True once the close button is offered.</summary>
    public bool canClose => countdown <= 0f && !_closed;

    internal static HouseAdView Open(AdFormat format, string adUnitId, AdCreative creative, float countdownSeconds,
        Action onRewardEarned, Action<HouseAdView> onClosed)
    {
        var root = new SceneObject("HouseAd");
        SceneObject.DontDestroyOnLoad(root);
        return root.AddComponent<HouseAdView>(v =>
        {
            v.format = format;
            v.adUnitId = adUnitId;
            v.creative = creative;
            v.countdown = Math.Max(0f, countdownSeconds);
            v._onRewardEarned = onRewardEarned;
            v._onClosed = onClosed;
            HouseAdLayout.BuildCard(v);
            if (v.countdown <= 0f && format == AdFormat.Rewarded) v.EarnReward();
        });
    }

    public override void Update()
    {
        if (_closed) return;
        if (countdown > 0f)
        {
            countdown = Math.Max(0f, countdown - Time.unscaledDeltaTime);
            HouseAdLayout.UpdateCountdown(this);
            if (countdown <= 0f) EarnReward();
        }
    }

    private void EarnReward()
    {
        if (format != AdFormat.Rewarded) return;
        var reward = _onRewardEarned;
        _onRewardEarned = null;
        reward?.Invoke();
        HouseAdLayout.UpdateCountdown(this);
    }

    /// <summary>The close button: ends the advert when closing is allowed.</summary>
    public void Close()
    {
        if (!canClose) return;
        Finish();
        SceneObject.Destroy(sceneObject);
    }

    public override void OnDestroy() => Finish(); // removed some other way: the advert is over all the same

    private void Finish()
    {
        if (_closed) return;
        _closed = true;
        var closed = _onClosed;
        _onClosed = null;
        closed?.Invoke(this);
    }
}
