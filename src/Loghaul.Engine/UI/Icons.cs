using System.Numerics;
using static Loghaul.Engine.UI.IconPen;

namespace Loghaul.Engine.UI;

/// <summary>
/// An icon, drawn from vector shapes at any size. The stock icons of menus and dialogs are here; a game declares its
/// own icons the same way, from the shapes of <see cref="IconPen"/>. Two icons are the same icon only when they are
/// the same object.
/// </summary>
public sealed class Icon
{
    /// <summary>The side of the box icon shapes are given in.</summary>
    public const float BoxSize = 24f;

    public string name { get; }

    /// <summary>The pieces, in a <see cref="BoxSize"/> box with +Y down, drawn in order.</summary>
    public IReadOnlyList<IconShape> shapes { get; }

    public Icon(string name, params IconShape[] shapes)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        this.name = name;
        this.shapes = [.. shapes];
    }

    public override string ToString() => name;

    public static readonly Icon Pause = new("Pause", Box(6, 5, 4.2f, 14), Box(13.8f, 5, 4.2f, 14));
    public static readonly Icon Play = new("Play", Fill(P(7.5f, 4.5f), P(19.5f, 12), P(7.5f, 19.5f)));
    public static readonly Icon Restart = new("Restart", RestartShapes());
    public static readonly Icon Home = new("Home",
        L(P(3, 11.5f), P(12, 3.5f), P(21, 11.5f)), L(P(5.5f, 9.5f), P(5.5f, 20), P(18.5f, 20), P(18.5f, 9.5f)), Box(10, 14, 4, 6, 0.5f));
    public static readonly Icon Menu = new("Menu", L(P(4, 6), P(20, 6)), L(P(4, 12), P(20, 12)), L(P(4, 18), P(20, 18)));
    public static readonly Icon Close = new("Close", Lw(2.6f, P(6, 6), P(18, 18)), Lw(2.6f, P(18, 6), P(6, 18)));
    public static readonly Icon Check = new("Check", Lw(2.8f, P(4.5f, 12.5f), P(9.5f, 17.5f), P(19.5f, 6.5f)));
    public static readonly Icon Plus = new("Plus", Lw(2.6f, P(12, 5), P(12, 19)), Lw(2.6f, P(5, 12), P(19, 12)));
    public static readonly Icon Minus = new("Minus", Lw(2.6f, P(5, 12), P(19, 12)));
    public static readonly Icon ArrowLeft = new("ArrowLeft", Fill(P(4, 12), P(17, 3.5f), P(17, 20.5f)));
    public static readonly Icon ArrowRight = new("ArrowRight", Fill(P(20, 12), P(7, 20.5f), P(7, 3.5f)));
    public static readonly Icon ArrowUp = new("ArrowUp", Fill(P(12, 4), P(20.5f, 17), P(3.5f, 17)));
    public static readonly Icon ArrowDown = new("ArrowDown", Fill(P(12, 20), P(3.5f, 7), P(20.5f, 7)));
    public static readonly Icon Lock = new("Lock", Box(5, 10.5f, 14, 10.5f, 2), Arc(12, 10.5f, 4.6f, 180, 360, 2.4f));
    public static readonly Icon Star = new("Star", Fill(StarPoints()));
    public static readonly Icon Clock = new("Clock", Arc(12, 12, 9), L(P(12, 7), P(12, 12), P(15.5f, 14.5f)));
    public static readonly Icon Info = new("Info", Arc(12, 12, 9), Lw(2.4f, P(12, 11), P(12, 17)), Disc(12, 7.6f, 1.4f));
    public static readonly Icon Gear = new("Gear", Closed(GearPoints()), Arc(12, 12, 3.2f));
    public static readonly Icon Sound = new("Sound", [.. Speaker(), Arc(12.5f, 12, 4, -50, 50, 2), Arc(12.5f, 12, 7.5f, -50, 50, 2)]);
    public static readonly Icon Mute = new("Mute", [.. Speaker(), Lw(2.2f, P(15.5f, 9), P(21, 15)), Lw(2.2f, P(21, 9), P(15.5f, 15))]);

    /// <summary>Every stock icon.</summary>
    public static readonly Icon[] Stock =
    [
        Pause, Play, Restart, Home, Menu, Close, Check, Plus, Minus, ArrowLeft, ArrowRight, ArrowUp, ArrowDown,
        Lock, Star, Clock, Info, Gear, Sound, Mute,
    ];

    private static IconShape[] RestartShapes()
    {
        const float cx = 12, cy = 12.5f, r = 7.2f, end = 250f;
        var tip = OnCircle(cx, cy, r, end);
        float a = end * MathF.PI / 180f;
        var tangent = new Vector2(-MathF.Sin(a), MathF.Cos(a));
        return [Arc(cx, cy, r, -70, end - 8, 2.4f), Head(tip + tangent * 2.6f, tangent, 5f)];
    }

    private static IconShape[] Speaker() => [Fill(P(3, 9), P(7.5f, 9), P(12.5f, 4.5f), P(12.5f, 19.5f), P(7.5f, 15), P(3, 15))];

    private static Vector2[] StarPoints()
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
            pts[i] = OnCircle(12, 12.8f, i % 2 == 0 ? 10.5f : 4.3f, -90 + i * 36);
        return pts;
    }

    private static Vector2[] GearPoints()
    {
        const int teeth = 8;
        var pts = new List<Vector2>();
        for (int i = 0; i < teeth; i++)
        {
            float a = i * 360f / teeth;
            pts.Add(OnCircle(12, 12, 7, a - 14));
            pts.Add(OnCircle(12, 12, 9.8f, a - 9));
            pts.Add(OnCircle(12, 12, 9.8f, a + 9));
            pts.Add(OnCircle(12, 12, 7, a + 14));
        }
        return [.. pts];
    }
}

/// <summary>A piece of an icon, in a 24×24 box with +Y down.</summary>
public abstract record IconShape;

/// <summary>A stroked line through the points, with round ends and joins.</summary>
public sealed record IconStroke(Vector2[] points, float width, bool closed) : IconShape;

/// <summary>A stroked circular arc; angles in degrees, clockwise on screen from +X, from start to end.</summary>
public sealed record IconArc(Vector2 center, float radius, float width, float startDegrees, float endDegrees) : IconShape;

/// <summary>A filled circle.</summary>
public sealed record IconDisc(Vector2 center, float radius) : IconShape;

/// <summary>A filled polygon that every edge of can be seen from its centroid (convex shapes, stars).</summary>
public sealed record IconFill(Vector2[] points) : IconShape;

/// <summary>A filled rounded box.</summary>
public sealed record IconBox(Rect rect, float radius) : IconShape;

/// <summary>Short hands for drawing icons in the 24×24 box: points, lines of the standard width, arcs, fills and boxes.</summary>
public static class IconPen
{
    /// <summary>The standard stroke width.</summary>
    public const float W = 2.2f;

    public static Vector2 P(float x, float y) => new(x, y);

    /// <summary>An open line of the standard width.</summary>
    public static IconStroke L(params Vector2[] pts) => new(pts, W, false);

    /// <summary>An open line of width <paramref name="w"/>.</summary>
    public static IconStroke Lw(float w, params Vector2[] pts) => new(pts, w, false);

    /// <summary>A closed outline of the standard width.</summary>
    public static IconStroke Closed(params Vector2[] pts) => new(pts, W, true);

    public static IconArc Arc(float cx, float cy, float r, float a0 = 0, float a1 = 360, float w = W) => new(P(cx, cy), r, w, a0, a1);

    public static IconDisc Disc(float cx, float cy, float r) => new(P(cx, cy), r);

    public static IconFill Fill(params Vector2[] pts) => new(pts);

    public static IconBox Box(float x, float y, float w, float h, float r = 1f) => new(new Rect(x, y, w, h), r);

    /// <summary>The point at <paramref name="deg"/> degrees (clockwise on screen from +X) on a circle.</summary>
    public static Vector2 OnCircle(float cx, float cy, float r, float deg)
    {
        float a = deg * MathF.PI / 180f;
        return P(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
    }

    /// <summary>A filled arrowhead at <paramref name="tip"/> pointing along <paramref name="dir"/>.</summary>
    public static IconFill Head(Vector2 tip, Vector2 dir, float size)
    {
        dir = Vector2.Normalize(dir);
        var n = new Vector2(-dir.Y, dir.X);
        var back = tip - dir * size;
        return Fill(tip, back + n * size * 0.75f, back - n * size * 0.75f);
    }

    /// <summary>The corners of a rectangle of half size <paramref name="half"/> about <paramref name="c"/>, turned by degrees.</summary>
    public static Vector2[] RotatedRect(Vector2 c, Vector2 half, float deg)
    {
        float a = deg * MathF.PI / 180f, cs = MathF.Cos(a), sn = MathF.Sin(a);
        Vector2 R(float x, float y) => c + new Vector2(x * cs - y * sn, x * sn + y * cs);
        return [R(-half.X, -half.Y), R(half.X, -half.Y), R(half.X, half.Y), R(-half.X, half.Y)];
    }
}
