using System.Diagnostics;
using Loghaul.Desktop.Rendering;
using Loghaul.Engine;
using static Raylib_cs.Raylib;
using ConfigFlags = Raylib_cs.ConfigFlags;
using KeyboardKey = Raylib_cs.KeyboardKey;
using Rlgl = Raylib_cs.Rlgl;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Loghaul.Desktop;

/// <summary>Something drawn over the 3D picture each frame, in render pixels from the top-left (the UI's canvases).</summary>
public interface IOverlay
{
    void Draw(int renderWidth, int renderHeight);
}

/// <summary>How the window opens and how long it runs.</summary>
public sealed class DesktopOptions
{
    public int width = 1280;
    public int height = 720;
    public bool fullscreen;
    public bool vsync = true;
    public bool msaa;
    public string title = "Loghaul";

    /// <summary>
    /// Resolution of the 3D picture as a fraction of the window's (see <see cref="SceneRenderer.renderScale"/>);
    /// unset means full resolution on a GPU and 0.75 when the pictures are drawn in software.
    /// </summary>
    public float? renderScale;

    /// <summary>Close after this many frames (with <see cref="screenshotPath"/>: the frame that is saved).</summary>
    public int? frames;

    /// <summary>Write a PNG of the last frame here, then close.</summary>
    public string? screenshotPath;

    /// <summary>
    /// The most game time one frame may advance, in seconds: on a machine too slow for it the game runs in slow
    /// motion instead of taking longer strides (the scripted player's crane work is watched this way).
    /// </summary>
    public float? maxFrameTime;

    /// <summary>The game's action that toggles fullscreen (Alt+Enter always does).</summary>
    public InputAction? fullscreenAction;

    /// <summary>The game's action that writes a screenshot into the data folder's "screenshots".</summary>
    public InputAction? screenshotAction;
}

/// <summary>
/// The desktop window: opens a resizable window, runs the game loop with the real frame time, feeds keyboard,
/// mouse and gamepad into the engine's input, draws every camera and then the overlays, and writes screenshots
/// into the data folder's "screenshots" on the game's screenshot action. The game's fullscreen action and Alt+Enter
/// toggle fullscreen.
/// Needs a display: check <see cref="HasDisplay"/> first, because the window library crashes the process without one.
/// </summary>
public static class DesktopHost
{
    private static readonly List<IOverlay> OverlayList = [];

    /// <summary>Render scale used when the GPU is a software rasteriser and none was asked for.</summary>
    public const float SoftwareRenderScale = 0.75f;

    /// <summary>Drawn after the 3D picture, in order.</summary>
    public static List<IOverlay> Overlays => OverlayList;

    /// <summary>The pointer as the picture sees it, once per frame after input is sampled.</summary>
    public static event Action<PointerSample>? Pointer;

    /// <summary>Raised once the window and its GPU context exist (load fonts, open audio here).</summary>
    public static event Action? WindowOpened;

    /// <summary>Raised before the window and its GPU context go away (free GPU resources here).</summary>
    public static event Action? WindowClosing;

    /// <summary>The renderer while the window is open.</summary>
    public static SceneRenderer? Renderer { get; private set; }

    public static bool IsOpen { get; private set; }

    /// <summary>The GPU as the driver names it, once the window is open (null when it does not say).</summary>
    public static string? GpuName { get; private set; }
    public static bool IsFullscreen { get; private set; }

    /// <summary>Milliseconds of the last frame spent drawing and presenting it (the rest is the game's own work).</summary>
    public static double LastDrawMilliseconds { get; private set; }

    /// <summary>Milliseconds of the last frame spent drawing the overlays (the UI).</summary>
    public static double LastOverlayMilliseconds { get; private set; }

    /// <summary>Managed bytes the last frame's drawing allocated (the 3D scene and the overlays, not the game's update).</summary>
    public static long LastDrawAllocatedBytes { get; private set; }

    /// <summary>Draw the 3D scene and the overlays (both on; the render bench measures without each).</summary>
    public static bool SceneDrawn { get; set; } = true;

    /// <summary>Draws the frame's 3D picture instead of the renderer when set (the render bench's bare raylib replay).</summary>
    public static Action<int, int>? SceneInstead { get; set; }

    /// <inheritdoc cref="SceneDrawn"/>
    public static bool OverlaysDrawn { get; set; } = true;

    /// <summary>Frames drawn since the window opened.</summary>
    public static long FrameCount { get; private set; }

    /// <summary>True when a window can be opened here (an X11 or Wayland display on Linux; always elsewhere).</summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
               !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>
    /// Opens the window, calls <paramref name="start"/> (load the first scene), and runs frames until the window
    /// closes, the game quits, or the frame count of <paramref name="options"/> is reached. Returns the exit code.
    /// </summary>
    public static int Run(DesktopOptions options, Action start, Action<int>? frameHook = null)
    {
        if (!HasDisplay())
        {
            EngineLog.Error("There is no display to open a window on (DISPLAY is not set); run with --headless or under xvfb-run.");
            return 1;
        }
        int exit = 0;
        if (!Open(options)) return 1;
        var input = new RaylibInput();
        var previousSource = Input.Source;
        Input.Source = input;
        GameLoop.Draw = DrawFrame;
        GameLoop.FrameStarted += RaisePointer;
        var opened = Stopwatch.StartNew();
        try
        {
            try { start(); }
            catch (Exception ex)
            {
                EngineLog.Error($"The first scene could not be built: {ex}");
                return 1;
            }
            while (!WindowShouldClose() && !GameLoop.QuitRequested)
            {
                HandleHostKeys(options);
                // A minimised window reports no size: keep the last one so the layout stays sane.
                if (GetRenderWidth() > 0 && GetRenderHeight() > 0) Screen.SetSize(GetRenderWidth(), GetRenderHeight());
                bool last = options.frames is int n && FrameCount + 1 >= n;
                if (last && options.screenshotPath != null) ScreenCapture.Capture(options.screenshotPath);
                float dt = FrameCount == 0 ? 1f / 60f : GetFrameTime();
                if (options.maxFrameTime is float longest && dt > longest) dt = longest;
                GameLoop.Frame(dt);
                frameHook?.Invoke((int)FrameCount);
                if (FrameCount == 1)
                    EngineLog.Info($"First frame drawn, {SinceLaunch().TotalSeconds:0.00} s after launch ({opened.Elapsed.TotalSeconds:0.00} s after the window opened).");
                if (last) break;
            }
            if (options.screenshotPath != null && !File.Exists(Path.GetFullPath(options.screenshotPath)))
            {
                EngineLog.Error($"The screenshot '{options.screenshotPath}' was not written.");
                exit = 1;
            }
        }
        finally
        {
            GameLoop.Quit();
            GameLoop.FrameStarted -= RaisePointer;
            GameLoop.Draw = null;
            Input.Source = previousSource;
            Close();
        }
        return exit;
    }

    /// <summary>Time since the process started (zero where the system does not say).</summary>
    public static TimeSpan SinceLaunch()
    {
        try { return DateTime.Now - Process.GetCurrentProcess().StartTime; }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return TimeSpan.Zero; }
    }

    private static bool Open(DesktopOptions o)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (o.vsync) flags |= ConfigFlags.VSyncHint;
        if (o.msaa) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        InitWindow(o.width, o.height, o.title);
        if (!IsWindowReady())
        {
            EngineLog.Error("The window could not be opened (the game needs OpenGL 3.3); run with --headless instead.");
            CloseWindow();
            return false;
        }
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(320, 240);
        FitOnMonitor(o.width, o.height);
        Rlgl.SetClipPlanes(0.5, 1200);
        if (o.fullscreen) ToggleFull();
        var gpu = GpuInfo.Describe();
        GpuName = gpu;
        bool software = GpuInfo.IsSoftware(gpu);
        Renderer = new SceneRenderer { renderScale = o.renderScale ?? (software ? SoftwareRenderScale : 1f) };
        EngineLog.Info($"GPU: {gpu ?? "unknown"}{(software ? $"; drawn in software, the scene at {Renderer.renderScale:0.##} of the window's resolution" : "")}.");
        Audio.DesktopAudio.Start();
        IsOpen = true;
        FrameCount = 0;
        Screen.SetSize(Math.Max(1, GetRenderWidth()), Math.Max(1, GetRenderHeight()));
        EngineLog.Info($"Window open: {GetRenderWidth()}×{GetRenderHeight()}{(IsFullscreen ? ", fullscreen" : "")}.");
        WindowOpened?.Invoke();
        return true;
    }

    private static void Close()
    {
        try { WindowClosing?.Invoke(); }
        catch (Exception ex) { EngineLog.Error($"Closing the window: {ex.Message}"); }
        Audio.DesktopAudio.Stop();
        Renderer?.Dispose();
        Renderer = null;
        IsOpen = false;
        CloseWindow();
    }

    private static void HandleHostKeys(DesktopOptions o)
    {
        bool alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        // The game's fullscreen and screenshot actions as the last frame sampled them.
        if (Pressed(o.fullscreenAction) || (alt && (IsKeyPressed(KeyboardKey.Enter) || IsKeyPressed(KeyboardKey.KpEnter))))
        {
            ToggleFull();
            EngineLog.Info($"Fullscreen {(IsFullscreen ? "on" : "off")}.");
        }
        if (Pressed(o.screenshotAction)) ScreenCapture.Capture();
    }

    private static bool Pressed(InputAction? a) => a != null && Actions.Pressed(a);

    /// <summary>Turns fullscreen on or off (a borderless window the size of the monitor) while the window is open.</summary>
    public static void SetFullscreen(bool on)
    {
        if (!IsOpen || on == IsFullscreen) return;
        ToggleFull();
        EngineLog.Info($"Fullscreen {(IsFullscreen ? "on" : "off")}.");
    }

    /// <summary>Resizes the window (not while fullscreen), kept on the monitor.</summary>
    public static void SetWindowSize(int width, int height)
    {
        if (!IsOpen || IsFullscreen) return;
        int m = GetCurrentMonitor();
        int w = Math.Clamp(width, 320, Math.Max(320, GetMonitorWidth(m))), h = Math.Clamp(height, 240, Math.Max(240, GetMonitorHeight(m)));
        Raylib_cs.Raylib.SetWindowSize(w, h);
        EngineLog.Info($"Window size {w}×{h}.");
    }

    /// <summary>A window asked for larger than the monitor (by the settings or the command line) is made to fit it.</summary>
    private static void FitOnMonitor(int width, int height)
    {
        int m = GetCurrentMonitor();
        int mw = GetMonitorWidth(m), mh = GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0 || (width <= mw && height <= mh)) return;
        int w = Math.Clamp(width, 320, Math.Max(320, mw)), h = Math.Clamp(height, 240, Math.Max(240, mh));
        Raylib_cs.Raylib.SetWindowSize(w, h);
        EngineLog.Warning($"The window size {width}×{height} is larger than the monitor ({mw}×{mh}); the window opens at {w}×{h}.");
    }

    /// <summary>Waits for the display's refresh between frames, or not.</summary>
    public static void SetVsync(bool on)
    {
        if (!IsOpen) return;
        if (on) SetWindowState(ConfigFlags.VSyncHint);
        else ClearWindowState(ConfigFlags.VSyncHint);
    }

    /// <summary>Fullscreen as a borderless window the size of the monitor, which every desktop handles well.</summary>
    private static void ToggleFull()
    {
        ToggleBorderlessWindowed();
        IsFullscreen = IsWindowState(ConfigFlags.BorderlessWindowMode);
    }

    private static void RaisePointer()
    {
        if (Pointer == null) return;
        Pointer(new PointerSample(Input.mousePosition, Input.GetMouseButton(MouseButton.Left),
            Input.GetMouseButtonDown(MouseButton.Left), Input.GetMouseButtonUp(MouseButton.Left), Input.mouseWheel));
    }

    private static bool _renderFailed;
    private static IOverlay[] _drawn = [];
    private static readonly HashSet<IOverlay> FailedOverlays = new(ReferenceEqualityComparer.Instance);

    private static void DrawFrame()
    {
        int w = GetRenderWidth(), h = GetRenderHeight();
        long start = Stopwatch.GetTimestamp(), allocated = GC.GetAllocatedBytesForCurrentThread();
        BeginDrawing();
        try
        {
            try
            {
                if (SceneInstead != null) SceneInstead(w, h);
                else if (SceneDrawn) Renderer?.Render(w, h);
                else ClearBackground(Raylib_cs.Color.Black);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                if (!_renderFailed) EngineLog.Error($"Drawing the scene failed: {ex}");
                _renderFailed = true;
            }
            long overlays = Stopwatch.GetTimestamp();
            if (w > 0 && h > 0 && OverlaysDrawn)
            {
                // A copy, so an overlay may add or remove overlays while they are drawn.
                if (_drawn.Length != OverlayList.Count) _drawn = new IOverlay[OverlayList.Count];
                OverlayList.CopyTo(_drawn);
                foreach (var o in _drawn)
                {
                    try { o.Draw(w, h); }
                    catch (Exception ex)
                    {
                        // Once per overlay: a broken overlay must not flood the log sixty times a second.
                        if (FailedOverlays.Add(o)) EngineLog.Error($"Overlay {o.GetType().Name} failed: {ex}");
                    }
                }
            }
            Rlgl.DrawRenderBatchActive();
            LastOverlayMilliseconds = Stopwatch.GetElapsedTime(overlays).TotalMilliseconds;
            if (ScreenCapture.pending)
            {
                foreach (var path in ScreenCapture.TakePending())
                    if (w > 0 && h > 0) Screenshots.Write(path, w, h);
                    else EngineLog.Warning($"No screenshot '{path}': the window is minimised.");
            }
        }
        finally
        {
            EndDrawing();
            FrameCount++;
            LastDrawMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            LastDrawAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        }
    }
}

/// <summary>The pointer in one frame: position in render pixels from the top-left, the main button held, pressed, released, and the wheel.</summary>
public readonly record struct PointerSample(System.Numerics.Vector2 position, bool held, bool pressed, bool released, float wheel);
