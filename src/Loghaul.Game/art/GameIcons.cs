/*
 * Builds a fixed set of vector icons, each one a name plus strokes, arcs and filled shapes made by
 * the pen helpers and held in a static field from type initialisation on. Coordinates fit a square
 * of about 24 units with y growing downwards, so the truck's wheels at y 18 sit below its body.
 * The three headlamp icons share one lamp outline from a helper method, so a change there alters
 * them all.
 */
using Loghaul.Engine.UI;
using static Loghaul.Engine.UI.IconPen;

namespace Loghaul.Game.Art;

/// <summary>The game's own icons, beside the engine's stock ones: the truck and its parts, the crane, the timber, the map.</summary>
public static class GameIcons
{
    public static readonly Icon Camera = new("Camera",
        Closed(P(3, 8), P(21, 8), P(21, 19.5f), P(3, 19.5f)),
        L(P(8, 8), P(9.5f, 5), P(14.5f, 5), P(16, 8)),
        Arc(12, 13.7f, 3.4f));

    /// <summary>
    /// The folds reuse outline corners, (9, 4) to (9, 18) and (15, 6) to (15, 20), so move a corner
    /// and its fold together.
    /// </summary>
    public static readonly Icon Map = new("Map",
        Closed(P(3, 6), P(9, 4), P(15, 6), P(21, 4), P(21, 18), P(15, 20), P(9, 18), P(3, 20)),
        L(P(9, 4), P(9, 18)), L(P(15, 6), P(15, 20)));

    public static readonly Icon Crane = new("Crane",
        Box(4.5f, 13, 4, 8, 0.8f), Lw(2.4f, P(3, 21), P(11, 21)),
        Lw(2.4f, P(6.5f, 14), P(12, 5.5f)), Lw(2.2f, P(12, 5.5f), P(19, 9)),
        L(P(19, 9), P(19, 13)), L(P(16.5f, 17), P(19, 13), P(21.5f, 17)),
        Disc(12, 5.5f, 1.8f));

    /// <summary>
    /// The cab is an open line that starts and ends on the body's right edge at x 14, which closes
    /// it.
    /// </summary>
    public static readonly Icon Truck = new("Truck",
        Closed(P(2.5f, 6.5f), P(14, 6.5f), P(14, 16), P(2.5f, 16)),
        L(P(14, 9.5f), P(18, 9.5f), P(21.5f, 13), P(21.5f, 16), P(14, 16)),
        Disc(6.5f, 18, 2.4f), Disc(17.5f, 18, 2.4f));

    /// <summary>
    /// Lower centres lie 10 apart against a diameter of 8.4, so the rings stay separate.
    /// </summary>
    public static readonly Icon Log = new("Log",
        Arc(7, 16.5f, 4.2f), Arc(17, 16.5f, 4.2f), Arc(12, 8, 4.2f),
        Disc(7, 16.5f, 1.3f), Disc(17, 16.5f, 1.3f), Disc(12, 8, 1.3f));

    /// <summary>Edit: a pencil.</summary>
    public static readonly Icon Pencil = new("Pencil",
        Lw(4.2f, P(7.5f, 16.5f), P(17, 7)), Lw(4.2f, P(17.8f, 6.2f), P(19, 5)),
        Fill(P(3.5f, 20.5f), P(5, 14.6f), P(9.4f, 19)));

    /// <summary>A finish: a flag on its pole.</summary>
    public static readonly Icon Flag = new("Flag", Lw(2.2f, P(6, 3), P(6, 21)), Fill(P(6.5f, 3.5f), P(19.5f, 8), P(6.5f, 12.5f)));

    public static readonly Icon Coin = new("Coin", Arc(12, 12, 9), Arc(12, 12, 5.2f, 0, 360, 1.8f));

    /// <summary>
    /// The jaw sweeps from 100 to 350 degrees, leaving a 110-degree opening.
    /// </summary>
    public static readonly Icon Wrench = new("Wrench", Lw(3.4f, P(5.5f, 18.5f), P(13, 11)), Arc(15.8f, 8.2f, 4.2f, 100, 350, 2.6f));

    public static readonly Icon Engine = new("Engine",
        Closed(P(4, 9), P(16, 9), P(16, 19), P(4, 19)),
        L(P(7.5f, 5.5f), P(12.5f, 5.5f)), L(P(10, 5.5f), P(10, 9)),
        L(P(16, 12), P(20, 12), P(20, 16), P(16, 16)), L(P(1.8f, 12), P(1.8f, 16)));

    public static readonly Icon Brake = new("Brake", Arc(11, 13, 7.5f), Disc(11, 13, 2.2f), Arc(11, 13, 10.5f, -80, 5, 3));

    public static readonly Icon Tire = new("Tire",
        Arc(12, 12, 8.6f, 0, 360, 3), Arc(12, 12, 3.6f, 0, 360, 2),
        L(P(12, 6.6f), P(12, 8.4f)), L(P(12, 15.6f), P(12, 17.4f)), L(P(6.6f, 12), P(8.4f, 12)), L(P(15.6f, 12), P(17.4f, 12)));

    public static readonly Icon GearShift = new("GearShift",
        L(P(6, 5), P(6, 19)), L(P(12, 5), P(12, 19)), L(P(18, 5), P(18, 12)), L(P(6, 12), P(18, 12)),
        Disc(6, 19, 2.6f));

    /// <summary>
    /// Angles run clockwise from the right, so 180 to 360 is the upper half: a shackle standing on
    /// the box's top edge at y 11.5.
    /// </summary>
    public static readonly Icon DiffLock = new("DiffLock",
        L(P(5, 12), P(19, 12)), Box(2, 5.5f, 3.6f, 13, 1), Box(18.4f, 5.5f, 3.6f, 13, 1),
        Box(9.2f, 11.5f, 5.6f, 6, 1), Arc(12, 11.5f, 2.1f, 180, 360, 1.6f));

    public static readonly Icon HeadlampOff = new("HeadlampOff", [.. Lamp(), Lw(2.4f, P(4, 4), P(20, 20))]);

    public static readonly Icon HeadlampNear = new("HeadlampNear",
        [.. Lamp(), L(P(14, 8), P(21, 10.5f)), L(P(14, 12), P(21, 14.5f)), L(P(14, 16), P(21, 18.5f))]);

    public static readonly Icon HeadlampFar = new("HeadlampFar",
        [.. Lamp(), L(P(14, 7.5f), P(21.5f, 7.5f)), L(P(14, 12), P(21.5f, 12)), L(P(14, 16.5f), P(21.5f, 16.5f))]);

    public static readonly Icon Horn = new("Horn",
        Fill(P(3, 9.5f), P(8, 9.5f), P(15.5f, 5), P(15.5f, 19), P(8, 14.5f), P(3, 14.5f)),
        Arc(15.5f, 12, 3.8f, -45, 45, 2), Arc(15.5f, 12, 7, -45, 45, 2));

    /// <summary>
    /// The half circle spans x 6.2 to 15 (10.6 ± 4.4), meeting the shank and the tip at y 14.
    /// </summary>
    public static readonly Icon Rescue = new("Rescue",
        Lw(2.6f, P(15, 2.5f), P(15, 14)), Arc(10.6f, 14, 4.4f, 0, 180, 2.6f), Lw(2.6f, P(6.2f, 14), P(6.2f, 11)),
        Box(12.5f, 2, 5, 2.4f, 0.8f));

    public static readonly Icon SteeringWheel = new("SteeringWheel",
        Arc(12, 12, 9, 0, 360, 2.4f), Disc(12, 12, 2.8f),
        Lw(2.4f, P(3.2f, 11), P(9.4f, 11.5f)), Lw(2.4f, P(14.6f, 11.5f), P(20.8f, 11)), Lw(2.4f, P(12, 14.6f), P(12, 20.8f)));

    /// <summary>
    /// The two arcs are 180 degrees apart, so they sit opposite each other around the tilted
    /// rectangle.
    /// </summary>
    public static readonly Icon Tilt = new("Tilt",
        Closed(RotatedRect(P(12, 12.5f), P(4.6f, 8), 24)), Arc(12, 12.5f, 11, 200, 235, 1.8f), Arc(12, 12.5f, 11, 20, 55, 1.8f));

    /// <summary>
    /// The left half circle ends at y 5.5 and 18.5 (12 ± 6.5), exactly where the straight edge
    /// runs; beams start at x 14, clear of it.
    /// </summary>
    private static IconShape[] Lamp() => [Arc(10.5f, 12, 6.5f, 90, 270, 2.2f), L(P(10.5f, 5.5f), P(10.5f, 18.5f))];
}
