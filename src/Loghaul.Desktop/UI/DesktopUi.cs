namespace Loghaul.Desktop.UI;

/// <summary>
/// Puts the UI into the desktop window: while the window is open, a <see cref="UiOverlay"/> draws every shown canvas
/// after the 3D picture and measures text for the engine. Pointers need nothing extra: the event system reads the
/// window's mouse through the engine's input, in render pixels.
/// </summary>
public static class DesktopUi
{
    private static bool _installed;

    /// <summary>The overlay while the window is open.</summary>
    public static UiOverlay? overlay { get; private set; }

    /// <summary>Hooks the UI into the host's window; calling it again does nothing.</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        DesktopHost.WindowOpened += Open;
        DesktopHost.WindowClosing += Close;
    }

    private static void Open()
    {
        overlay = new UiOverlay();
        overlay.Attach();
        DesktopHost.Overlays.Add(overlay);
    }

    private static void Close()
    {
        if (overlay == null) return;
        DesktopHost.Overlays.Remove(overlay);
        overlay.Dispose();
        overlay = null;
    }
}
