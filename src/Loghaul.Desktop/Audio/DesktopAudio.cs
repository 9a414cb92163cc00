using Loghaul.Engine.Audio;

namespace Loghaul.Desktop.Audio;

/// <summary>What the desktop host calls: sound on at start-up, off at exit.</summary>
public static class DesktopAudio
{
    /// <summary>Sends the game's sound to the device, or keeps it silent when there is none (logged once).</summary>
    public static void Start()
    {
        var backend = RaylibAudioBackend.Open();
        if (backend.isAudible) AudioSystem.UseBackend(backend);
        else backend.Dispose();   // the silent output already runs; Open has said why
    }

    /// <summary>Closes the device; what still plays goes on silently.</summary>
    public static void Stop() => AudioSystem.Shutdown();
}
