using System.Numerics;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.UI;

namespace Loghaul.Game.UI.Screens;

/// <summary>
/// Puts the minimap camera's view exactly inside its frame on the HUD while the frame is shown. The map button
/// makes it large in the middle of the screen (and stands the game still, as the map button does), and small again.
/// </summary>
public sealed class MinimapView : Behaviour
{
    private static MinimapView? _current;

    public Camera? view;
    public RectTransform? frame;
    public float smallSize = 75f;
    public float largeSize = 320f;

    public bool large { get; private set; }

    /// <summary>The big map is open on the screen.</summary>
    public static bool largeShown => _current is { large: true };

    private Vector2 _smallPos, _smallSizeDelta;
    private Anchor _smallAnchor = Anchor.TopRight;

    public override void Start()
    {
        if (frame != null)
        {
            _smallPos = frame.anchoredPosition;
            _smallSizeDelta = frame.sizeDelta;
        }
    }

    public override void OnEnable()
    {
        _current = this;
        view?.sceneObject.SetActive(true);
    }

    public override void OnDisable()
    {
        if (large) SetLarge(false);
        view?.sceneObject.SetActive(false);
        if (_current == this) _current = null;
    }

    /// <summary>The map button: a large map with the game stood still, or the small one with the game going on.</summary>
    public static void ToggleLarge()
    {
        var v = _current;
        if (v == null) return;
        v.SetLarge(!v.large);
        UIMaster.instance?.MapBtn();
    }

    private void SetLarge(bool on)
    {
        large = on;
        if (frame == null) return;
        if (on) frame.Place(Anchor.Center, Vector2.Zero, new Vector2(600, 600));
        else frame.Place(_smallAnchor, _smallPos, _smallSizeDelta);
        if (view != null) view.orthographicSize = on ? largeSize : smallSize;
    }

    public override void LateUpdate()
    {
        if (view == null || frame == null || Screen.width <= 0 || Screen.height <= 0) return;
        var r = frame.screenRect;
        float inset = 3f * (frame.canvas?.scaleFactor ?? 1f);
        view.rect = new Vector4((r.x + inset) / Screen.width, (r.y + inset) / Screen.height,
            MathF.Max(1f, r.width - 2 * inset) / Screen.width, MathF.Max(1f, r.height - 2 * inset) / Screen.height);
    }
}
