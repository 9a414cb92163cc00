/*
 * Checks particle emitters and the explosion built from them by running the headless game loop and
 * then reading counts, positions and speeds. Emitter configures each ParticleEmitter through the
 * setup callback of AddComponent. Most checks let frames pass, while the burst and colour tests
 * call Emit or Simulate directly to avoid depending on frame timing. The ground height function is
 * static, so the test that sets it also clears it.
 */
using System.Numerics;

namespace Loghaul.Engine.Tests.Rendering;

public class EffectsTests : EngineTest
{
    private static ParticleEmitter Emitter(Action<ParticleEmitter> setup)
    {
        var o = new SceneObject("emitter");
        return o.AddComponent(setup);
    }

    [Fact]
    public void A_stream_emits_at_its_rate_and_particles_die_at_the_end_of_their_life()
    {
        var e = Emitter(e => { e.rateOverTime = 50; e.startLifetime = 1; e.randomness = 0; });
        HeadlessHost.RunSeconds(0.5f);
        // 50 a second for 0.5 s gives 25, with one either way for where the frames fall. With
        // randomness at 0 every particle lives the same time, so the later balance is 50 x 1 s =
        // 50.
        Assert.InRange(e.particleCount, 24, 26);
        HeadlessHost.RunSeconds(2f);
        Assert.InRange(e.particleCount, 48, 52); // births and deaths balance

        e.emitting = false;
        // Slightly longer than the 1 s life, so even a particle born on the last emitting frame is
        // gone.
        HeadlessHost.RunSeconds(1.05f);
        Assert.Equal(0, e.particleCount);
    }

    [Fact]
    public void Time_scale_zero_freezes_particles()
    {
        var e = Emitter(e => { e.rateOverTime = 50; e.startLifetime = 1; });
        HeadlessHost.RunSeconds(0.5f);
        int n = e.particleCount;
        var first = e.particles[0].position;
        Time.timeScale = 0;
        HeadlessHost.RunSeconds(1f);
        Assert.Equal(n, e.particleCount);
        // The count alone would miss particles that still drift while births and deaths are
        // stopped.
        Assert.Equal(first, e.particles[0].position);
    }

    [Fact]
    public void Bursts_fly_along_forward_within_the_cone_and_stop_at_the_cap()
    {
        var e = Emitter(e => { e.emitting = false; e.spread = 10; e.startSpeed = 4; e.maxParticles = 30; e.scale = 2; });
        e.transform.eulerAngles = new Vector3(0, 90, 0); // forward is +X
        e.Emit(100);
        Assert.Equal(30, e.particleCount);
        foreach (var p in e.particles)
        {
            var dir = Vector3.Normalize(p.velocity);
            // The spread of 10 is the angle from the axis to the edge of the cone, not its full
            // width. The small allowance is for float rounding.
            Assert.True(Vector3.Dot(dir, Vector3.UnitX) >= MathF.Cos(10 * Mathf.Deg2Rad) - 1e-4f);
            // Scale multiplies speed: 4 x 2 = 8, and the default randomness may vary it by up to
            // 20 %, from 6.4 to 9.6.
            Assert.InRange(p.velocity.Length(), 8 * 0.8f, 8 * 1.2f);
        }
    }

    [Fact]
    public void Falling_particles_with_ground_collision_come_to_rest_on_the_ground()
    {
        ParticleEmitter.groundHeight = (x, z) => 1.5f;
        try
        {
            var e = Emitter(e => { e.emitting = false; e.gravity = 1; e.startSpeed = 0; e.startLifetime = 10; e.collideWithGround = true; });
            e.transform.position = new Vector3(0, 5, 0);
            var loose = Emitter(e => { e.emitting = false; e.gravity = 1; e.startSpeed = 0; e.startLifetime = 10; });
            loose.transform.position = new Vector3(0, 5, 0);
            e.Emit(5);
            loose.Emit(5);
            HeadlessHost.RunSeconds(2f);
            // Exact equality holds only if a landed particle is set to the ground height itself,
            // not left slightly above or below it.
            Assert.All(e.particles.ToArray(), p => Assert.Equal(1.5f, p.position.Y));
            // Falling more than 15 units in 2 s takes an acceleration above 7.5, so gravity = 1 is
            // a multiplier of a stronger pull, not 1 unit per second squared.
            Assert.All(loose.particles.ToArray(), p => Assert.True(p.position.Y < -10));
        }
        finally { ParticleEmitter.groundHeight = null; }
    }

    [Fact]
    public void Colour_fades_out_and_size_grows_over_a_particle_life()
    {
        var e = Emitter(e => { e.emitting = false; e.startColor = Color.FromBytes(100, 100, 100); e.startSize = 1; e.sizeGrowth = 0.5f; e.startLifetime = 2; e.randomness = 0; });
        e.Emit(1);
        e.Simulate(1f);
        var p = e.particles[0];
        // After 1 s of a 2 s life half the alpha is left. Size growth counts seconds, not the
        // share of life: 1 + 0.5 x 1 = 1.5, where the share would give 1.25.
        Assert.Equal(0.5f, e.ColorOf(p).a, 3);
        Assert.Equal(1.5f, e.SizeOf(p), 3);
    }

    [Fact]
    public void An_explosion_goes_off_each_time_it_is_shown_and_its_flash_dies_away()
    {
        var o = new SceneObject("explosion");
        o.SetActive(false);
        var x = o.AddComponent<Explosion>();
        // Adding the component to an inactive object does not create its emitters; they appear on
        // activation, so callers must expect null before then.
        Assert.Null(x.fire);

        o.SetActive(true);
        Assert.True(x.fire!.particleCount > 0 && x.smoke!.particleCount > 0 && x.debris!.particleCount > 0);
        Assert.True(x.flash!.enabled && x.flash.intensity > 0);
        HeadlessHost.RunSeconds(x.flashDuration + 0.1f);
        Assert.False(x.flash.enabled);
        HeadlessHost.RunSeconds(5f);
        Assert.Equal(0, x.smoke.particleCount);

        // The smoke has run out by now, and switching the object off and on is what sets off the
        // same explosion again.
        o.SetActive(false);
        o.SetActive(true);
        Assert.True(x.fire.particleCount > 0 && x.flash.enabled);
    }
}
