/*
 * Checks the EngineSound component in a running scene: revs and throttle are set on it, one frame
 * is run, and the state of its layers is read back. The frame is what carries new values and the
 * on/off switch over to the layers.
 */
using Loghaul.Engine;
using Loghaul.Game.Audio;

namespace Loghaul.Game.Tests.Audio;

[Collection(AudioSceneCollection.Name)]
public class EngineSoundTests : GameTest
{
    private static EngineSound MakeEngine() => new SceneObject("truck").AddComponent<EngineSound>();

    /// <summary>
    /// The pitch is the revs divided by the loop's own: 1300 / 1500 = 0.8667 and 2600 / 2200 =
    /// 1.1818.
    /// </summary>
    [Theory]
    // revs, loop heard loudest, its pitch
    [InlineData(650f, 0, 1f)]
    [InlineData(900f, 1, 0.9f)]
    [InlineData(1300f, 2, 0.8667f)]
    [InlineData(2000f, 3, 0.9091f)]
    [InlineData(2600f, 3, 1.1818f)]
    public void The_engine_loops_follow_the_revs(float rpm, int loudest, float pitch)
    {
        var engine = MakeEngine();
        engine.rpm = rpm;
        engine.throttle = 1f;
        GameLoop.Frame(1f / 60f);

        var layers = engine.layers;
        Assert.All(layers, l => Assert.True(l.isPlaying));
        int top = Enumerable.Range(0, layers.Count).MaxBy(i => layers[i].volume);
        Assert.Equal(loudest, top);
        Assert.Equal(pitch, layers[top].pitch, 0.001f);
        // The squares add up to the square of the overall volume, so this range stands for a
        // volume between about 0.775 and 0.806.
        Assert.True(layers.Sum(l => l.volume * l.volume) is > 0.6f and < 0.65f, "equal-power blend at the set volume");
    }

    [Fact]
    public void Switching_the_engine_off_and_on_stops_and_restarts_the_sound()
    {
        var engine = MakeEngine();
        GameLoop.Frame(1f / 60f);
        Assert.True(engine.layers.All(l => l.isPlaying));

        engine.engineOn = false;
        GameLoop.Frame(1f / 60f);
        Assert.True(engine.layers.All(l => !l.isPlaying));

        engine.engineOn = true;
        GameLoop.Frame(1f / 60f);
        Assert.True(engine.layers.All(l => l.isPlaying));

        // No frame follows here: deactivating the object has to silence the layers at once.
        engine.sceneObject.SetActive(false);
        Assert.True(engine.layers.All(l => !l.isPlaying));
        Assert.Empty(Errors);
    }
}
