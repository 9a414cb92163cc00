using System.Numerics;
using Loghaul.Engine;

namespace Loghaul.Game.Crane;

/// <summary>
/// Gives a crane part a body of its own that follows the part's transform. The crane's code only sets the parts'
/// local rotations; this component keeps a kinematic body (a separate scene object, so the physics never writes into
/// the crane's transforms) on the part's world pose, by velocity, so the grab's tines push, lift and carry logs
/// through contact and friction. While the truck drives, the target is predicted from the truck body's motion over
/// the step, so the part does not trail a step behind.
/// </summary>
public class CranePartBody : Behaviour
{
    /// <summary>The body that follows this part; built by the crane model.</summary>
    public Rigidbody? proxy;

    /// <summary>The truck's body, whose motion carries the crane while the truck drives.</summary>
    public Rigidbody? carrier;

    /// <summary>A part farther than this from its target is put there at once instead of driven (a spawn or a rescue).</summary>
    public const float TeleportDistance = 1.5f;

    public override void Start()
    {
        // The crane stands on the truck: the two never push each other.
        if (proxy != null && carrier != null) Physics.IgnoreCollision(proxy, carrier);
    }

    public override void OnEnable()
    {
        if (proxy == null) return;
        proxy.sceneObject.SetActive(true);
        Snap();
    }

    public override void OnDisable()
    {
        if (proxy != null && SceneObject.Alive(proxy.sceneObject)) proxy.sceneObject.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (proxy != null) SceneObject.Destroy(proxy.sceneObject);
    }

    public override void FixedUpdate()
    {
        if (proxy == null) return;
        var (pos, rot) = Target(Time.fixedDeltaTime);
        if (Vector3.Distance(pos, proxy.transform.position) > TeleportDistance)
        {
            Snap();
            return;
        }
        proxy.MovePosition(pos);
        proxy.MoveRotation(rot);
    }

    /// <summary>Puts the body on the part's pose at once.</summary>
    public void Snap()
    {
        if (proxy == null) return;
        proxy.transform.SetPositionAndRotation(transform.position, transform.rotation);
        proxy.velocity = Vector3.Zero;
        proxy.angularVelocity = Vector3.Zero;
    }

    /// <summary>Where the part will stand at the end of the next step: its pose now, carried by the truck's motion.</summary>
    private (Vector3 position, Quaternion rotation) Target(float dt)
    {
        var pos = transform.position;
        var rot = transform.rotation;
        if (carrier == null || carrier.isKinematic || carrier.IsSleeping()) return (pos, rot);
        var w = carrier.angularVelocity;
        var v = carrier.GetPointVelocity(pos);
        pos += v * dt;
        float angle = w.Length() * dt;
        if (angle > 1e-7f) rot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) * rot);
        return (pos, rot);
    }
}
