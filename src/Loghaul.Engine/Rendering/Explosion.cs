using System.Numerics;

namespace Loghaul.Engine;

/// <summary>
/// A fireball with smoke, flying debris and a flash of light, set off each time its object becomes active (the
/// wrecked truck's explosion is shown by activating it) or when <see cref="Explode"/> is called. It builds its own
/// emitters and flash light as children the first time it is created.
/// </summary>
public sealed class Explosion : Behaviour
{
    /// <summary>Rough radius of the fireball in metres.</summary>
    public float radius { get; set; } = 3f;

    /// <summary>Peak intensity of the flash and the seconds it takes to die away.</summary>
    public float flashIntensity { get; set; } = 12f;
    public float flashDuration { get; set; } = 1.2f;

    public ParticleEmitter? fire { get; private set; }
    public ParticleEmitter? smoke { get; private set; }
    public ParticleEmitter? debris { get; private set; }
    public Light? flash { get; private set; }

    private float _flashAge = float.PositiveInfinity;

    public override void Awake()
    {
        fire = Child("Fire", e =>
        {
            e.emitting = false; e.additive = true; e.spread = 180; e.startSpeed = 6; e.drag = 2.5f; e.startLifetime = 0.9f;
            e.startSize = 2.2f; e.sizeGrowth = 2.5f; e.startColor = Color.FromBytes(255, 170, 60); e.endColor = Color.FromBytes(120, 30, 10, 0);
            e.gravity = -0.15f; e.maxParticles = 200;
        });
        smoke = Child("Smoke", e =>
        {
            e.emitting = false; e.spread = 75; e.startSpeed = 3.5f; e.drag = 0.7f; e.startLifetime = 4f; e.startSize = 1.5f;
            e.sizeGrowth = 1.1f; e.shapeRadius = 1f; e.randomness = 0.4f;
            e.startColor = Color.FromBytes(62, 58, 54, 170); e.endColor = Color.FromBytes(110, 108, 104, 0);
            e.gravity = -0.08f; e.maxParticles = 200;
        });
        debris = Child("Debris", e =>
        {
            e.emitting = false; e.spread = 75; e.startSpeed = 11; e.startLifetime = 1.6f; e.startSize = 0.22f;
            e.startColor = Color.FromBytes(30, 26, 22); e.endColor = Color.FromBytes(30, 26, 22, 120); e.gravity = 1f;
            e.collideWithGround = true; e.maxParticles = 100;
        });
        var light = new SceneObject("Flash", transform);
        light.transform.localPosition = new Vector3(0, 1, 0);
        flash = light.AddComponent<Light>(l =>
        {
            l.type = LightType.Point; l.color = Color.FromBytes(255, 160, 70); l.intensity = 0; l.range = 25; l.enabled = false;
        });
    }

    private ParticleEmitter Child(string name, Action<ParticleEmitter> setup)
    {
        var o = new SceneObject(name, transform);
        o.transform.localRotation = Euler.ToQuaternion(new Vector3(-90, 0, 0)); // forward points up
        return o.AddComponent(setup);
    }

    public override void OnEnable() => Explode();

    /// <summary>Sets the explosion off now, at the object's position.</summary>
    public void Explode()
    {
        float k = radius / 3f;
        foreach (var e in new[] { fire, smoke, debris })
            if (e != null) e.scale = k;
        fire?.Emit(60);
        smoke?.Emit(70);
        debris?.Emit(40);
        _flashAge = 0;
        if (flash != null)
        {
            flash.enabled = true;
            flash.intensity = flashIntensity;
            flash.range = 8f * radius;
        }
    }

    public override void Update()
    {
        if (flash == null || float.IsPositiveInfinity(_flashAge)) return;
        _flashAge += Time.deltaTime;
        float left = 1f - _flashAge / Math.Max(0.01f, flashDuration);
        if (left <= 0)
        {
            flash.enabled = false;
            flash.intensity = 0;
            _flashAge = float.PositiveInfinity;
        }
        else flash.intensity = flashIntensity * left * left;
    }
}
