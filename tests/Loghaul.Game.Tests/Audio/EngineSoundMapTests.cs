/*
 * Checks how engine revs become a volume and a pitch for each recorded loop. Most tests evaluate
 * the map alone through Mix and compare the numbers; the last one feeds the mix to an AudioMixer
 * and measures the rendered sound with ClipMeasure. The loops are taken to be ordered by rising
 * revs, so neighbouring indices are neighbours in revs.
 */
using Loghaul.Engine.Audio;
using Loghaul.Game.Audio.Clips;

namespace Loghaul.Game.Tests.Audio;

public class EngineSoundMapTests
{
    private static EngineLayerMix[] Mix(float rpm)
    {
        var mix = new EngineLayerMix[EngineSoundMap.layerCount];
        EngineSoundMap.Evaluate(rpm, mix);
        return mix;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void At_a_loops_own_revs_only_that_loop_plays_at_its_own_pitch(int layer)
    {
        var mix = Mix(EngineSoundMap.LayerRpm(layer));
        for (int i = 0; i < mix.Length; i++) Assert.Equal(i == layer ? 1f : 0f, mix[i].volume, 1e-5f);
        Assert.Equal(1f, mix[layer].pitch, 1e-6f);
    }

    [Fact]
    public void Across_the_rev_range_two_neighbouring_loops_blend_with_equal_power_and_no_jumps()
    {
        EngineLayerMix[] previous = Mix(EngineSoundMap.MinRpm);
        for (float rpm = EngineSoundMap.MinRpm; rpm <= EngineSoundMap.MaxRpm; rpm += 1f)
        {
            var mix = Mix(rpm);
            // Equal power means that the squares of the volumes add up to 1: halfway through a
            // blend each loop plays at about 0.707, not 0.5.
            Assert.Equal(1f, mix.Sum(m => m.volume * m.volume), 1e-4f);
            int[] heard = Enumerable.Range(0, mix.Length).Where(i => mix[i].volume > 1e-4f).ToArray();
            Assert.InRange(heard.Length, 1, 2);
            if (heard.Length == 2) Assert.Equal(heard[0] + 1, heard[1]);
            foreach (int i in heard)
            {
                Assert.Equal(rpm, mix[i].pitch * EngineSoundMap.LayerRpm(i), 0.01f);
                // Neighbouring loops lie at most 1000 / 650 = 1.54 apart, so between the outermost
                // loops none needs a stronger shift than 1.55. Beyond them the bound cannot hold:
                // 400 rpm on the 650 loop is a pitch of 0.615.
                if (rpm >= EngineSoundMap.LayerRpm(0) && rpm <= EngineSoundMap.LayerRpm(mix.Length - 1))
                    Assert.InRange(mix[i].pitch, 1 / 1.55f, 1.55f);
            }
            for (int i = 0; i < mix.Length; i++) Assert.True(MathF.Abs(mix[i].volume - previous[i].volume) < 0.01f, $"jump at {rpm} rpm");
            previous = mix;
        }
    }

    /// <summary>
    /// Too low and too high revs are clamped to 400 and 2800, while NaN falls back to 650, the
    /// lowest loop's own revs.
    /// </summary>
    [Theory]
    [InlineData(-50f, 400f)]
    [InlineData(5000f, 2800f)]
    [InlineData(float.NaN, 650f)]
    public void Revs_outside_the_range_play_as_the_nearest_end(float rpm, float heardAs)
    {
        var mix = Mix(rpm);
        int layer = Array.FindIndex(mix, m => m.volume > 0.999f);
        Assert.True(layer >= 0);
        Assert.Equal(heardAs, mix[layer].pitch * EngineSoundMap.LayerRpm(layer), 0.01f);
    }

    [Theory]
    [InlineData(800f)]
    [InlineData(1250f)]
    [InlineData(1900f)]
    public void The_heard_firing_rate_follows_the_revs(float rpm)
    {
        // Play every layer through the mixer as the truck does, and listen for the firing line at rpm / 20 Hz.
        var mixer = new AudioMixer();
        var mix = Mix(rpm);
        for (int i = 0; i < mix.Length; i++)
            mixer.Play(SoundBank.EngineLoop(i), loop: true, gain: mix[i].volume, pitch: mix[i].pitch);
        var buffer = new float[AudioMixer.OutputRate * AudioMixer.Channels];
        mixer.Render(buffer);
        var left = new float[AudioMixer.OutputRate];
        // The buffer interleaves the channels, so the even samples are the left one.
        for (int i = 0; i < left.Length; i++) left[i] = buffer[2 * i];

        // At 800 rpm the firing line is at 40 Hz and the lines are 6.67 Hz apart. Half a spacing
        // further, 43.3 Hz, must be quiet, and so must 44.8 Hz (1.12 times), which also falls
        // between two lines.
        double firing = rpm / 20.0, comb = rpm / 120.0;   // six uneven cylinders: lines every rpm/120 Hz
        double onLine = ClipMeasure.PowerAt(left, firing);
        Assert.True(onLine > 10 * ClipMeasure.PowerAt(left, firing + comb / 2), "no line at the firing rate");
        Assert.True(onLine > 10 * ClipMeasure.PowerAt(left, firing * 1.12), "the line sits elsewhere");
    }
}
