using Loghaul.Engine;

namespace Loghaul.Game.World;

/// <summary>The map's colours (display sRGB): the forest greens, the road's gravel, the rig's red cab and yellow crane.</summary>
public static class Palette
{
    public static readonly Color GrassDark = Color.Rgb(70, 110, 48);
    public static readonly Color GrassLight = Color.Rgb(108, 134, 58);
    public static readonly Color Dirt = Color.Rgb(122, 100, 72);
    public static readonly Color Yard = Color.Rgb(132, 114, 88);
    public static readonly Color Rock = Color.Rgb(138, 132, 120);
    public static readonly Color Sand = Color.Rgb(150, 138, 104);
    public static readonly Color Snow = Color.Rgb(232, 236, 242);
    public static readonly Color Mud = Color.Rgb(74, 58, 40);
    public static readonly Color Water = Color.Rgb(56, 90, 108);

    public static readonly Color Verge = Color.Rgb(98, 96, 66);
    public static readonly Color Gravel = Color.Rgb(146, 128, 100);
    public static readonly Color Rut = Color.Rgb(104, 88, 68);
    public static readonly Color PackedSnow = Color.Rgb(206, 210, 218);

    public static readonly Color CanopyBase = Color.Rgb(34, 72, 40);
    public static readonly Color CanopyTip = Color.Rgb(62, 108, 54);
    public static readonly Color PineBase = Color.Rgb(40, 80, 42);
    public static readonly Color PineTip = Color.Rgb(74, 114, 56);
    public static readonly Color BirchLeaves = Color.Rgb(104, 144, 62);
    public static readonly Color BirchLeavesLight = Color.Rgb(140, 170, 76);
    public static readonly Color Bark = Color.Rgb(92, 66, 46);
    public static readonly Color PineBark = Color.Rgb(124, 82, 54);
    public static readonly Color BirchBark = Color.Rgb(218, 214, 202);

    public static readonly Color LogBark = Color.Rgb(104, 76, 50);
    public static readonly Color LogEnd = Color.Rgb(226, 196, 150);
    public static readonly Color LogEndRim = Color.Rgb(170, 132, 88);

    public static readonly Color Cab = Color.Rgb(168, 36, 30);
    public static readonly Color Chassis = Color.Rgb(42, 42, 46);
    public static readonly Color Steel = Color.Rgb(72, 76, 82);
    public static readonly Color Glass = Color.Rgb(28, 38, 48);
    public static readonly Color Crane = Color.Rgb(222, 162, 32);
    public static readonly Color Chrome = Color.Rgb(185, 185, 180);
    public static readonly Color Tyre = Color.Rgb(26, 26, 28);

    /// <summary>Lamp lenses: an opacity below 1 marks them as glowing parts for the renderer.</summary>
    public static readonly Color HeadLamp = Color.Rgb(255, 244, 220, 0);
    public static readonly Color TailLamp = Color.Rgb(200, 20, 16, 0);

    public static readonly Color CheckPointGreen = Color.Rgb(60, 196, 88);
    public static readonly Color Marker = Color.Rgb(245, 175, 40);
    public static readonly Color RescueBlue = Color.Rgb(40, 96, 186);
    public static readonly Color White = Color.Rgb(240, 240, 236);

    public static readonly Color Plank = Color.Rgb(140, 104, 70);
    public static readonly Color PlankDark = Color.Rgb(104, 76, 54);
    public static readonly Color Roof = Color.Rgb(86, 60, 52);
    public static readonly Color RoofTin = Color.Rgb(110, 118, 120);
    public static readonly Color Wall = Color.Rgb(196, 170, 120);
    public static readonly Color WallRed = Color.Rgb(150, 52, 40);
    public static readonly Color Rail = Color.Rgb(90, 84, 80);
    public static readonly Color Sleeper = Color.Rgb(80, 62, 46);
    public static readonly Color Wagon = Color.Rgb(70, 92, 120);
    public static readonly Color BarrelBlue = Color.Rgb(40, 78, 150);
    public static readonly Color BarrelRed = Color.Rgb(170, 44, 34);

    /// <summary>The colour scaled in brightness by <paramref name="k"/>, keeping its opacity.</summary>
    public static Color Shade(Color c, float k) => new(Math.Clamp(c.r * k, 0, 1), Math.Clamp(c.g * k, 0, 1), Math.Clamp(c.b * k, 0, 1), c.a);
}
