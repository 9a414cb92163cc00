using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Loghaul.Engine;
using Loghaul.Engine.Audio;
using Raylib_cs;

namespace Loghaul.Desktop.Audio;

/// <summary>
/// Plays the game's <see cref="AudioMixer"/> on the sound device through one raylib audio stream: raylib asks
/// for blocks of 32-bit stereo at 44.1 kHz from its own thread and the mixer renders them, so every source's
/// volume, pitch, loop and one-shots sound exactly as the engine plays them. Only one can be open at a time.
/// <para>
/// <see cref="Open"/> never fails: without a sound device (or without the native library) it logs one line and
/// returns the silent backend, and the game goes on.
/// </para>
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Frames per block raylib asks for; ~23 ms at 44.1 kHz.</summary>
    public const int BlockFrames = 1024;

    private static AudioMixer? _callbackMixer;   // read by the audio thread
    private static RaylibAudioBackend? _open;

    // The audio thread's own clock: frames handed over against time passed since the first block.
    private static long _pacingStart, _framesGiven;

    /// <summary>
    /// How far ahead of real time the output may take blocks before the callback waits. A sound card asks in real
    /// time (its buffer is well under this); an output that does not keep time (ALSA's null device, as in CI) would
    /// otherwise have the mixer render as fast as a core can, taking that core from the game.
    /// </summary>
    internal const double MaxAheadSeconds = 0.25;

    private AudioStream _stream;
    private bool _disposed;

    private RaylibAudioBackend(AudioStream stream) => _stream = stream;

    public string name => "raylib";

    public bool isAudible => !_disposed;

    /// <summary>Opens the sound device, or explains in the log why the game runs silent and returns a silent backend.</summary>
    public static IAudioBackend Open()
    {
        if (_open is not null) return _open;
        if (!DeviceMayExist(out string why))
        {
            EngineLog.Info($"Audio: {why}; the game runs silent.");
            return new SilentAudioBackend();
        }
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                EngineLog.Warning("Audio: the sound device could not be opened; the game runs silent.");
                return new SilentAudioBackend();
            }
            Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
            var stream = Raylib.LoadAudioStream((uint)AudioMixer.OutputRate, 32, (uint)AudioMixer.Channels);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                EngineLog.Warning("Audio: the sound device refused an output stream; the game runs silent.");
                return new SilentAudioBackend();
            }
            _open = new RaylibAudioBackend(stream);
            return _open;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            EngineLog.Warning($"Audio: the sound library could not be loaded ({ex.Message}); the game runs silent.");
            return new SilentAudioBackend();
        }
    }

    public void Attach(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ObjectDisposedException.ThrowIf(_disposed, this);
        Volatile.Write(ref _callbackMixer, mixer);
        _pacingStart = 0;
        _framesGiven = 0;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    /// <summary>Nothing to do a frame: the device pulls its blocks by itself.</summary>
    public void Update(float unscaledDeltaTime) { }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();           // the callback no longer runs after this
        Volatile.Write(ref _callbackMixer, null);
        _stream = default;
        _open = null;
    }

    /// <summary>
    /// Called by raylib on its audio thread. It renders into raylib's own buffer; it never allocates, never logs
    /// and never lets an exception through into native code.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, checked((int)frames * AudioMixer.Channels));
        try
        {
            Pace(frames);
            var mixer = Volatile.Read(ref _callbackMixer);
            if (mixer is null) output.Clear();
            else mixer.Render(output);
        }
        catch
        {
            output.Clear();
        }
    }

    /// <summary>Waits while the output has taken more than <see cref="MaxAheadSeconds"/> of sound ahead of real time.</summary>
    private static void Pace(uint frames)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_pacingStart == 0) _pacingStart = now;
        double ahead = AheadSeconds(_framesGiven, AudioMixer.OutputRate, System.Diagnostics.Stopwatch.GetElapsedTime(_pacingStart, now).TotalSeconds);
        if (ahead > MaxAheadSeconds) Thread.Sleep(TimeSpan.FromSeconds(ahead - MaxAheadSeconds * 0.5));
        _framesGiven += frames;
    }

    /// <summary>Seconds of sound handed over beyond the seconds that have passed.</summary>
    internal static double AheadSeconds(long framesGiven, int rate, double secondsPassed) => framesGiven / (double)rate - secondsPassed;

    /// <summary>
    /// On Linux, whether anything could play sound: a sound card, a PulseAudio or PipeWire server, or an ALSA
    /// configuration of one's own. Asking ALSA with none of these prints a screenful of errors for nothing.
    /// </summary>
    internal static bool DeviceMayExist(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) return true;
        if (Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is { Length: > 0 }) return true;
        if (Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 }) return true;
        if (Directory.Exists("/dev/snd")) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (runtime is { Length: > 0 } &&
            (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        why = "no sound device found (no /dev/snd, no PulseAudio or PipeWire server)";
        return false;
    }
}
