using System.Runtime.InteropServices;
using Loghaul.Engine;

namespace Loghaul.Desktop;

/// <summary>
/// Counts presses and releases of the left mouse button as the X server sees them, on a thread of its own, so that a
/// click that begins and ends between two frames is not lost. The window learns of the mouse only once a frame, and a
/// frame drawn in software can take a quarter of a second: a quick click falls between two looks and the window never
/// sees the button down. The watch listens to the server's raw button events (the XInput2 extension) on its own
/// connection; where there is no X server or no XInput2 (Wayland without X, another system) it stays off and the
/// game reads the mouse once a frame as before.
/// </summary>
internal sealed unsafe class X11ClickWatch
{
    private int _presses, _releases;

    private X11ClickWatch() { }

    /// <summary>A running watch, or null (with a log line) where the server cannot be listened to.</summary>
    public static X11ClickWatch? TryStart()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return Off("the X display could not be opened");
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _))
            {
                XCloseDisplay(display);
                return Off("the X server has no XInput extension");
            }
            int major = 2, minor = 0;
            if (XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return Off("the X server's XInput is older than 2.0");
            }
            byte* mask = stackalloc byte[MaskLength];
            for (int i = 0; i < MaskLength; i++) mask[i] = 0;
            mask[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            mask[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
            var em = new XIEventMask { deviceid = AllMasterDevices, mask_len = MaskLength, mask = mask };
            XISelectEvents(display, XDefaultRootWindow(display), &em, 1);
            XFlush(display);
            var watch = new X11ClickWatch();
            new Thread(() => watch.Listen(display, opcode)) { IsBackground = true, Name = "X11 click watch" }.Start();
            return watch;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return Off(ex.Message);
        }
    }

    private static X11ClickWatch? Off(string why)
    {
        EngineLog.Info($"Quick clicks between frames are not watched for: {why}.");
        return null;
    }

    /// <summary>The presses and releases of the left button counted since the last call.</summary>
    public (int presses, int releases) Take() => (Interlocked.Exchange(ref _presses, 0), Interlocked.Exchange(ref _releases, 0));

    private void Listen(nint display, int opcode)
    {
        // XEvent is a union of 24 longs; the generic event cookie lies at its start.
        byte* ev = stackalloc byte[24 * 8];
        while (true)
        {
            XNextEvent(display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->type != GenericEvent || cookie->extension != opcode || !XGetEventData(display, cookie)) continue;
            try
            {
                var raw = (XIRawEvent*)cookie->data;
                if (raw->detail != LeftButton) continue;
                if (cookie->evtype == RawButtonPress) Interlocked.Increment(ref _presses);
                else if (cookie->evtype == RawButtonRelease) Interlocked.Increment(ref _releases);
            }
            finally
            {
                XFreeEventData(display, cookie);
            }
        }
    }

    // ---- Xlib and XInput2, as much as the watch needs ----

    private const int GenericEvent = 35, RawButtonPress = 15, RawButtonRelease = 16, LastEvent = 26;
    private const int MaskLength = (LastEvent >> 3) + 1, AllMasterDevices = 1, LeftButton = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";

    [DllImport(X11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XFlush(nint display);
    [DllImport(X11)] private static extern int XNextEvent(nint display, byte* ev);

    [DllImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XQueryExtension(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XGetEventData(nint display, XGenericEventCookie* cookie);

    [DllImport(X11)] private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(Xi)] private static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
