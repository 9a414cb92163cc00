using Loghaul.Engine;
using Loghaul.Engine.Audio;
using Loghaul.Game.Audio.Clips;

namespace Loghaul.Game.Tests.Audio;

/// <summary>Sounds kept in the data folder: read back as they were made, and made again when the file cannot serve.</summary>
public sealed class SoundCacheTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "loghaul-sound-cache-" + Guid.NewGuid().ToString("N"));
    private static readonly AudioClip Thud = SoundBank.LogThud();

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private string FileOf(AudioClip clip) => Path.Combine(_folder, clip.name + ".sound");

    [Fact]
    public void A_kept_clip_comes_back_sample_for_sample_at_the_next_start()
    {
        new SoundCache(_folder).Keep(Thud);
        using var log = EngineLog.Capture();
        Assert.True(new SoundCache(_folder).TryRead(Thud.name, out var read));
        Assert.Equal(Thud.name, read.name);
        Assert.Equal(Thud.sampleRate, read.sampleRate);
        Assert.True(Thud.samples.SequenceEqual(read.samples));
        Assert.Empty(log.Messages(LogLevel.Warning));
    }

    public static TheoryData<string, bool> Unusable => new()
    {
        // how the file is spoilt, whether the log says so (a clip of another build is simply made again)
        { "missing", false },
        { "another build", false },
        { "another clip's", false },
        { "cut short", true },
        { "a sample more", true },
        { "not a sound file", true },
        { "empty", true },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_file_that_cannot_serve_is_not_used_and_a_damaged_one_is_reported(string how, bool reported)
    {
        var cache = new SoundCache(_folder);
        cache.Keep(Thud);
        byte[] good = File.ReadAllBytes(FileOf(Thud));
        switch (how)
        {
            case "missing": File.Delete(FileOf(Thud)); break;
            case "another build":
                // The build key is the first string after the magic: change one of its characters.
                good[9] = (byte)(good[9] == (byte)'0' ? '1' : '0');
                File.WriteAllBytes(FileOf(Thud), good);
                break;
            case "another clip's": File.Copy(WriteOther(cache), FileOf(Thud), overwrite: true); break;
            case "cut short": File.WriteAllBytes(FileOf(Thud), good[..(good.Length / 2)]); break;
            case "a sample more": File.WriteAllBytes(FileOf(Thud), [.. good, 0, 0, 0, 0]); break;
            case "not a sound file": File.WriteAllText(FileOf(Thud), "{\"clip\": \"log_thud\"}"); break;
            case "empty": File.WriteAllBytes(FileOf(Thud), []); break;
        }
        using var log = EngineLog.Capture();
        Assert.False(new SoundCache(_folder).TryRead(Thud.name, out _));
        Assert.Equal(reported, log.Messages(LogLevel.Warning).Any(m => m.Contains(FileOf(Thud))));

        // Made again and kept, the clip serves the start after.
        cache.Keep(Thud);
        Assert.True(new SoundCache(_folder).TryRead(Thud.name, out var read));
        Assert.True(Thud.samples.SequenceEqual(read.samples));
    }

    private string WriteOther(SoundCache cache)
    {
        var click = SoundBank.UiClick();
        cache.Keep(click);
        return FileOf(click);
    }
}
