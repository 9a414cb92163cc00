namespace Loghaul.Engine;

/// <summary>
/// The size of the picture the game draws, in pixels. The desktop host sets it from the window's render size every
/// frame (in fullscreen that is the monitor's size, not the window's); headless runs keep 1280×720.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public static int width { get; private set; } = DefaultWidth;
    public static int height { get; private set; } = DefaultHeight;

    /// <summary>Width over height.</summary>
    public static float aspect => height > 0 ? (float)width / height : 1f;

    /// <summary>Sets the render size; sizes below one pixel are raised to one.</summary>
    public static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }

    internal static void Reset() => SetSize(DefaultWidth, DefaultHeight);
}
