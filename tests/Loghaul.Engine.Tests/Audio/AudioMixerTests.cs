/*
 * Plays clips on a mixer of its own in each test and inspects the samples it renders, with no
 * scene or sound device involved. Time moves on only as samples are pulled, so the number rendered
 * between two calls sets exactly when a voice starts or stops. The handle returned by Play is what
 * IsPlaying and Stop take.
 */
using Loghaul.Engine.Audio;

namespace Loghaul.Engine.Tests.Audio;

public class AudioMixerTests
{
    [Fact]
    public void One_shots_of_the_same_clip_overlap_and_add_up()
    {
        var mixer = new AudioMixer();
        var clip = TestClips.Sine(441, 0.3f, 0.1);
        var first = mixer.Play(clip, loop: false, gain: 1f, pitch: 1f);
        float[] head = TestClips.RenderLeft(mixer, 1000);
        var second = mixer.Play(clip, loop: false, gain: 1f, pitch: 1f);
        float[] tail = TestClips.RenderLeft(mixer, 2000);

        Assert.True(mixer.IsPlaying(first) && mixer.IsPlaying(second));
        var x = clip.samples;
        for (int n = 0; n < head.Length; n++) Assert.Equal(x[n], head[n], 1e-6f);
        // The first voice is 1000 samples ahead of the second. The clip lasts 0.1 s, or 4410
        // samples, so neither voice ends within the 3000 rendered, and the peak sum of 0.6 passes
        // through unchanged.
        for (int n = 0; n < tail.Length; n++) Assert.Equal(x[1000 + n] + x[n], tail[n], 1e-6f);
    }

    /// <summary>
    /// The expected value is clip rate / 100 × pitch, for example 22050 / 100 × 1.5 = 330.75 Hz.
    /// </summary>
    [Theory]
    // clip rate, pitch, expected frequency of a 100-samples-a-period sine
    [InlineData(44_100, 1.0f, 441.0)]
    [InlineData(44_100, 2.0f, 882.0)]
    [InlineData(44_100, 0.5f, 220.5)]
    [InlineData(22_050, 1.0f, 220.5)]
    [InlineData(22_050, 1.5f, 330.75)]
    public void Pitch_and_clip_rate_set_the_frequency(int clipRate, float pitch, double expectedHz)
    {
        var mixer = new AudioMixer();
        var clip = TestClips.Sine(clipRate / 100.0, 0.5f, 1.0, clipRate);
        // Looped because at pitch 2 the one-second clip lasts only half a second, less than the
        // stretch measured.
        mixer.Play(clip, loop: true, gain: 1f, pitch: pitch);
        TestClips.RenderLeft(mixer, 1000);                      // past the pitch smoothing
        float[] x = TestClips.RenderLeft(mixer, AudioMixer.OutputRate);
        // A sine crosses zero twice a period and exactly one second was rendered, so half the
        // crossings is the frequency in Hz.
        double measured = TestClips.ZeroCrossings(x) / 2.0;
        Assert.InRange(measured, expectedHz - 1.5, expectedHz + 1.5);
    }

    [Fact]
    public void Stopping_ends_the_voice_at_once_and_fades_out_without_a_click()
    {
        var mixer = new AudioMixer();
        var clip = TestClips.Sine(441, 0.8f, 1.0);
        var voice = mixer.Play(clip, loop: true, gain: 1f, pitch: 1f);
        // A period is 100 samples, so 537 ends well away from a zero crossing, at about 0.6, where
        // a hard cut would show as a large step.
        float[] before = TestClips.RenderLeft(mixer, 537);      // stop mid-waveform
        mixer.Stop(voice);
        // The handle reports the end at once, although the voice still sounds until its fade is
        // over.
        Assert.False(mixer.IsPlaying(voice));
        float[] after = TestClips.RenderLeft(mixer, 1000);

        float sineStep = TestClips.MaxStep(before);
        // The last sample before the stop is put in front so that the step across the stop is
        // measured too.
        float[] joined = [before[^1], .. after];
        Assert.True(TestClips.MaxStep(joined) <= sineStep * 1.05f, $"step after stop {TestClips.MaxStep(joined)} vs {sineStep}");
        Assert.All(after[300..], v => Assert.Equal(0f, v));
        Assert.Equal(0, mixer.activeVoiceCount);
    }

    [Fact]
    public void Loud_sounds_together_stay_below_full_scale()
    {
        var mixer = new AudioMixer();
        var clip = TestClips.Sine(441, 0.95f, 0.5);
        // Four voices in phase would peak at 4 × 0.95 = 3.8. The lower bound of 0.5 below makes
        // sure the limiter does not simply mute them.
        for (int i = 0; i < 4; i++) mixer.Play(clip, loop: false, gain: 1f, pitch: 1f);
        var (left, right) = TestClips.RenderPeaks(mixer, 10_000);
        Assert.InRange(left, 0.5f, AudioMixer.LimiterCeiling + 1e-6f);
        Assert.InRange(right, 0.5f, AudioMixer.LimiterCeiling + 1e-6f);
    }

    [Theory]
    [InlineData(false, true)]   // one-shots: the oldest gives its voice up
    [InlineData(true, false)]   // loops are never cut off: the new sound is refused
    public void When_every_voice_is_busy(bool loops, bool newSoundPlays)
    {
        var mixer = new AudioMixer();
        var clip = TestClips.Sine(441, 0.01f, 1.0);
        var voices = Enumerable.Range(0, AudioMixer.MaxVoices).Select(_ => mixer.Play(clip, loops, 1f, 1f)).ToArray();
        Assert.All(voices, v => Assert.True(mixer.IsPlaying(v)));

        var extra = mixer.Play(clip, loop: false, gain: 1f, pitch: 1f);
        // A refused Play still returns a handle, one that reports it is not playing.
        Assert.Equal(newSoundPlays, mixer.IsPlaying(extra));
        Assert.Equal(!newSoundPlays, mixer.IsPlaying(voices[0]));
        // At most one voice gives way, and it is the one started first.
        Assert.All(voices[1..], v => Assert.True(mixer.IsPlaying(v)));
    }

    [Fact]
    public void A_clip_that_does_not_start_at_zero_fades_in()
    {
        var mixer = new AudioMixer();
        var dc = new AudioClip("dc", Enumerable.Repeat(0.5f, 4410).ToArray(), AudioMixer.OutputRate);
        mixer.Play(dc, loop: false, gain: 1f, pitch: 1f);
        float[] x = TestClips.RenderLeft(mixer, 200);
        // MaxStep compares only neighbouring samples, so the jump from silence to the first sample
        // needs this check of its own.
        Assert.True(x[0] < 0.02f, $"first sample {x[0]}");
        Assert.Equal(0.5f, x[^1], 1e-6f);
        Assert.True(TestClips.MaxStep(x) < 0.02f);
    }
}
