using System.Numerics;

namespace Loghaul.Engine.UI;

/// <summary>The built-in icons, drawn from vector shapes (see <see cref="IconShapes"/>).</summary>
public enum Icon
{
    None,
    Pause, Play, Restart, Home, Menu, Close, Check, Plus, Minus,
    ArrowLeft, ArrowRight, ArrowUp, ArrowDown,
    Camera, Map, Crane, Truck, Log, Lock, Star, Coin, Clock, Info,
    Wrench, Engine, Brake, Tire, GearShift, DiffLock, Gear,
    HeadlampOff, HeadlampNear, HeadlampFar, Horn, Rescue, SteeringWheel, Tilt,
    Sound, Mute,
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

/// <summary>The vector shapes of each built-in icon, made once and shared.</summary>
public static class IconShapes
{
    /// <summary>The side of the box icon shapes are given in.</summary>
    public const float BoxSize = 24f;

    private const float W = 2.2f;
    private static readonly Dictionary<Icon, IReadOnlyList<IconShape>> Cache = [];

    public static IReadOnlyList<IconShape> Of(Icon icon)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(icon, out var shapes)) Cache[icon] = shapes = Build(icon);
            return shapes;
        }
    }

    private static Vector2 P(float x, float y) => new(x, y);
    private static IconStroke L(params Vector2[] pts) => new(pts, W, false);
    private static IconStroke Lw(float w, params Vector2[] pts) => new(pts, w, false);
    private static IconStroke Closed(params Vector2[] pts) => new(pts, W, true);
    private static IconArc Arc(float cx, float cy, float r, float a0 = 0, float a1 = 360, float w = W) => new(P(cx, cy), r, w, a0, a1);
    private static IconFill Fill(params Vector2[] pts) => new(pts);
    private static IconBox Box(float x, float y, float w, float h, float r = 1f) => new(new Rect(x, y, w, h), r);

    private static Vector2 OnCircle(float cx, float cy, float r, float deg)
    {
        float a = deg * MathF.PI / 180f;
        return P(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
    }

    /// <summary>A filled arrowhead at <paramref name="tip"/> pointing along <paramref name="dir"/>.</summary>
    private static IconFill Head(Vector2 tip, Vector2 dir, float size)
    {
        dir = Vector2.Normalize(dir);
        var n = new Vector2(-dir.Y, dir.X);
        var back = tip - dir * size;
        return Fill(tip, back + n * size * 0.75f, back - n * size * 0.75f);
    }

    private static Vector2[] RotatedRect(Vector2 c, Vector2 half, float deg)
    {
        float a = deg * MathF.PI / 180f, cs = MathF.Cos(a), sn = MathF.Sin(a);
        Vector2 R(float x, float y) => c + new Vector2(x * cs - y * sn, x * sn + y * cs);
        return [R(-half.X, -half.Y), R(half.X, -half.Y), R(half.X, half.Y), R(-half.X, half.Y)];
    }

    private static IReadOnlyList<IconShape> Build(Icon icon) => icon switch
    {
        Icon.Pause => [Box(6, 5, 4.2f, 14), Box(13.8f, 5, 4.2f, 14)],
        Icon.Play => [Fill(P(7.5f, 4.5f), P(19.5f, 12), P(7.5f, 19.5f))],
        Icon.Restart => RestartShapes(),
        Icon.Home => [L(P(3, 11.5f), P(12, 3.5f), P(21, 11.5f)), L(P(5.5f, 9.5f), P(5.5f, 20), P(18.5f, 20), P(18.5f, 9.5f)), Box(10, 14, 4, 6, 0.5f)],
        Icon.Menu => [L(P(4, 6), P(20, 6)), L(P(4, 12), P(20, 12)), L(P(4, 18), P(20, 18))],
        Icon.Close => [Lw(2.6f, P(6, 6), P(18, 18)), Lw(2.6f, P(18, 6), P(6, 18))],
        Icon.Check => [Lw(2.8f, P(4.5f, 12.5f), P(9.5f, 17.5f), P(19.5f, 6.5f))],
        Icon.Plus => [Lw(2.6f, P(12, 5), P(12, 19)), Lw(2.6f, P(5, 12), P(19, 12))],
        Icon.Minus => [Lw(2.6f, P(5, 12), P(19, 12))],
        Icon.ArrowLeft => [Fill(P(4, 12), P(17, 3.5f), P(17, 20.5f))],
        Icon.ArrowRight => [Fill(P(20, 12), P(7, 20.5f), P(7, 3.5f))],
        Icon.ArrowUp => [Fill(P(12, 4), P(20.5f, 17), P(3.5f, 17))],
        Icon.ArrowDown => [Fill(P(12, 20), P(3.5f, 7), P(20.5f, 7))],
        Icon.Camera =>
        [
            Closed(P(3, 8), P(21, 8), P(21, 19.5f), P(3, 19.5f)),
            L(P(8, 8), P(9.5f, 5), P(14.5f, 5), P(16, 8)),
            Arc(12, 13.7f, 3.4f),
        ],
        Icon.Map =>
        [
            Closed(P(3, 6), P(9, 4), P(15, 6), P(21, 4), P(21, 18), P(15, 20), P(9, 18), P(3, 20)),
            L(P(9, 4), P(9, 18)), L(P(15, 6), P(15, 20)),
        ],
        Icon.Crane =>
        [
            Box(4.5f, 13, 4, 8, 0.8f), Lw(2.4f, P(3, 21), P(11, 21)),
            Lw(2.4f, P(6.5f, 14), P(12, 5.5f)), Lw(2.2f, P(12, 5.5f), P(19, 9)),
            L(P(19, 9), P(19, 13)), L(P(16.5f, 17), P(19, 13), P(21.5f, 17)),
            new IconDisc(P(12, 5.5f), 1.8f),
        ],
        Icon.Truck =>
        [
            Closed(P(2.5f, 6.5f), P(14, 6.5f), P(14, 16), P(2.5f, 16)),
            L(P(14, 9.5f), P(18, 9.5f), P(21.5f, 13), P(21.5f, 16), P(14, 16)),
            new IconDisc(P(6.5f, 18), 2.4f), new IconDisc(P(17.5f, 18), 2.4f),
        ],
        Icon.Log =>
        [
            Arc(7, 16.5f, 4.2f), Arc(17, 16.5f, 4.2f), Arc(12, 8, 4.2f),
            new IconDisc(P(7, 16.5f), 1.3f), new IconDisc(P(17, 16.5f), 1.3f), new IconDisc(P(12, 8), 1.3f),
        ],
        Icon.Lock => [Box(5, 10.5f, 14, 10.5f, 2), Arc(12, 10.5f, 4.6f, 180, 360, 2.4f)],
        Icon.Star => [Fill(StarPoints())],
        Icon.Coin => [Arc(12, 12, 9), Arc(12, 12, 5.2f, 0, 360, 1.8f)],
        Icon.Clock => [Arc(12, 12, 9), L(P(12, 7), P(12, 12), P(15.5f, 14.5f))],
        Icon.Info => [Arc(12, 12, 9), Lw(2.4f, P(12, 11), P(12, 17)), new IconDisc(P(12, 7.6f), 1.4f)],
        Icon.Wrench =>
        [
            Lw(3.4f, P(5.5f, 18.5f), P(13, 11)),
            Arc(15.8f, 8.2f, 4.2f, 100, 350, 2.6f),
        ],
        Icon.Engine =>
        [
            Closed(P(4, 9), P(16, 9), P(16, 19), P(4, 19)),
            L(P(7.5f, 5.5f), P(12.5f, 5.5f)), L(P(10, 5.5f), P(10, 9)),
            L(P(16, 12), P(20, 12), P(20, 16), P(16, 16)), L(P(1.8f, 12), P(1.8f, 16)),
        ],
        Icon.Brake => [Arc(11, 13, 7.5f), new IconDisc(P(11, 13), 2.2f), Arc(11, 13, 10.5f, -80, 5, 3)],
        Icon.Tire =>
        [
            Arc(12, 12, 8.6f, 0, 360, 3), Arc(12, 12, 3.6f, 0, 360, 2),
            L(P(12, 6.6f), P(12, 8.4f)), L(P(12, 15.6f), P(12, 17.4f)), L(P(6.6f, 12), P(8.4f, 12)), L(P(15.6f, 12), P(17.4f, 12)),
        ],
        Icon.GearShift =>
        [
            L(P(6, 5), P(6, 19)), L(P(12, 5), P(12, 19)), L(P(18, 5), P(18, 12)), L(P(6, 12), P(18, 12)),
            new IconDisc(P(6, 19), 2.6f),
        ],
        Icon.DiffLock =>
        [
            L(P(5, 12), P(19, 12)), Box(2, 5.5f, 3.6f, 13, 1), Box(18.4f, 5.5f, 3.6f, 13, 1),
            Box(9.2f, 11.5f, 5.6f, 6, 1), Arc(12, 11.5f, 2.1f, 180, 360, 1.6f),
        ],
        Icon.Gear => [Closed(GearPoints()), Arc(12, 12, 3.2f)],
        Icon.HeadlampOff => [.. Lamp(), Lw(2.4f, P(4, 4), P(20, 20))],
        Icon.HeadlampNear => [.. Lamp(), L(P(14, 8), P(21, 10.5f)), L(P(14, 12), P(21, 14.5f)), L(P(14, 16), P(21, 18.5f))],
        Icon.HeadlampFar => [.. Lamp(), L(P(14, 7.5f), P(21.5f, 7.5f)), L(P(14, 12), P(21.5f, 12)), L(P(14, 16.5f), P(21.5f, 16.5f))],
        Icon.Horn =>
        [
            Fill(P(3, 9.5f), P(8, 9.5f), P(15.5f, 5), P(15.5f, 19), P(8, 14.5f), P(3, 14.5f)),
            Arc(15.5f, 12, 3.8f, -45, 45, 2), Arc(15.5f, 12, 7, -45, 45, 2),
        ],
        Icon.Rescue =>
        [
            Lw(2.6f, P(15, 2.5f), P(15, 14)), Arc(10.6f, 14, 4.4f, 0, 180, 2.6f), Lw(2.6f, P(6.2f, 14), P(6.2f, 11)),
            Box(12.5f, 2, 5, 2.4f, 0.8f),
        ],
        Icon.SteeringWheel =>
        [
            Arc(12, 12, 9, 0, 360, 2.4f), new IconDisc(P(12, 12), 2.8f),
            Lw(2.4f, P(3.2f, 11), P(9.4f, 11.5f)), Lw(2.4f, P(14.6f, 11.5f), P(20.8f, 11)), Lw(2.4f, P(12, 14.6f), P(12, 20.8f)),
        ],
        Icon.Tilt => [Closed(RotatedRect(P(12, 12.5f), P(4.6f, 8), 24)), Arc(12, 12.5f, 11, 200, 235, 1.8f), Arc(12, 12.5f, 11, 20, 55, 1.8f)],
        Icon.Sound => [.. Speaker(), Arc(12.5f, 12, 4, -50, 50, 2), Arc(12.5f, 12, 7.5f, -50, 50, 2)],
        Icon.Mute => [.. Speaker(), Lw(2.2f, P(15.5f, 9), P(21, 15)), Lw(2.2f, P(21, 9), P(15.5f, 15))],
        _ => [],
    };

    private static IconShape[] RestartShapes()
    {
        const float cx = 12, cy = 12.5f, r = 7.2f, end = 250f;
        var tip = OnCircle(cx, cy, r, end);
        float a = end * MathF.PI / 180f;
        var tangent = new Vector2(-MathF.Sin(a), MathF.Cos(a));
        return [Arc(cx, cy, r, -70, end - 8, 2.4f), Head(tip + tangent * 2.6f, tangent, 5f)];
    }

    private static IconShape[] Lamp() => [Arc(10.5f, 12, 6.5f, 90, 270, 2.2f), L(P(10.5f, 5.5f), P(10.5f, 18.5f))];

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
