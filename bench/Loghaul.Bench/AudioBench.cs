using System.Diagnostics;
using Loghaul.Engine.Audio;
using Loghaul.Game.Audio.Clips;

namespace Loghaul.Bench;

/// <summary>
/// The cost of the game's sound: the mixer playing a busy moment (the four engine loops re-pitched, the level
/// music, hydraulics, mud and overlapping one-shots) against a plain sum of the same clips with no resampling,
/// smoothing or limiting, block by block as the sound device asks. Both run interleaved round after round and
/// each reports its median; the mixer's speed is also given as a multiple of real time.
/// Options: <c>--rounds N</c> (default 15), <c>--seconds S</c> of sound per round (default 2).
/// </summary>
public static class AudioBench
{
    private const int Block = 1024;

    public static int Run(string[] args)
    {
        int rounds = Option(args, "--rounds", 15);
        int seconds = Option(args, "--seconds", 2);
        var clock = Stopwatch.StartNew();
        SoundBank.Preload();
        Console.WriteLine($"audio: every clip rendered in {clock.ElapsedMilliseconds} ms (in parallel, once per run of the game)");

        var clips = new List<(AudioClip clip, bool loop, float pitch)>();
        var mix = new EngineLayerMix[EngineSoundMap.layerCount];
        EngineSoundMap.Evaluate(1250f, mix);
        for (int i = 0; i < mix.Length; i++) clips.Add((SoundBank.EngineLoop(i), true, mix[i].pitch));
        clips.Add((SoundBank.LevelMusic(), true, 1f));
        clips.Add((SoundBank.Hydraulics(), true, 1f));
        clips.Add((SoundBank.Mud(), true, 1f));
        foreach (var shot in new[] { SoundBank.LogThud(), SoundBank.LogThud(), SoundBank.Crash(), SoundBank.Splash(), SoundBank.GearShift() })
            clips.Add((shot, true, 1.04f));   // looped so the load stays the same for the whole round

        int frames = seconds * AudioMixer.OutputRate;
        var buffer = new float[Block * AudioMixer.Channels];
        var mixerTimes = new List<double>();
        var sumTimes = new List<double>();
        double sink = 0;
        for (int r = 0; r < rounds + 1; r++)
        {
            var mixer = new AudioMixer();
            foreach (var (clip, loop, pitch) in clips) mixer.Play(clip, loop, 0.3f, pitch);
            clock.Restart();
            for (int done = 0; done < frames; done += Block) mixer.Render(buffer);
            double mixed = clock.Elapsed.TotalMilliseconds;
            sink += buffer[0];

            clock.Restart();
            int pos = 0;
            for (int done = 0; done < frames; done += Block, pos += Block)
            {
                Array.Clear(buffer);
                foreach (var (clip, _, _) in clips)
                {
                    var x = clip.samples;
                    for (int f = 0; f < Block; f++)
                    {
                        float s = 0.3f * x[(pos + f) % x.Length];
                        buffer[2 * f] += s;
                        buffer[2 * f + 1] += s;
                    }
                }
            }
            double summed = clock.Elapsed.TotalMilliseconds;
            sink += buffer[0];
            if (r == 0) continue;   // warm-up round
            mixerTimes.Add(mixed);
            sumTimes.Add(summed);
        }

        double m = Median(mixerTimes), s2 = Median(sumTimes);
        Console.WriteLine($"audio: {clips.Count} voices, {seconds} s of sound in blocks of {Block} frames, median of {rounds} rounds");
        Console.WriteLine($"  mixer (resampling, smoothing, limiter): {m,8:0.00} ms  = {seconds * 1000 / m,6:0}x real time, {m / (seconds * 10):0.00} % of one core");
        Console.WriteLine($"  plain sum of the same clips:            {s2,8:0.00} ms");
        Console.WriteLine($"  mixer / plain sum:                      {m / s2,8:0.00}");
        return sink == double.MaxValue ? 1 : 0;
    }

    private static double Median(List<double> v)
    {
        var sorted = v.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }
}
