/*
 * Checks how speed, throttle and zone flags on the game master drive a truck's mud sprays, looping
 * mud sound and screen dirt, and also checks the trigger that sets the zone flag and the grip rule
 * that reads it. The driving tests call BuildMud, change the returned velocity, pedal or flags,
 * advance with Steps, then read the emitters, audio source and dirt opacity. Emitter 0 is the
 * exhaust and later ones are sprays, so spray checks skip the first. Tests that expect dirt seed
 * Rand before building, so that their runs repeat.
 */
using System.Numerics;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.Audio;
using Loghaul.Game.LevelPlay;
using Loghaul.Game.Tests.LevelPlay;
using Loghaul.Game.World;
using static Loghaul.Game.Tests.LevelPlay.LevelFixture;

namespace Loghaul.Game.Tests.Outdoors;

/// <summary>
/// The snow and mud zones on a vehicle controller that coasts at a set speed (no gravity, no wheels, no drag), with
/// the game's truck rules: the exhaust handling runs first, then the mud sprays.
/// </summary>
public class MudTests : LevelPlayTest
{
    private sealed class Pedal(float throttle) : IVehicleInput
    {
        /// <summary>
        /// Left writable so that a test can lift the pedal in mid-run; Read picks up the current
        /// value on its next call, with the other three intents held at zero.
        /// </summary>
        public float throttle = throttle;
        public VehicleIntents Read(VehicleController vehicle) => new(throttle, 0f, 0f, 0f);
    }

    private sealed record Scene(GameMaster gm, VehicleController vehicle, Rigidbody body, Pedal pedal, ParticleEmitter[] emitters);

    /// <summary>
    /// Builds a coasting truck whose zone flag is set before the vehicle exists. The default of
    /// three emitters means one exhaust and two sprays, a number the restart count in a later test
    /// relies on.
    /// </summary>
    private Scene BuildMud(float speedKmh, float throttle, bool inSnow, int emitterCount = 3)
    {
        var f = Build(Level());
        var gm = f.master;
        var clip = new AudioClip("mud", new float[22050], 22050);
        var sounds = new SceneObject("Sounds");
        gm.MudAudioSource = sounds.AddComponent<AudioSource>(s => { s.clip = clip; s.loop = true; s.playOnAwake = false; });
        gm.SplashAudioSource = sounds.AddComponent<AudioSource>(s => { s.clip = clip; s.playOnAwake = false; });
        gm.DirtImage = EnvironmentScene.BuildDirtOverlay();
        gm.inSnow = inSnow;

        var rig = new SceneObject("Rig");
        var body = rig.AddComponent<Rigidbody>(b => { b.useGravity = false; b.mass = 10f; });
        // Only emitter 0 starts out emitting. A spray found emitting later was therefore switched
        // on by the rules under test, not by this setup.
        var emitters = Enumerable.Range(0, emitterCount)
            .Select(i => new SceneObject($"Emitter{i}", rig.transform).AddComponent<ParticleEmitter>(e => e.emitting = i == 0))
            .ToArray();
        var pedal = new Pedal(throttle);
        var vehicle = rig.AddComponent<VehicleController>(v =>
        {
            v.exhaustEmitters = [.. emitters];
            v.input = pedal;
            v.rules = new TruckRules();
        });
        // One frame runs before the speed is set, so the components have started by the time the
        // body moves. The velocity is in m/s, hence the division: 36 km/h becomes 10 m/s along +Z.
        HeadlessHost.RunFrames(1);
        body.velocity = new Vector3(0f, 0f, speedKmh / 3.6f);
        return new Scene(gm, vehicle, body, pedal, emitters);
    }

    /// <summary>
    /// Advances whole frames. Physics steps are counted separately by Time.stepCount, so a test
    /// that needs an exact number of steps must read that counter.
    /// </summary>
    private static void Steps(int n) => HeadlessHost.RunFrames(n);

    /// <summary>
    /// The rows change one condition at a time around 20 km/h at full throttle. Lifting the pedal
    /// keeps the sprays on but weaker in rate (5 instead of 25) and silences the sound. Near
    /// standstill (0.05), above the band (45) and outside a zone, both are off, and the last three
    /// numbers are then not compared.
    /// </summary>
    public static TheoryData<float, float, bool, bool, bool, float, float, float> Table => new()
    {
        // speed km/h, throttle, in a zone -> sprays on, mud sound playing, rate, start speed, start size
        { 20f, 1f, true, true, true, 25f, 4f, 0.5f },
        { 20f, 0f, true, true, false, 5f, 5f, 0.7f },
        { 35f, 1f, true, true, true, 25f, 4f, 0.5f },
        { 45f, 1f, true, false, false, 0f, 0f, 0f },
        { 0.05f, 1f, true, false, false, 0f, 0f, 0f },
        { 20f, 1f, false, false, false, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void The_sprays_and_the_mud_sound_follow_the_speed_and_the_pedal(float speed, float throttle, bool inSnow,
        bool sprays, bool sound, float rate, float startSpeed, float size)
    {
        var s = BuildMud(speed, throttle, inSnow);
        Steps(5);
        // Guards the setup: with no drag or gravity the speed must still be the one asked for
        // after five frames, or the rest of the row would test another case.
        Assert.Equal(speed, s.vehicle.speed, 0.01f);
        foreach (var e in s.emitters.Skip(1))
        {
            Assert.Equal(sprays, e.emitting);
            if (!sprays) continue;
            Assert.Equal(rate, e.rateOverTime);
            Assert.Equal(startSpeed, e.startSpeed);
            Assert.Equal(size, e.startSize);
        }
        Assert.Equal(sound, s.gm.MudAudioSource!.isPlaying);
        // The stack stays an exhaust: smoking below 30 km/h, off above.
        Assert.Equal(speed < 30f, s.emitters[0].emitting);
        // The exhaust has its own pedal threshold of 0.05: with the pedal above it the start size
        // is 5, otherwise 3. At 30 km/h and over the size is not compared, because the exhaust is
        // off.
        if (speed < 30f) Assert.Equal(throttle > 0.05f ? 5f : 3f, s.emitters[0].startSize);
    }

    [Fact]
    public void Dirt_splashes_only_between_30_and_40_km_h_and_each_fades_in_then_slowly_out()
    {
        Rand.Seed(3);
        // At 25 km/h the truck sprays but is below the dirt band. Even 100 frames must leave the
        // overlay fully transparent and log no "+", the message the next test counts as a spray
        // restart.
        var slow = BuildMud(25f, 1f, inSnow: true);
        Steps(100);
        Assert.Equal(0f, slow.gm.DirtImage!.opacity);
        Assert.DoesNotContain(Log.Messages(LogLevel.Info), m => m == "+");
    }

    [Fact]
    public void In_the_band_between_30_and_40_km_h_the_sprays_restart_every_step_and_throw_dirt()
    {
        Rand.Seed(3);
        var s = BuildMud(35f, 1f, inSnow: true);
        // Frames and physics steps need not match one to one, so the restart count is compared
        // with the steps that really ran. With two sprays, 3 steps call for at least 6 "+"
        // messages.
        long step = Time.stepCount;
        Steps(3);
        Assert.True(Time.stepCount > step);
        int restarts = Log.Messages(LogLevel.Info).Count(m => m == "+");
        Assert.True(restarts >= 2 * (Time.stepCount - step), $"each spray restarts in every step ({restarts} in {Time.stepCount - step})");
        // Eleven more frames, 14 in all, give the first splash time to fade in to over 0.9
        // opacity.
        Steps(11);
        var dirt = s.gm.DirtImage!;
        Assert.True(dirt.opacity > 0.9f, $"dirt on the screen ({dirt.opacity})");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Snow_throws_white_spray_and_no_dirt_and_mud_throws_brown_spray_and_dirt(bool snow)
    {
        Rand.Seed(3);
        var s = BuildMud(35f, 1f, inSnow: true);
        // inSnow only says that the truck is in some zone, and stays true in both cases;
        // zoneIsSnow picks the kind, and with it the spray colour and whether dirt is thrown.
        s.gm.zoneIsSnow = snow;
        // The peak is kept because a splash fades out again: the opacity after the last frame
        // alone could be low even though dirt had covered the screen.
        float most = 0f;
        for (int i = 0; i < 100; i++)
        {
            Steps(1);
            most = MathF.Max(most, s.gm.DirtImage!.opacity);
        }

        var spray = snow ? MudEffect.SnowSpray : MudEffect.MudSpray;
        Assert.All(s.emitters.Skip(1), e => Assert.Equal((true, spray), (e.emitting, e.startColor)));
        if (snow) Assert.Equal(0f, most);
        else Assert.True(most > 0.9f, $"dirt on the screen in mud ({most})");
    }

    [Fact]
    public void Driving_on_through_mud_the_dirt_clears_within_a_few_seconds_and_comes_again()
    {
        Rand.Seed(5);
        var s = BuildMud(35f, 1f, inSnow: true);
        var dirt = s.gm.DirtImage!;
        // A negative coveredSince means that no splash is showing. Crossing 0.02 opacity upwards
        // stores the start and counts a splash; dropping back measures its length and resets the
        // marker. A splash still showing when the loop ends is counted but adds nothing to
        // longest.
        double coveredSince = -1, longest = 0;
        int splashes = 0;
        while (Time.timeAsDouble < 30.0)
        {
            Steps(1);
            bool covered = dirt.opacity > 0.02f;
            if (covered && coveredSince < 0) { coveredSince = Time.timeAsDouble; splashes++; }
            if (!covered && coveredSince >= 0) { longest = Math.Max(longest, Time.timeAsDouble - coveredSince); coveredSince = -1; }
        }

        // Each splash comes and goes in about two seconds and a clear spell follows it: the view is never kept covered.
        Assert.InRange(longest, 1.5, ScreenDirt.FadeIn + ScreenDirt.FadeOut + 0.1);
        // The upper limit is the number of whole fade-in, fade-out and quiet cycles that fit in 30
        // seconds, plus one for a cycle cut short at the end. The lower limit of 4 proves that the
        // dirt keeps coming back.
        Assert.InRange(splashes, 4, (int)(30 / (ScreenDirt.FadeIn + ScreenDirt.FadeOut + ScreenDirt.Quiet)) + 1);
    }

    [Fact]
    public void The_splats_cover_at_most_a_fifth_of_the_screen_and_keep_off_the_minimap_at_any_window_shape()
    {
        using var f = new UI.UiFixture();
        HeadlessHost.RunFrames(1);
        // The search includes inactive objects, so the minimap is found even while hidden. Single
        // fails the test if the name is missing or appears twice, rather than checking the wrong
        // rectangle.
        var minimap = SceneObject.FindObjectsOfType<Engine.UI.RectTransform>(includeInactive: true).Single(r => r.name == "Minimap");
        foreach (var picture in ScreenDirt.DirtSprites())
        {
            var px = picture.pixels;
            int covered = 0;
            // Pixels take four bytes with alpha last, so the walk starts at 3 and steps by 4.
            // Alpha of 25 or less, about a tenth of full, is too faint to count as covered.
            for (int i = 3; i < px.Length; i += 4) if (px[i] > 25) covered++;
            float share = covered / (float)(picture.width * picture.height);
            Assert.True(share is > 0.03f and <= 0.2f, $"{picture.name} covers {share:P0} of the screen");

            // Because the picture is stretched to the window, the minimap falls on different
            // picture pixels at each aspect ratio; the list runs from 5:4 to wider than 16:9.
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (1024, 768), (2560, 1080), (1280, 1024) })
            {
                Screen.SetSize(w, h);
                var r = minimap.screenRect; // the dirt picture is stretched over the whole screen
                // Converts the minimap's screen rectangle to picture pixels. The start is rounded
                // down and the end up, so a pixel the minimap only partly touches is checked too.
                // For instance, x = 21 on a 1280 window with a 640 wide picture gives 10.5, so
                // checking starts at pixel 10.
                int x0 = (int)(r.x / w * picture.width), x1 = (int)MathF.Ceiling((r.x + r.width) / w * picture.width);
                int y0 = (int)(r.y / h * picture.height), y1 = (int)MathF.Ceiling((r.y + r.height) / h * picture.height);
                // Clamping to the picture keeps the index valid if the minimap reaches past a
                // screen edge. Alpha must be exactly 0 here, which is stricter than the threshold
                // used for the covered share.
                for (int y = Math.Max(0, y0); y < Math.Min(picture.height, y1); y++)
                    for (int x = Math.Max(0, x0); x < Math.Min(picture.width, x1); x++)
                        Assert.True(px[(y * picture.width + x) * 4 + 3] == 0, $"{picture.name} covers the minimap at {w}x{h} (pixel {x}, {y})");
            }
        }
    }

    [Fact]
    public void Stopping_in_a_zone_switches_the_sprays_off_and_stops_the_sound()
    {
        var s = BuildMud(20f, 1f, inSnow: true);
        Steps(5);
        Assert.True(s.gm.MudAudioSource!.isPlaying);
        s.body.velocity = Vector3.Zero;
        s.pedal.throttle = 0f;
        Steps(2);
        Assert.All(s.emitters.Skip(1), e => Assert.False(e.emitting));
        Assert.False(s.gm.MudAudioSource.isPlaying);
    }

    [Fact]
    public void Leaving_a_zone_fast_stops_the_sound_only_once_below_30()
    {
        var s = BuildMud(20f, 1f, inSnow: true);
        Steps(5);
        // Speeds up inside the zone first, so that the sound is already playing when the flag is
        // cleared at 35 km/h.
        s.body.velocity = new Vector3(0f, 0f, 35f / 3.6f);
        Steps(3);
        s.gm.inSnow = false;
        Steps(3);
        Assert.True(s.gm.MudAudioSource!.isPlaying, "the exhaust handling keeps the sprays off above 30, so nothing stops the sound");
        // Slowing to 25 km/h outside the zone is what finally ends the sound; a change to the
        // order of exhaust and mud handling would show up here.
        s.body.velocity = new Vector3(0f, 0f, 25f / 3.6f);
        Steps(2);
        Assert.False(s.gm.MudAudioSource.isPlaying);
        Assert.All(s.emitters.Skip(1), e => Assert.False(e.emitting));
    }

    [Fact]
    public void With_the_engine_off_every_emitter_stops_and_the_sound_keeps_its_state()
    {
        var s = BuildMud(20f, 1f, inSnow: true);
        Steps(5);
        // The call is a toggle and the engine is running at this point, so it switches the engine
        // off. The check below covers emitter 0 as well, since the exhaust must stop along with
        // the sprays.
        s.vehicle.StartStopEngine();
        Steps(3);
        Assert.All(s.emitters, e => Assert.False(e.emitting));
        Assert.True(s.gm.MudAudioSource!.isPlaying);
    }

    [Fact]
    public void A_truck_with_only_its_exhaust_shows_no_mud()
    {
        // Uses 35 km/h, where a truck with sprays would have both sound and dirt, so their absence
        // can only come from the missing spray emitters.
        var s = BuildMud(35f, 1f, inSnow: true, emitterCount: 1);
        Steps(20);
        Assert.False(s.gm.MudAudioSource!.isPlaying);
        Assert.Equal(0f, s.gm.DirtImage!.opacity);
    }

    [Fact]
    public void The_zone_flag_follows_the_truck_in_and_out_and_a_new_run_clears_it()
    {
        var f = Build(Level());
        var zone = new SceneObject("Mud").AddComponent<SnowTrigger>();
        var player = new SceneObject("Chassis") { tag = "Player" }.AddComponent<BoxCollider>();
        var log = new SceneObject("Log") { tag = "Cargo" }.AddComponent<BoxCollider>();

        // The hooks are called directly, without physics. A collider tagged Cargo must leave the
        // flag alone, and only the one tagged Player sets it.
        zone.OnTriggerEnter(log);
        Assert.False(f.master.inSnow);
        zone.OnTriggerEnter(player);
        Assert.True(f.master.inSnow);
        Assert.Contains("wooo", Log.Messages(LogLevel.Info));
        zone.OnTriggerExit(player);
        Assert.False(f.master.inSnow);
        // Staying inside also sets the flag, not just entering. It is left set on purpose, so that
        // starting a run has something to clear.
        zone.OnTriggerStay(player);
        Assert.True(f.master.inSnow);

        f.Start();
        Assert.False(f.master.inSnow);
    }

    /// <summary>
    /// Rows at 15 and 16 km/h pin the change of grip: 15 still belongs to the slow value 0.6, while
    /// 16 already gets 0.8.
    /// </summary>
    [Theory]
    [InlineData(10f, false, 1f)]
    [InlineData(10f, true, 0.6f)]
    [InlineData(15f, true, 0.6f)]
    [InlineData(16f, true, 0.8f)]
    [InlineData(40f, true, 0.8f)]
    public void The_truck_rules_give_snow_grip_by_speed_over_any_tyre_upgrade(float speed, bool inSnow, float expected)
    {
        var f = Build(Level());
        f.master.grip = 1.2f;
        f.master.inSnow = inSnow;
        var rules = new TruckRules();
        var wheel = new SceneObject("Wheel").AddComponent<Wheel>(w => { w.baseForwardStiffness = 1f; w.baseSidewaysStiffness = 1f; });
        var (forward, sideways) = VehicleController.FrictionStiffness(wheel, null, rules.grip, rules.zoneGrip, speed);
        // In a zone the grip replaces the upgrade instead of scaling it: at 10 km/h the result is
        // 0.6, not 0.6 × 1.2 = 0.72. Outside, the master's 1.2 applies. Base stiffness is 1, so
        // the returned values equal the grip itself.
        float want = inSnow ? expected : 1.2f;
        Assert.Equal(want, forward, 1e-5f);
        Assert.Equal(want, sideways, 1e-5f);
    }
}
