/*
 * Tests sound sources as scene components, from their play state down to the samples they produce.
 * Time moves in one of two ways: RunSeconds and GameLoop.Frame step the engine, whose silent
 * output lets voices run out, while the TestClips render calls pull samples straight from
 * AudioSystem.mixer when the waveform matters. The mixer and the volumes are global, so the class
 * belongs to an xUnit collection, whose tests do not run in parallel with each other.
 */
using System.Numerics;
using Loghaul.Engine.Audio;

namespace Loghaul.Engine.Tests.Audio;

[Collection(AudioSceneCollection.Name)]
public class AudioSourceTests : EngineTest
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The properties are set in the AddComponent callback because playOnAwake has to be known when
    /// the component wakes: a source made with it is already playing when this returns.
    /// </summary>
    private static AudioSource MakeSource(AudioClip? clip, bool loop = false, bool playOnAwake = false, AudioGroup group = AudioGroup.Effects) =>
        new SceneObject("speaker").AddComponent<AudioSource>(s =>
        {
            s.clip = clip;
            s.loop = loop;
            s.playOnAwake = playOnAwake;
            s.group = group;
        });

    private static void RunSeconds(float seconds)
    {
        // Only whole frames can be run, so the count is rounded: 0.55 s becomes 33 frames.
        // Truncating could lose a frame where the float division lands just under a whole number.
        for (int i = 0; i < (int)MathF.Round(seconds / Frame); i++) GameLoop.Frame(Frame);
    }

    /// <summary>
    /// A clip lasts 0.5 s / pitch: 0.25 s at pitch 2 and 1 s at pitch 0.5. Each pair of rows looks
    /// 0.05 s before and after that end, about three frames, so rounding to frames cannot tip the
    /// result.
    /// </summary>
    [Theory]
    // pitch, loop, time scale, seconds run, still playing   (the clip is 0.5 s long)
    [InlineData(1f, false, 1f, 0.45f, true)]
    [InlineData(1f, false, 1f, 0.55f, false)]
    [InlineData(2f, false, 1f, 0.20f, true)]
    [InlineData(2f, false, 1f, 0.30f, false)]
    [InlineData(0.5f, false, 1f, 0.95f, true)]
    [InlineData(0.5f, false, 1f, 1.05f, false)]
    [InlineData(1f, true, 1f, 5f, true)]
    [InlineData(1f, false, 0f, 0.55f, false)]   // sound runs on real time: a paused game still ends its clips
    public void A_clip_stops_playing_when_it_ends_on_the_silent_output(float pitch, bool loop, float timeScale, float seconds, bool playing)
    {
        // States the precondition: the clip's end must come from the engine's frames, not from a
        // real sound device.
        Assert.False(AudioSystem.backend.isAudible);
        var source = MakeSource(TestClips.Sine(441, 0.5f, 0.5), loop);
        source.pitch = pitch;
        Time.timeScale = timeScale;
        source.Play();
        Assert.True(source.isPlaying);
        RunSeconds(seconds);
        Assert.Equal(playing, source.isPlaying);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_leave_the_own_clip_playing()
    {
        var music = TestClips.Sine(441, 0.1f, 2.0, name: "music");
        var click = TestClips.Sine(2200, 0.1f, 0.3, name: "click");
        var source = MakeSource(music, loop: true);
        source.Play();
        RunSeconds(0.1f);
        float musicTime = source.time;

        source.PlayOneShot(click);
        RunSeconds(0.1f);
        source.PlayOneShot(click);                       // the first click is still sounding
        // The looping music plus two clicks. The clicks last 0.3 s and began at 0.1 s and 0.2 s,
        // so they end at 0.4 s and 0.5 s.
        Assert.Equal(3, AudioSystem.mixer.activeVoiceCount);
        Assert.True(source.time > musicTime, "the own clip goes on under the one-shots");

        RunSeconds(0.25f);                               // the first click has ended, the second has not
        // Now at 0.45 s, between the two ends; the next 0.1 s passes the second one and leaves
        // only the music.
        Assert.Equal(2, AudioSystem.mixer.activeVoiceCount);
        RunSeconds(0.1f);
        Assert.Equal(1, AudioSystem.mixer.activeVoiceCount);
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void A_source_playing_only_one_shots_is_playing_until_the_last_one_ends()
    {
        var click = TestClips.Sine(2200, 0.1f, 0.3);
        // With no clip of its own, the source can count as playing only through its one-shots.
        var source = MakeSource(null);
        source.PlayOneShot(click);
        RunSeconds(0.2f);
        source.PlayOneShot(click);
        RunSeconds(0.2f);
        Assert.True(source.isPlaying);                   // 0.4 s: the second click has 0.1 s to go
        RunSeconds(0.15f);
        Assert.False(source.isPlaying);
    }

    /// <summary>
    /// Attribute arguments must be constants, so each row names a setting here and the switch in
    /// the test applies it.
    /// </summary>
    public enum Knob { Master, Music, Effects, SourceVolume, Mute }

    [Theory]
    [InlineData(Knob.Master, false, false)]
    [InlineData(Knob.Music, false, true)]
    [InlineData(Knob.Effects, true, false)]
    [InlineData(Knob.SourceVolume, false, true)]   // the music source's own volume
    [InlineData(Knob.Mute, false, true)]           // the music source muted
    public void A_volume_of_zero_is_exact_silence(Knob knob, bool musicHeard, bool effectsHeard)
    {
        var musicClip = TestClips.Sine(441, 0.2f, 1.0);
        var effectsClip = TestClips.Sine(882, 0.2f, 1.0);
        var music = MakeSource(musicClip, loop: true, group: AudioGroup.Music);
        var effects = MakeSource(effectsClip, loop: true, group: AudioGroup.Effects);
        // The volume is set before Play, so silence is expected from the very first sample, with
        // no ramp from an earlier level.
        switch (knob)
        {
            case Knob.Master: AudioSystem.masterVolume = 0f; break;
            case Knob.Music: AudioSystem.musicVolume = 0f; break;
            case Knob.Effects: AudioSystem.effectsVolume = 0f; break;
            case Knob.SourceVolume: music.volume = 0f; break;
            case Knob.Mute: music.mute = true; break;
        }
        music.Play();
        effects.Play();

        float[] x = TestClips.RenderLeft(AudioSystem.mixer, 4410);
        for (int n = 0; n < x.Length; n++)
        {
            // Comparing with the exact sum proves two things at once: the silenced source adds
            // nothing, and the other one is left untouched. Both together peak at no more than
            // 0.4.
            float expected = (musicHeard ? musicClip.samples[n] : 0f) + (effectsHeard ? effectsClip.samples[n] : 0f);
            Assert.Equal(expected, x[n], 1e-6f);
        }
        Assert.True(music.isPlaying && effects.isPlaying, "silenced sources still keep time");
    }

    [Fact]
    public void Turning_the_master_volume_to_zero_while_playing_is_silent_after_a_short_ramp()
    {
        var source = MakeSource(TestClips.Sine(441, 0.5f, 1.0), loop: true);
        source.Play();
        TestClips.RenderLeft(AudioSystem.mixer, 1000);
        AudioSystem.masterVolume = 0f;
        float[] ramp = TestClips.RenderLeft(AudioSystem.mixer, 2205);    // 50 ms
        float[] after = TestClips.RenderLeft(AudioSystem.mixer, 4410);
        // The sine itself moves by up to 0.5 × 2π / 100 ≈ 0.031 a sample, so the limit of 0.05
        // leaves only a little room for the ramp.
        Assert.True(TestClips.MaxStep(ramp) < 0.05f, "the change is smoothed, not a click");
        // The ramp must be finished within the 50 ms rendered above; from there on the samples are
        // exactly zero, not just quiet.
        Assert.All(after, v => Assert.Equal(0f, v));
    }

    public enum Silencer { Disable, Deactivate, Destroy }

    [Theory]
    [InlineData(Silencer.Disable)]
    [InlineData(Silencer.Deactivate)]
    [InlineData(Silencer.Destroy)]
    public void A_source_that_is_disabled_deactivated_or_destroyed_falls_silent(Silencer how)
    {
        var source = MakeSource(TestClips.Sine(441, 0.5f, 1.0), loop: true);
        source.Play();
        // A one-shot sounds beside the looping clip, so each way of silencing has to end both
        // kinds of voice.
        source.PlayOneShot(TestClips.Sine(882, 0.5f, 1.0));
        GameLoop.Frame(Frame);
        switch (how)
        {
            case Silencer.Disable: source.enabled = false; break;
            case Silencer.Deactivate: source.sceneObject.SetActive(false); break;
            case Silencer.Destroy: SceneObject.Destroy(source.sceneObject); break;
        }
        GameLoop.Frame(Frame);
        Assert.False(source.isPlaying);
        GameLoop.Frame(Frame);                           // the 5 ms fade-out is over
        Assert.Equal(0, AudioSystem.mixer.activeVoiceCount);
        // A source in any of these states ignores Play without throwing, even when its object has
        // been destroyed.
        source.Play();
        Assert.False(source.isPlaying);
    }

    /// <summary>
    /// The clip loops, so it cannot run out during the test. Deactivating ends the sound, which
    /// means that playing after reactivation comes from a new start, and a source without the flag
    /// stays silent through both steps.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Play_on_awake_starts_the_clip_when_the_source_is_created_and_again_when_reactivated(bool playOnAwake, bool playing)
    {
        var source = MakeSource(TestClips.Sine(441, 0.5f, 1.0), loop: true, playOnAwake: playOnAwake);
        Assert.Equal(playing, source.isPlaying);
        source.sceneObject.SetActive(false);
        source.sceneObject.SetActive(true);
        Assert.Equal(playing, source.isPlaying);
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one()
    {
        var source = MakeSource(TestClips.Sine(441, 0.5f, 1.0), loop: true);
        source.Play();
        // Assigning a clip stops the current one but does not start the new one; that takes
        // another Play.
        source.clip = TestClips.Sine(882, 0.5f, 1.0);
        Assert.False(source.isPlaying);
        source.Play();
        Assert.True(source.isPlaying);
    }

    /// <summary>
    /// The expected gains fit 1 / distance with a minimum distance of 1: 10 units away gives 0.1,
    /// while 0.5 units is held at full volume rather than raised to 2.
    /// </summary>
    [Theory]
    // source position relative to a listener at the origin looking along +Z; expected gain; louder side (-1 left, 0 even, 1 right)
    [InlineData(10f, 0f, 0f, 0.1f, 1)]
    [InlineData(-10f, 0f, 0f, 0.1f, -1)]
    [InlineData(0f, 0f, 10f, 0.1f, 0)]
    [InlineData(0f, 0f, 0.5f, 1f, 0)]   // within the minimum distance: full volume
    public void A_spatial_source_is_heard_from_the_listener(float x, float y, float z, float gain, int side)
    {
        new SceneObject("ears").AddComponent<AudioListener>();
        var source = MakeSource(TestClips.Sine(441, 0.5f, 1.0), loop: true);
        // A blend of 1 makes the sound fully positional, so distance and direction both count.
        source.spatialBlend = 1f;
        source.transform.position = new Vector3(x, y, z);
        source.Play();
        var (left, right) = TestClips.RenderPeaks(AudioSystem.mixer, 4410);
        float louder = MathF.Max(left, right);
        // The louder ear is measured because a source to one side is weaker in the other. The clip
        // peaks at 0.5, so a gain of 0.1 should give 0.05.
        Assert.Equal(0.5f * gain, louder, 0.01f);
        // One side must be more than 5% louder to count, so tiny differences between the channels
        // still read as even.
        Assert.Equal(side, right > left * 1.05f ? 1 : left > right * 1.05f ? -1 : 0);
    }
}
