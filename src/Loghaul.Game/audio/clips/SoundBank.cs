using Loghaul.Engine.Audio;

namespace Loghaul.Game.Audio.Clips;

/// <summary>
/// Every sound of the game, generated in code the first time it is asked for and kept from then on.
/// One-shots are normalised to their mixing level and start and end at exactly zero; loops (engine, horn
/// loop, hydraulics, mud, music) join end to start without a seam and are meant for a looping source.
/// Rendering is deterministic and safe to start from any thread: the game starts <see cref="StartPreload"/> at
/// launch, so the clips are made on workers while the window opens. With <see cref="CacheIn"/> each clip is also
/// kept in a folder after it is made, and read from there on later starts (a clip made by another build of the
/// game is made again).
/// </summary>
public static class SoundBank
{
    public const int SampleRate = Synth.Rate;

    // Target peaks in dBFS: the loudest, rarest event highest, the interface quietest. The engine is not
    // normalised; its fixed gain keeps it a bed under everything (about −9 dBFS at idle, −5 flat out).
    public const float CrashPeakDb = -1.5f;
    public const float HornPeakDb = -3f;
    public const float LogThudPeakDb = -3f;
    public const float GearShiftPeakDb = -6f;
    public const float SplashPeakDb = -6f;
    public const float MudPeakDb = -12f;
    public const float WinJinglePeakDb = -6f;
    public const float LoseJinglePeakDb = -11f;
    public const float HydraulicsPeakDb = -10f;
    public const float MusicPeakDb = -10f;
    public const float UiClickPeakDb = -14f;
    public const float AmbiencePeakDb = -14f;

    private static readonly Lazy<AudioClip>[] Engine =
        Enumerable.Range(0, EngineSoundMap.layerCount)
            .Select(i => new Lazy<AudioClip>(() => Cached($"engine_{EngineSoundMap.LayerRpm(i):0}", () => MakeEngine(i))))
            .ToArray();

    private static readonly Lazy<(AudioClip take, AudioClip loop)> HornClips = new(MakeHorn);
    private static readonly Lazy<AudioClip> HydraulicsClip = Clip("hydraulics", () => Loop("hydraulics", HydraulicsSynth.RenderLoop(0.7f, 31), HydraulicsPeakDb));
    private static readonly Lazy<AudioClip> UiClickClip = Clip("ui_click", () => OneShot("ui_click", ClickSynth.Render(41), UiClickPeakDb, 0.015f));
    private static readonly Lazy<AudioClip> GearShiftClip = Clip("gear_shift", () => OneShot("gear_shift", GearShiftSynth.Render(53), GearShiftPeakDb, 0.08f));
    private static readonly Lazy<AudioClip> CrashClip = Clip("crash", () => OneShot("crash", CrashSynth.Render(67), CrashPeakDb, 0.08f));
    private static readonly Lazy<AudioClip> LogThudClip = Clip("log_thud", () => OneShot("log_thud", ThudSynth.Render(71), LogThudPeakDb, 0.06f));
    private static readonly Lazy<AudioClip> MudClip = Clip("mud", () => Loop("mud", MudSynth.RenderLoop(83), MudPeakDb));
    private static readonly Lazy<AudioClip> SplashClip = Clip("splash", () => OneShot("splash", SplashSynth.Render(89), SplashPeakDb, 0.06f));
    private static readonly Lazy<AudioClip> WinClip = Clip("win_jingle", () => OneShot("win_jingle", JingleSynth.RenderComplete(), WinJinglePeakDb, 0.08f));
    private static readonly Lazy<AudioClip> LoseClip = Clip("lose_jingle", () => OneShot("lose_jingle", JingleSynth.RenderFail(), LoseJinglePeakDb, 0.08f));
    private static readonly Lazy<AudioClip> MenuMusicClip = Clip("menu_music", () => Loop("menu_music", MusicSynth.RenderMenu(), MusicPeakDb));
    private static readonly Lazy<AudioClip> LevelMusicClip = Clip("level_music", () => Loop("level_music", MusicSynth.RenderLevel(97), MusicPeakDb));
    private static readonly Lazy<AudioClip> ForestDayClip = Clip("forest_day", () => Loop("forest_day", ForestSynth.RenderDay(101), AmbiencePeakDb));
    private static readonly Lazy<AudioClip> ForestNightClip = Clip("forest_night", () => Loop("forest_night", ForestSynth.RenderNight(103), AmbiencePeakDb));

    private static Lazy<AudioClip> Clip(string name, Func<AudioClip> make) => new(() => Cached(name, make));

    /// <summary>
    /// The engine loop of one layer (0 is idle). Play every layer on its own looping source and set volume and
    /// pitch from <see cref="EngineSoundMap.Evaluate"/> each frame: the pitch then follows the revs.
    /// </summary>
    public static AudioClip EngineLoop(int layer) => Engine[layer].Value;

    /// <summary>The air horn, once: attack, a sustained second and a half, release.</summary>
    public static AudioClip Horn() => HornClips.Value.take;

    /// <summary>The horn's sustained tone as a 0.5 s loop, cut from the same take as <see cref="Horn"/>.</summary>
    public static AudioClip HornLoop() => HornClips.Value.loop;

    /// <summary>The crane's hydraulics, a 3 s loop; set its volume from the crane's movement.</summary>
    public static AudioClip Hydraulics() => HydraulicsClip.Value;

    public static AudioClip UiClick() => UiClickClip.Value;

    public static AudioClip GearShift() => GearShiftClip.Value;

    public static AudioClip Crash() => CrashClip.Value;

    /// <summary>A log landing on the bed.</summary>
    public static AudioClip LogThud() => LogThudClip.Value;

    /// <summary>Tyres in mud, a 3 s loop.</summary>
    public static AudioClip Mud() => MudClip.Value;

    /// <summary>Mud thrown up by a wheel, once.</summary>
    public static AudioClip Splash() => SplashClip.Value;

    public static AudioClip WinJingle() => WinClip.Value;

    public static AudioClip LoseJingle() => LoseClip.Value;

    /// <summary>The menus' music, a 48 s loop.</summary>
    public static AudioClip MenuMusic() => MenuMusicClip.Value;

    /// <summary>The levels' music, a 38.4 s loop.</summary>
    public static AudioClip LevelMusic() => LevelMusicClip.Value;

    /// <summary>The forest by day, a 24 s loop: wind in the trees and a few birds. A level's ambience, under everything else.</summary>
    public static AudioClip ForestDay() => ForestDayClip.Value;

    /// <summary>The forest by night, a 24 s loop: a softer wind and crickets.</summary>
    public static AudioClip ForestNight() => ForestNightClip.Value;

    /// <summary>Every clip, rendering the ones not made yet.</summary>
    public static IReadOnlyList<AudioClip> All()
    {
        var clips = new List<AudioClip>();
        for (int i = 0; i < EngineSoundMap.layerCount; i++) clips.Add(EngineLoop(i));
        clips.AddRange([Horn(), HornLoop(), Hydraulics(), UiClick(), GearShift(), Crash(), LogThud(), Mud(), Splash(),
            WinJingle(), LoseJingle(), MenuMusic(), LevelMusic(), ForestDay(), ForestNight()]);
        return clips;
    }

    /// <summary>Starts <see cref="Preload"/> on worker threads and returns at once; a clip asked for meanwhile waits only for itself.</summary>
    public static Task StartPreload() => Task.Run(Preload);

    /// <summary>Renders every clip now, in parallel, so that none is made in the middle of play.</summary>
    public static void Preload()
    {
        var makers = new List<Action>();
        for (int i = 0; i < EngineSoundMap.layerCount; i++) { int layer = i; makers.Add(() => EngineLoop(layer)); }
        makers.AddRange([() => Horn(), () => Hydraulics(), () => UiClick(), () => GearShift(), () => Crash(), () => LogThud(),
            () => Mud(), () => Splash(), () => WinJingle(), () => LoseJingle(), () => MenuMusic(), () => LevelMusic(),
            () => ForestDay(), () => ForestNight()]);
        Parallel.ForEach(makers, make => make());
    }

    private static AudioClip MakeEngine(int layer)
    {
        float rpm = EngineSoundMap.LayerRpm(layer);
        float[] x = EngineSynth.RenderLoop(rpm, EngineSoundMap.LayerLoad(layer), 1000 + (ulong)layer);
        return new AudioClip($"engine_{rpm:0}", x, SampleRate);
    }

    private static (AudioClip, AudioClip) MakeHorn()
    {
        if (TryRead("horn", out var cachedTake) && TryRead("horn_loop", out var cachedLoop)) return (cachedTake, cachedLoop);
        float[] take = HornSynth.RenderTake(3, 17);
        Synth.NormalizePeak(take, HornPeakDb);
        float[] loop = take.AsSpan(HornSynth.AttackSamples, HornSynth.LoopSamples).ToArray();
        Synth.FadeEdges(take, 0.0002f, 0.06f);
        var clips = (new AudioClip("horn", take, SampleRate), new AudioClip("horn_loop", loop, SampleRate));
        Keep(clips.Item1);
        Keep(clips.Item2);
        return clips;
    }

    // ---- the cache ----

    private static SoundCache? _cache;

    /// <summary>
    /// Keeps every clip made from now on in <paramref name="folder"/> and reads the clips from there when they are
    /// there already (null: no cache). Clips are made again when the cached one is from another build of the game.
    /// </summary>
    public static void CacheIn(string? folder) => _cache = folder == null ? null : new SoundCache(folder);

    private static AudioClip Cached(string name, Func<AudioClip> make)
    {
        if (TryRead(name, out var clip)) return clip;
        clip = make();
        Keep(clip);
        return clip;
    }

    private static bool TryRead(string name, out AudioClip clip)
    {
        clip = null!;
        return _cache != null && _cache.TryRead(name, out clip);
    }

    private static void Keep(AudioClip clip) => _cache?.Keep(clip);

    private static AudioClip OneShot(string name, float[] x, float peakDb, float fadeOutSeconds)
    {
        Synth.NormalizePeak(x, peakDb);
        Synth.FadeEdges(x, 0.0002f, fadeOutSeconds);
        return new AudioClip(name, x, SampleRate);
    }

    private static AudioClip Loop(string name, float[] x, float peakDb)
    {
        RemoveDc(x);
        Synth.NormalizePeak(x, peakDb);
        return new AudioClip(name, x, SampleRate);
    }

    /// <summary>Subtracts the mean; a constant offset keeps a loop seamless.</summary>
    private static void RemoveDc(float[] x)
    {
        double sum = 0;
        foreach (float v in x) sum += v;
        float mean = (float)(sum / Math.Max(1, x.Length));
        for (int i = 0; i < x.Length; i++) x[i] -= mean;
    }
}
