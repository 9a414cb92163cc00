/*
 * Checks the clips that SoundBank makes by measuring their samples: level, clean ends, seamless
 * loops, engine rhythm, horn tones and sharing. Clips maps each name to its maker, and the
 * theories pass names, so a clip is looked up and made inside the test that needs it. ClipMeasure
 * does the signal measurements. A new clip needs an entry in Clips, in Levels and in either
 * OneShots or Loops to be covered.
 */
using Loghaul.Engine.Audio;
using Loghaul.Game.Audio.Clips;

namespace Loghaul.Game.Tests.Audio;

public class SoundBankTests
{
    /// <summary>
    /// The keys must equal the clips' own names, and the table must match SoundBank.All() in full:
    /// the level test checks the first, the sharing test the second.
    /// </summary>
    private static readonly Dictionary<string, Func<AudioClip>> Clips = new()
    {
        ["engine_650"] = () => SoundBank.EngineLoop(0),
        ["engine_1000"] = () => SoundBank.EngineLoop(1),
        ["engine_1500"] = () => SoundBank.EngineLoop(2),
        ["engine_2200"] = () => SoundBank.EngineLoop(3),
        ["horn"] = SoundBank.Horn,
        ["horn_loop"] = SoundBank.HornLoop,
        ["hydraulics"] = SoundBank.Hydraulics,
        ["ui_click"] = SoundBank.UiClick,
        ["gear_shift"] = SoundBank.GearShift,
        ["crash"] = SoundBank.Crash,
        ["log_thud"] = SoundBank.LogThud,
        ["mud"] = SoundBank.Mud,
        ["splash"] = SoundBank.Splash,
        ["win_jingle"] = SoundBank.WinJingle,
        ["lose_jingle"] = SoundBank.LoseJingle,
        ["menu_music"] = SoundBank.MenuMusic,
        ["level_music"] = SoundBank.LevelMusic,
        ["forest_day"] = SoundBank.ForestDay,
        ["forest_night"] = SoundBank.ForestNight,
    };

    public static TheoryData<string, float> Levels => new()
    {
        // clip, target peak in dBFS (NaN: not normalised, must stay below −3 dBFS)
        { "engine_650", float.NaN }, { "engine_1000", float.NaN }, { "engine_1500", float.NaN }, { "engine_2200", float.NaN },
        { "horn", SoundBank.HornPeakDb }, { "horn_loop", SoundBank.HornPeakDb }, { "hydraulics", SoundBank.HydraulicsPeakDb },
        { "ui_click", SoundBank.UiClickPeakDb }, { "gear_shift", SoundBank.GearShiftPeakDb }, { "crash", SoundBank.CrashPeakDb },
        { "log_thud", SoundBank.LogThudPeakDb }, { "mud", SoundBank.MudPeakDb }, { "splash", SoundBank.SplashPeakDb },
        { "win_jingle", SoundBank.WinJinglePeakDb }, { "lose_jingle", SoundBank.LoseJinglePeakDb },
        { "menu_music", SoundBank.MusicPeakDb }, { "level_music", SoundBank.MusicPeakDb },
        { "forest_day", SoundBank.AmbiencePeakDb }, { "forest_night", SoundBank.AmbiencePeakDb },
    };

    public static TheoryData<string> OneShots => new() { "horn", "ui_click", "gear_shift", "crash", "log_thud", "splash", "win_jingle", "lose_jingle" };

    /// <summary>
    /// Together with OneShots this covers each key of Clips once. Hydraulics and mud belong here
    /// because they are held as long as their action lasts, so their ends must join instead of
    /// fading to zero.
    /// </summary>
    public static TheoryData<string> Loops => new()
    {
        "engine_650", "engine_1000", "engine_1500", "engine_2200", "horn_loop", "hydraulics", "mud", "menu_music", "level_music",
        "forest_day", "forest_night",
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_clip_sits_at_its_level_with_headroom_and_no_offset(string name, float targetDb)
    {
        var clip = Clips[name]();
        Assert.Equal(name, clip.name);
        Assert.Equal(SoundBank.SampleRate, clip.sampleRate);
        float peak = ClipMeasure.PeakDb(clip.samples);
        // The engine loops have no common target because their levels must differ: normalising
        // each to one peak would work against the rise in loudness with the revs that is tested
        // below.
        if (float.IsNaN(targetDb)) Assert.InRange(peak, -20f, -3f);
        else Assert.Equal(targetDb, peak, 0.05f);
        // A peak of -1.5 dBFS is about 0.84 of full scale; the small extra only absorbs rounding.
        Assert.True(peak <= -1.5f + 1e-3f, $"{name} peaks at {peak:0.00} dBFS: no headroom");
        Assert.InRange(ClipMeasure.Mean(clip.samples), -0.002, 0.002);
        Assert.True(ClipMeasure.RmsDb(clip.samples) > peak - 30, $"{name} is nearly silent");
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void One_shots_start_and_end_at_zero(string name)
    {
        var x = Clips[name]().samples;
        Assert.InRange(x[0], -1e-6f, 1e-6f);
        Assert.InRange(x[^1], -1e-6f, 1e-6f);
        // The sample before the last must be almost zero too, so that a clip cannot pass by having
        // just its final sample zeroed after an abrupt cut.
        Assert.InRange(x[^2], -1e-3f, 1e-3f);
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_join_end_to_start_without_a_seam(string name)
    {
        var (step, curve) = ClipMeasure.SeamRatios(Clips[name]().samples);
        // The step finds a jump in value at the seam, the curve a kink where the values meet but
        // the slope changes. Either can be heard as a click on each repeat.
        Assert.True(step < 1f, $"{name}: the step across the seam is {step:0.00}× the clip's own 99.9th percentile");
        Assert.True(curve < 1f, $"{name}: the bend across the seam is {curve:0.00}× the clip's own 99.9th percentile");
    }

    [Theory]
    // engine layer, firings cut off the end of the loop (0: the loop as made), whether the rhythm holds across the seam
    [InlineData(0, 0.0, true)]
    [InlineData(1, 0.0, true)]
    [InlineData(0, 0.4, false)]   // a loop cut between firings: the check must see the hiccup
    [InlineData(1, 0.4, false)]
    public void The_engine_keeps_its_firing_rhythm_across_the_loop_seam(int layer, double firingsCut, bool steady)
    {
        float[] loop = SoundBank.EngineLoop(layer).samples.ToArray();
        // Samples between two firings at rpm / 20 per second: the 650 loop fires 32.5 times a
        // second, every 1357 samples, and the 1000 loop every 882.
        double period = 44_100.0 * 20 / EngineSoundMap.LayerRpm(layer);
        int length = loop.Length - (int)(firingsCut * period);
        var thrice = new float[3 * length];
        // Three copies in a row hold two seams, each with whole firings before and after it.
        for (int i = 0; i < thrice.Length; i++) thrice[i] = loop[i % length];

        var onsets = ClipMeasure.FiringOnsets(thrice);
        var intervals = onsets.Zip(onsets.Skip(1), (a, b) => (double)(b - a)).Order().ToList();
        // The median ignores the few odd intervals at the seams, so it gives the true rhythm even
        // for a cut loop.
        double median = intervals[intervals.Count / 2];
        Assert.InRange(median / period, 0.98, 1.02);
        foreach (int seam in new[] { length, 2 * length })
        {
            int after = onsets.FindIndex(o => o >= seam);
            // Compares the interval that spans the seam with the usual one. Cutting 0.4 of a
            // period leaves about 0.6 of an interval there, well outside 0.95 to 1.05, which shows
            // that the check can fail.
            double across = (onsets[after] - onsets[after - 1]) / median;
            Assert.Equal(steady, across is > 0.95 and < 1.05);
        }
    }

    [Theory]
    [InlineData("forest_day")]
    [InlineData("forest_night")]
    public void The_forest_is_a_quiet_bed_that_never_drops_out(string name)
    {
        var x = Clips[name]().samples;
        Assert.True(x.Length >= 20 * SoundBank.SampleRate, "long enough not to be heard repeating");
        Assert.InRange(ClipMeasure.RmsDb(x), -36, -26);
        // Every second carries sound (the lulls are soft, not silent) and none of them swells to the music's level.
        for (int s = 0; s + SoundBank.SampleRate <= x.Length; s += SoundBank.SampleRate)
            Assert.InRange(ClipMeasure.RmsDb(x.Slice(s, SoundBank.SampleRate)), -45, -24);
    }

    [Fact]
    public void The_horn_sounds_its_two_tones()
    {
        var loop = SoundBank.HornLoop().samples;
        // 328 Hz lies midway between the two tones. Each must carry 100 times its power, that is
        // 20 dB more, so a broad noise around them would not pass.
        double between = ClipMeasure.PowerAt(loop, 328);
        Assert.True(ClipMeasure.PowerAt(loop, 300) > 100 * between);
        Assert.True(ClipMeasure.PowerAt(loop, 356) > 100 * between);
    }

    [Fact]
    public void The_engine_gets_louder_with_the_revs()
    {
        var rms = Enumerable.Range(0, EngineSoundMap.layerCount).Select(i => ClipMeasure.RmsDb(SoundBank.EngineLoop(i).samples)).ToArray();
        // Each loop must be more than 1 dB louder than the one before. The limit below keeps the
        // whole rise under 12 dB, roughly a factor of four in amplitude.
        for (int i = 1; i < rms.Length; i++) Assert.True(rms[i] > rms[i - 1] + 1, $"layer {i}: {rms[i]:0.0} dB after {rms[i - 1]:0.0} dB");
        Assert.True(rms[^1] - rms[0] < 12, "the engine stays a bed, not a roar");
    }

    [Fact]
    public void Clips_are_made_once_and_then_shared()
    {
        var first = SoundBank.All();
        var second = SoundBank.All();
        Assert.Equal(Clips.Count, first.Count);
        // Same compares references: an equal copy made by the second call would fail.
        for (int i = 0; i < first.Count; i++) Assert.Same(first[i], second[i]);
        // Both sides are sorted because the order in which All returns the clips does not matter
        // here.
        Assert.Equal(Clips.Keys.Order(), first.Select(c => c.name).Order());
    }
}
