namespace Loghaul.Engine;

/// <summary>
/// Surface properties of a collider. Where two surfaces touch, the higher friction and the higher bounciness count.
/// </summary>
public sealed class PhysicsMaterial
{
    public PhysicsMaterial() { }

    public PhysicsMaterial(string name, float friction, float bounciness = 0f)
    {
        this.name = name;
        this.friction = friction;
        this.bounciness = bounciness;
    }

    public string name { get; set; } = "Default";

    /// <summary>Coulomb friction coefficient, 0 (ice) and up.</summary>
    public float friction { get; set; } = 0.6f;

    /// <summary>Restitution, 0 (no bounce) to 1.</summary>
    public float bounciness { get; set; }

    /// <summary>Friction of colliders that name no material.</summary>
    public const float DefaultFriction = 0.6f;
}
