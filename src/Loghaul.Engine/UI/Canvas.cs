using System.Numerics;

namespace Loghaul.Engine.UI;

/// <summary>
/// The root of a widget tree drawn over the 3D view. A root canvas covers the whole screen and lays its widgets out
/// in canvas units against <see cref="referenceResolution"/>, scaled to the window: at 1280×720 one unit is one pixel,
/// at 1920×1080 one and a half. Canvases draw in rising <see cref="sortOrder"/> (equal orders in the order they were
/// enabled), and pointer events go to the topmost. A disabled canvas draws nothing and receives nothing.
/// A canvas inside another canvas is a widget of that canvas with a sort order of its own; it shows only while every
/// canvas above it is enabled too.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> Enabled = [];
    private static long _enableCounter;
    internal long enableStamp;

    /// <summary>Drawing order among canvases: higher draws later, on top, and gets pointer events first.</summary>
    public int sortOrder { get; set; }

    private bool _modal;
    private bool _live; // between the enabled and disabled calls

    /// <summary>
    /// A modal canvas (an advert over the game) takes the keys while it is shown: buttons of canvases with a lower
    /// sort order do not hear their hotkeys, and every <see cref="Actions">action</see> reads as released. Its own
    /// widgets work as usual; it should cover the screen with a graphic that takes pointers, so nothing behind it is
    /// clicked either.
    /// </summary>
    public bool modal
    {
        get => _modal;
        set
        {
            if (_modal == value) return;
            _modal = value;
            if (value && _live) Actions.Hold(this);
            else Actions.Release(this);
        }
    }

    /// <summary>The screen size the layout was made for; one canvas unit is one pixel at this size.</summary>
    public Vector2 referenceResolution { get; set; } = new(1280, 720);

    /// <summary>How the scale follows the window: 0 by width, 1 by height, between the two a blend of their logarithms.</summary>
    public float matchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>A size preference of the player that multiplies every canvas's scale (1 by default).</summary>
    public static float userScale { get; set; } = 1f;

    /// <summary>Screen pixels per canvas unit now.</summary>
    public float scaleFactor
    {
        get
        {
            var r = referenceResolution;
            if (r.X <= 0 || r.Y <= 0) return Math.Max(0.01f, userScale);
            float lw = MathF.Log2(Screen.width / r.X), lh = MathF.Log2(Screen.height / r.Y);
            float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
            return MathF.Max(0.01f, MathF.Pow(2f, lw + (lh - lw) * m) * userScale);
        }
    }

    /// <summary>The canvas's size in canvas units (the screen divided by the scale).</summary>
    public Vector2 size => new Vector2(Screen.width, Screen.height) / scaleFactor;

    /// <summary>True for a canvas with no canvas above it.</summary>
    public bool isRootCanvas => transform.parent?.sceneObject.GetComponentInParent<Canvas>() == null;

    /// <summary>True when the canvas and every canvas above it are enabled and active.</summary>
    public bool isShown
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
            {
                var c = t.sceneObject.GetComponent<Canvas>();
                if (c != null && !c.isActiveAndEnabled) return false;
            }
            return true;
        }
    }

    public override void Awake()
    {
        if (GetComponent<RectTransform>() == null) sceneObject.AddComponent<RectTransform>().Fill();
    }

    public override void OnEnable()
    {
        enableStamp = ++_enableCounter;
        Enabled.Add(this);
        _live = true;
        if (_modal) Actions.Hold(this);
        EventSystem.EnsureExists();
    }

    public override void OnDisable()
    {
        Enabled.Remove(this);
        _live = false;
        Actions.Release(this);
    }

    public override void OnDestroy()
    {
        Enabled.Remove(this);
        _live = false;
        Actions.Release(this);
    }

    /// <summary>
    /// True when a widget of this canvas hears keys: the canvas is shown and no shown modal canvas lies above it
    /// (a modal canvas itself, and any canvas drawn over it, still do).
    /// </summary>
    public bool takesKeys
    {
        get
        {
            if (!isShown) return false;
            foreach (var c in Enabled)
                if (c._modal && c != this && Alive(c) && c.sortOrder > sortOrder && c.isShown) return false;
            return true;
        }
    }

    /// <summary>The shown canvases from the bottom up: by sort order, then in the order they were enabled.</summary>
    public static List<Canvas> ShownInDrawOrder()
    {
        var list = new List<Canvas>(Enabled.Count);
        foreach (var c in Enabled)
            if (Alive(c) && c.isShown) list.Add(c);
        list.Sort((a, b) => a.sortOrder != b.sortOrder ? a.sortOrder.CompareTo(b.sortOrder) : a.enableStamp.CompareTo(b.enableStamp));
        return list;
    }
}

/// <summary>
/// Fades, locks or lets pointers pass through a whole subtree: its alpha multiplies every widget beneath, a
/// non-interactable group makes its buttons and sliders non-interactable, and a group that does not block pointers
/// lets them reach what lies behind.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha { get; set; } = 1f;
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
}
