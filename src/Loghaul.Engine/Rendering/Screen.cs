namespace Loghaul.Engine;

/// <summary>
/// The size of the picture in pixels, as drawn (in fullscreen the render size, which can differ from the window
/// size the desktop reports). The desktop host keeps it current; headless runs keep 1280×720.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public static int width { get; private set; } = DefaultWidth;
    public static int height { get; private set; } = DefaultHeight;

    /// <summary>True while the window fills the monitor.</summary>
    public static bool fullScreen { get; private set; }

    public static float aspect => height > 0 ? width / (float)height : 16f / 9f;

    /// <summary>Set by the host when the picture size changes.</summary>
    public static void SetSize(int w, int h, bool isFullScreen)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        fullScreen = isFullScreen;
    }

    internal static void Reset() => SetSize(DefaultWidth, DefaultHeight, false);
}
