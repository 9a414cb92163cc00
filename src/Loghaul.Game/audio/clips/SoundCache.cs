using Loghaul.Engine;
using Loghaul.Engine.Audio;

namespace Loghaul.Game.Audio.Clips;

/// <summary>
/// Rendered clips kept as files in a folder of their own ("NAME.sound": a header naming the build of the game that
/// made the clip, then its float samples), so a later start reads them instead of making them again. A missing file,
/// or one made by another build, is quietly made again; a damaged one is made again with a line in the log: the
/// cache only ever holds what the game can make anew, so nothing is lost.
/// </summary>
internal sealed class SoundCache(string folder)
{
    /// <summary>A clip file's first bytes.</summary>
    private static ReadOnlySpan<byte> Magic => "LHSOUND1"u8;

    /// <summary>The largest file read: the longest clip is under a minute (a little over 8 MB).</summary>
    private const long MaxBytes = 64L << 20;

    /// <summary>What a cached clip must have been made by: this build of the game's sounds.</summary>
    internal static readonly string BuildKey = typeof(SoundCache).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    public readonly string folder = folder;

    private string PathOf(string name) => Path.Combine(folder, name + ".sound");

    public bool TryRead(string name, out AudioClip clip)
    {
        clip = null!;
        string path = PathOf(name);
        var outcome = DataFile.Read(path, MaxBytes, out var bytes, out string problem);
        if (outcome == DataFile.ReadOutcome.Missing) return false;
        AudioClip? parsed = null;
        string? why = outcome == DataFile.ReadOutcome.Read ? Parse(bytes, name, out parsed) : problem;
        if (why == null)
        {
            clip = parsed!;
            return true;
        }
        if (why.Length > 0) EngineLog.Warning($"Sound cache: {path} is not usable ({why}); the sound is made again.");
        return false;
    }

    /// <summary>Null when the bytes hold the clip; "" when they hold one of another build; else what is wrong.</summary>
    internal static string? Parse(byte[] bytes, string name, out AudioClip? clip)
    {
        clip = null;
        var r = new BinaryReader(new MemoryStream(bytes, writable: false));
        try
        {
            if (!r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic)) return "not a sound file";
            if (r.ReadString() != BuildKey || r.ReadString() != name) return "";
            int rate = r.ReadInt32(), count = r.ReadInt32();
            if (rate < AudioClip.MinSampleRate || rate > AudioClip.MaxSampleRate || count < 0
                || (long)count * sizeof(float) != bytes.Length - r.BaseStream.Position)
                return "its length does not match";
            var samples = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(bytes.AsSpan((int)r.BaseStream.Position));
            clip = new AudioClip(name, samples, rate);
            return null;
        }
        catch (EndOfStreamException)
        {
            return "it ends too soon";
        }
    }

    /// <summary>The file's bytes for a clip.</summary>
    internal static byte[] Format(AudioClip clip)
    {
        var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(BuildKey);
            w.Write(clip.name);
            w.Write(clip.sampleRate);
            w.Write(clip.sampleCount);
            w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(clip.samples));
        }
        return buffer.ToArray();
    }

    /// <summary>Writes a clip's file (atomically); a failure costs only the next start the time to make it again.</summary>
    public void Keep(AudioClip clip)
    {
        string path = PathOf(clip.name);
        try { Platform.WriteFileAtomically(path, Format(clip)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Sound cache: {path} could not be written ({ex.Message}); the sound is made again at the next start.");
        }
    }
}
