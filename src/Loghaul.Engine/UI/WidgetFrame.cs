using System.Numerics;

namespace Loghaul.Engine.UI;

/// <summary>
/// Where a widget is on screen: its rectangle in its own units (relative to its pivot, +Y up) and the matrix that takes
/// those units to screen pixels (+Y down, origin at the top-left corner of the picture).
/// </summary>
public readonly struct WidgetFrame
{
    public WidgetFrame(Matrix3x2 toScreen, Rect rect)
    {
        this.toScreen = toScreen;
        this.rect = rect;
    }

    public Matrix3x2 toScreen { get; }
    public Rect rect { get; }

    /// <summary>Screen pixels per widget unit (the canvas scale times the widget's own scale).</summary>
    public float pixelScale => MathF.Sqrt(MathF.Abs(toScreen.GetDeterminant()));

    /// <summary>The on-screen rotation in degrees, clockwise (0 for an upright widget).</summary>
    public float screenAngle => MathF.Atan2(toScreen.M12, toScreen.M11) * 180f / MathF.PI;

    public Vector2 ToScreen(Vector2 local) => Vector2.Transform(local, toScreen);

    /// <summary>Converts a screen point into widget units; false when the widget is squashed to nothing.</summary>
    public bool ToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(toScreen, out var inv))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    /// <summary>True when the screen point lies on the rectangle.</summary>
    public bool Contains(Vector2 screen) => ToLocal(screen, out var l) && rect.Contains(l);

    /// <summary>Lower-left, upper-left, upper-right and lower-right corners in screen pixels.</summary>
    public Vector2[] ScreenCorners() =>
    [
        ToScreen(new(rect.xMin, rect.yMin)), ToScreen(new(rect.xMin, rect.yMax)),
        ToScreen(new(rect.xMax, rect.yMax)), ToScreen(new(rect.xMax, rect.yMin)),
    ];

    /// <summary>The axis-aligned screen rectangle holding the four corners.</summary>
    public Rect screenBounds
    {
        get
        {
            var c = ScreenCorners();
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.MinMax(min, max);
        }
    }

    /// <summary>The same frame scaled about a local point (a pressed button's shrink); hit-testing never uses it.</summary>
    public WidgetFrame ScaledAbout(Vector2 localCenter, float scale)
    {
        if (scale == 1f) return this;
        var m = Matrix3x2.CreateTranslation(-localCenter) * Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(localCenter);
        return new WidgetFrame(m * toScreen, rect);
    }
}

/// <summary>Computes widget frames from the canvas down through the rectangle transforms.</summary>
public static class UiLayout
{
    /// <summary>The frame of a root canvas: the whole screen, scaled from the canvas's reference resolution.</summary>
    public static WidgetFrame Root(Canvas canvas)
    {
        float s = canvas.scaleFactor;
        var size = new Vector2(Screen.width, Screen.height) / s;
        var m = Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(0, Screen.height);
        return new WidgetFrame(m, new Rect(0, 0, size.X, size.Y));
    }

    /// <summary>The frame of a child, given its parent's frame.</summary>
    public static WidgetFrame Child(in WidgetFrame parent, Transform t)
    {
        var pr = parent.rect;
        var rt = t.sceneObject.GetComponent<RectTransform>();
        Vector2 size, pivotPos, piv;
        if (rt != null)
        {
            var a0 = pr.PointAt(rt.anchorMin);
            var a1 = pr.PointAt(rt.anchorMax);
            size = a1 - a0 + rt.sizeDelta;
            piv = rt.pivot;
            pivotPos = a0 + (a1 - a0) * piv + rt.anchoredPosition;
        }
        else
        {
            size = pr.size;
            piv = new Vector2(0.5f, 0.5f);
            pivotPos = pr.center;
        }
        var lp = t.localPosition;
        pivotPos += new Vector2(lp.X, lp.Y);
        var local = LocalMatrix(t) * Matrix3x2.CreateTranslation(pivotPos);
        return new WidgetFrame(local * parent.toScreen, new Rect(-piv * size, size));
    }

    /// <summary>Scale, then the in-plane part of the local rotation (a tilt out of the plane squashes the widget).</summary>
    private static Matrix3x2 LocalMatrix(Transform t)
    {
        var q = t.localRotation;
        var s = t.localScale;
        if (q == Quaternion.Identity) return s == Vector3.One ? Matrix3x2.Identity : Matrix3x2.CreateScale(s.X, s.Y);
        var r = Matrix4x4.CreateFromQuaternion(q);
        var rot = new Matrix3x2(r.M11, r.M12, r.M21, r.M22, 0, 0);
        return Matrix3x2.CreateScale(s.X, s.Y) * rot;
    }

    /// <summary>
    /// The frame of any object under a canvas, computed upwards through its parents. An object under no canvas is
    /// laid out against the whole screen at a scale of one.
    /// </summary>
    public static WidgetFrame Of(Transform t)
    {
        var canvas = t.sceneObject.GetComponent<Canvas>();
        var parent = t.parent;
        if (canvas != null && (parent == null || parent.sceneObject.GetComponentInParent<Canvas>() == null))
            return Root(canvas);
        if (parent == null)
        {
            var screen = new WidgetFrame(Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(0, Screen.height),
                new Rect(0, 0, Screen.width, Screen.height));
            return Child(screen, t);
        }
        return Child(Of(parent), t);
    }
}
