using System.Numerics;

namespace Loghaul.Engine;

/// <summary>One live particle of an emitter, in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;

    /// <summary>Diameter in metres when born.</summary>
    public float startSize;

    public Color color;

    /// <summary>0 when born, 1 at the end of its life.</summary>
    public readonly float life01 => lifetime > 0 ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Smoke, mud, sparks: particles born at the object's position and flying out along its forward axis in a cone,
/// simulated by the engine every frame (so a headless run has them too) and drawn as camera-facing sprites.
/// <see cref="emitting"/> switches the steady stream on and off; <see cref="Emit"/> makes a burst.
/// Sizes and speeds are multiplied by <see cref="scale"/>, so one set of game values fits any model size.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitDebt;

    /// <summary>The steady stream is on (the emission-enabled flag).</summary>
    public bool emitting { get; set; } = true;

    /// <summary>Particles per second while <see cref="emitting"/>.</summary>
    public float rateOverTime { get; set; } = 10f;

    /// <summary>Speed at birth in metres per second (before <see cref="scale"/>).</summary>
    public float startSpeed { get; set; } = 5f;

    /// <summary>Diameter at birth in metres (before <see cref="scale"/>).</summary>
    public float startSize { get; set; } = 1f;

    /// <summary>Seconds a particle lives.</summary>
    public float startLifetime { get; set; } = 2f;

    public Color startColor { get; set; } = Color.white;

    /// <summary>Colour at the end of life (the start colour, faded out, when unset).</summary>
    public Color? endColor { get; set; }

    /// <summary>Multiple of the world's gravity pulling particles down (negative rises, like hot smoke).</summary>
    public float gravity { get; set; }

    /// <summary>Fraction of speed lost per second to the air.</summary>
    public float drag { get; set; }

    /// <summary>Growth of the diameter in metres per second of life (before <see cref="scale"/>).</summary>
    public float sizeGrowth { get; set; }

    /// <summary>Half-angle of the cone particles fly out in, in degrees (180 for every direction).</summary>
    public float spread { get; set; } = 20f;

    /// <summary>Radius of the ball particles are born in.</summary>
    public float shapeRadius { get; set; }

    /// <summary>Spread of the start values, as a fraction (0.2 = ±20 %).</summary>
    public float randomness { get; set; } = 0.2f;

    /// <summary>Multiplies sizes, growth and speeds.</summary>
    public float scale { get; set; } = 1f;

    public int maxParticles { get; set; } = 1000;

    /// <summary>Glowing particles (fire, sparks) add light instead of covering what lies behind.</summary>
    public bool additive { get; set; }

    /// <summary>Particles stop on the ground (see <see cref="groundHeight"/>) instead of falling through it.</summary>
    public bool collideWithGround { get; set; }

    /// <summary>The ground's height at (x, z), set by the world; without it the ground is at 0.</summary>
    public static Func<float, float, float>? groundHeight { get; set; }

    public int particleCount => _count;

    /// <summary>The live particles (valid until the next simulation step or burst).</summary>
    public ReadOnlySpan<Particle> particles => _particles.AsSpan(0, _count);

    public override void Awake() => RenderWorld.Add(this);
    public override void OnDestroy() => RenderWorld.Remove(this);

    public override void OnDisable()
    {
        _count = 0;
        _emitDebt = 0;
    }

    public override void Update() => Simulate(Time.deltaTime);

    /// <summary>Makes <paramref name="count"/> particles at once.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        _count = 0;
        _emitDebt = 0;
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds and emits the stream's new ones.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        var g = new Vector3(0, -9.81f * gravity, 0);
        float keep = drag > 0 ? MathF.Max(0f, 1f - drag * dt) : 1f;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.velocity = (p.velocity + g * dt) * keep;
            p.position += p.velocity * dt;
            if (collideWithGround)
            {
                float ground = groundHeight?.Invoke(p.position.X, p.position.Z) ?? 0f;
                if (p.position.Y < ground)
                {
                    p.position.Y = ground;
                    p.velocity = Vector3.Zero;
                }
            }
            i++;
        }
        if (emitting && rateOverTime > 0)
        {
            _emitDebt += rateOverTime * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            for (int i = 0; i < n; i++)
            {
                Spawn();
                // Spread the frame's births over its time so a stream does not come out in clumps.
                ref var p = ref _particles[_count - 1];
                float back = dt * (i + 0.5f) / n;
                p.age = back;
                p.position += p.velocity * back;
            }
        }
    }

    /// <summary>The diameter of a particle now, in metres.</summary>
    public float SizeOf(in Particle p) => MathF.Max(0f, p.startSize + sizeGrowth * scale * p.age);

    /// <summary>The colour of a particle now (opacity included).</summary>
    public Color ColorOf(in Particle p)
    {
        var end = endColor ?? p.color.WithAlpha(0f);
        return Color.Lerp(p.color, end, p.life01);
    }

    private float Jitter() => 1f + (Rand.Value * 2f - 1f) * randomness;

    private void Spawn()
    {
        if (_count >= Math.Max(1, maxParticles)) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(_particles.Length * 2, Math.Max(maxParticles, 64)));
        var t = transform;
        var dir = ConeDirection(t.forward, spread);
        var pos = t.position;
        if (shapeRadius > 0) pos += RandomInBall() * shapeRadius * scale;
        _particles[_count++] = new Particle
        {
            position = pos,
            velocity = dir * startSpeed * scale * Jitter(),
            age = 0,
            lifetime = MathF.Max(0.01f, startLifetime * Jitter()),
            startSize = startSize * scale * Jitter(),
            color = startColor,
        };
    }

    private static Vector3 RandomInBall()
    {
        for (int i = 0; i < 16; i++)
        {
            var v = new Vector3(Rand.Value * 2 - 1, Rand.Value * 2 - 1, Rand.Value * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }

    /// <summary>A random unit vector within <paramref name="halfAngleDegrees"/> of <paramref name="axis"/>, uniform over the cap.</summary>
    internal static Vector3 ConeDirection(Vector3 axis, float halfAngleDegrees)
    {
        axis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitY;
        float half = Math.Clamp(halfAngleDegrees, 0f, 180f) * Mathf.Deg2Rad;
        float cosMax = MathF.Cos(half);
        float z = 1f - Rand.Value * (1f - cosMax);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        float phi = Rand.Value * MathF.Tau;
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var w = Vector3.Cross(axis, u);
        return Vector3.Normalize(axis * z + u * (r * MathF.Cos(phi)) + w * (r * MathF.Sin(phi)));
    }
}
