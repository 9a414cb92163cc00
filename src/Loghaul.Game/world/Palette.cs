/*
 * Holds the map's colours as fixed values, grouped by ground, road, trees, logs, rig, markers and
 * buildings, and derives lighter or darker variants through Shade. No colour is computed from
 * another, so changing one leaves its neighbours as they are. Shade multiplies red, green and blue
 * by the same factor, limits each to the range 0 to 1 and returns a new colour.
 */
using Loghaul.Engine;

namespace Loghaul.Game.World;

/// <summary>The map's colours (display sRGB): the forest greens, the road's gravel, the rig's red cab and yellow crane.</summary>
public static class Palette
{
    public static readonly Color GrassDark = Color.FromBytes(70, 110, 48);
    public static readonly Color GrassLight = Color.FromBytes(108, 134, 58);
    public static readonly Color Dirt = Color.FromBytes(122, 100, 72);
    public static readonly Color Yard = Color.FromBytes(138, 124, 100);
    public static readonly Color Rock = Color.FromBytes(138, 132, 120);
    public static readonly Color Sand = Color.FromBytes(150, 138, 104);
    /// <summary>
    /// Close to the upper limit: Shade with 1.1 already brings all three channels to full, which
    /// loses the bluish tint.
    /// </summary>
    public static readonly Color Snow = Color.FromBytes(232, 236, 242);
    public static readonly Color Mud = Color.FromBytes(74, 58, 40);
    public static readonly Color Water = Color.FromBytes(56, 90, 108);

    public static readonly Color Verge = Color.FromBytes(98, 96, 66);
    public static readonly Color Gravel = Color.FromBytes(146, 128, 100);
    public static readonly Color Rut = Color.FromBytes(104, 88, 68);
    public static readonly Color PackedSnow = Color.FromBytes(206, 210, 218);

    /// <summary>
    /// Base and tip differ in hue as well as brightness: red rises about 1.8 times, green 1.5 and
    /// blue 1.35. No single Shade factor turns one into the other, so adjust the pair together.
    /// </summary>
    public static readonly Color CanopyBase = Color.FromBytes(34, 72, 40);
    public static readonly Color CanopyTip = Color.FromBytes(62, 108, 54);
    public static readonly Color PineBase = Color.FromBytes(40, 80, 42);
    public static readonly Color PineTip = Color.FromBytes(74, 114, 56);
    public static readonly Color BirchLeaves = Color.FromBytes(104, 144, 62);
    public static readonly Color BirchLeavesLight = Color.FromBytes(140, 170, 76);
    public static readonly Color Bark = Color.FromBytes(92, 66, 46);
    public static readonly Color PineBark = Color.FromBytes(124, 82, 54);
    public static readonly Color BirchBark = Color.FromBytes(218, 214, 202);

    public static readonly Color LogBark = Color.FromBytes(104, 76, 50);
    public static readonly Color LogEnd = Color.FromBytes(226, 196, 150);
    public static readonly Color LogEndRim = Color.FromBytes(170, 132, 88);

    public static readonly Color Cab = Color.FromBytes(168, 36, 30);
    public static readonly Color Chassis = Color.FromBytes(42, 42, 46);
    public static readonly Color Steel = Color.FromBytes(72, 76, 82);
    public static readonly Color Glass = Color.FromBytes(28, 38, 48);
    public static readonly Color Interior = Color.FromBytes(92, 88, 82);
    /// <summary>
    /// Brightening can shift the hue, since channels are limited separately. At a factor of 1.5 red
    /// would reach 333 and stops at 255, while green becomes 243 and blue 48, a purer yellow.
    /// </summary>
    public static readonly Color Crane = Color.FromBytes(222, 162, 32);
    public static readonly Color Chrome = Color.FromBytes(185, 185, 180);
    /// <summary>
    /// Just above black, which leaves Shade something to scale; a channel of 0 would stay 0 at any
    /// factor.
    /// </summary>
    public static readonly Color Tyre = Color.FromBytes(26, 26, 28);

    /// <summary>Lamp lenses: an opacity below 1 marks them as glowing parts for the renderer.</summary>
    public static readonly Color HeadLamp = Color.FromBytes(255, 244, 220, 0);
    /// <summary>
    /// The fourth value is the opacity, 0 here as for the headlamp. Shade keeps it, so a dimmed
    /// lens still counts as glowing.
    /// </summary>
    public static readonly Color TailLamp = Color.FromBytes(200, 20, 16, 0);

    public static readonly Color CheckPointGreen = Color.FromBytes(60, 196, 88);
    public static readonly Color Marker = Color.FromBytes(245, 175, 40);
    public static readonly Color RescueBlue = Color.FromBytes(40, 96, 186);
    public static readonly Color White = Color.FromBytes(240, 240, 236);

    public static readonly Color Plank = Color.FromBytes(140, 104, 70);
    /// <summary>
    /// Nearly Plank shaded by 0.74 (104, 77, 52), but a value of its own that does not follow a
    /// change to Plank.
    /// </summary>
    public static readonly Color PlankDark = Color.FromBytes(104, 76, 54);
    public static readonly Color Roof = Color.FromBytes(86, 60, 52);
    public static readonly Color RoofTin = Color.FromBytes(110, 118, 120);
    public static readonly Color Wall = Color.FromBytes(196, 170, 120);
    public static readonly Color WallRed = Color.FromBytes(150, 52, 40);
    public static readonly Color Rail = Color.FromBytes(90, 84, 80);
    public static readonly Color Sleeper = Color.FromBytes(80, 62, 46);
    public static readonly Color Wagon = Color.FromBytes(70, 92, 120);
    public static readonly Color BarrelBlue = Color.FromBytes(40, 78, 150);
    public static readonly Color BarrelRed = Color.FromBytes(170, 44, 34);

    /// <summary>The colour scaled in brightness by <paramref name="k"/>, keeping its opacity.</summary>
    public static Color Shade(Color c, float k) => new(Math.Clamp(c.r * k, 0, 1), Math.Clamp(c.g * k, 0, 1), Math.Clamp(c.b * k, 0, 1), c.a);
}
