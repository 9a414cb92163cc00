/*
 * Builds the small scenes the physics tests run in and records what the engine reports about them.
 * Each builder makes a SceneObject, places it and adds a collider; those that should fall or be
 * pushed get a Rigidbody as well, and without one the object is static. A test then advances the
 * headless engine with Steps or Seconds and reads transforms, velocities or a ContactRecorder. The
 * recorder has to be attached before the contact happens, because it keeps just what it is called
 * with.
 */
using System.Numerics;

namespace Loghaul.Engine.Tests.Physics;

/// <summary>Small scenes for physics tests: a floor, boxes, balls and logs, and a recorder of contact reports.</summary>
internal static class PhysicsFixtures
{
    /// <summary>
    /// The box is 1 m thick and centred half a metre below y, so its top face lies at y: with y 0
    /// it spans -0.5 to 0, and a ball of radius 0.5 rests with its centre at 0.5.
    /// </summary>
    public static SceneObject Floor(float y = 0f, float size = 60f)
    {
        var o = new SceneObject("floor");
        o.transform.position = new Vector3(0, y - 0.5f, 0);
        o.AddComponent<BoxCollider>(b => b.size = new Vector3(size, 1, size));
        return o;
    }

    public static SceneObject Ball(Vector3 at, float radius = 0.5f, float mass = 1f, string name = "ball")
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        o.AddComponent<SphereCollider>(s => s.radius = radius);
        o.AddComponent<Rigidbody>(r => r.mass = mass);
        return o;
    }

    public static SceneObject Crate(Vector3 at, Vector3 size, float mass = 1f, string name = "crate")
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        o.AddComponent<BoxCollider>(b => b.size = size);
        o.AddComponent<Rigidbody>(r => r.mass = mass);
        return o;
    }

    /// <summary>A log lying along X: a cylinder whose own axis is turned onto X.</summary>
    public static SceneObject Log(Vector3 at, float radius = 0.3f, float length = 5f, bool withBody = true)
    {
        var o = new SceneObject("log") { tag = "Cargo" };
        o.transform.position = at;
        o.AddComponent<CylinderCollider>(c => { c.radius = radius; c.height = length; c.direction = ColliderAxis.X; });
        // Without a body the log is a static collider that nothing can move.
        if (withBody) o.AddComponent<Rigidbody>(r => r.mass = 0.5f);
        return o;
    }

    public static SceneObject Trigger(Vector3 at, Vector3 size, string name = "zone")
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        o.AddComponent<BoxCollider>(b => { b.size = size; b.isTrigger = true; });
        return o;
    }

    /// <summary>
    /// A frame of the default length carries one physics step of 0.02 s, so tests use n as a number
    /// of steps.
    /// </summary>
    public static void Steps(int n) => HeadlessHost.RunFrames(n);

    public static void Seconds(float s) => HeadlessHost.RunSeconds(s);
}

/// <summary>Writes every trigger and collision report it receives.</summary>
internal sealed class ContactRecorder : Behaviour
{
    public readonly List<string> events = [];
    /// <summary>
    /// Filled on enter and not on exit, so its length is the number of collisions begun.
    /// </summary>
    public readonly List<Collision> collisions = [];

    public override void OnTriggerEnter(Collider other) => events.Add($"enter {other.name} @{Time.stepCount}");
    public override void OnTriggerStay(Collider other) => events.Add($"stay {other.name}");
    public override void OnTriggerExit(Collider other) => events.Add($"exit {other.name} @{Time.stepCount}");

    public override void OnCollisionEnter(Collision c)
    {
        events.Add($"hit {c.collider.name}");
        collisions.Add(c);
    }

    public override void OnCollisionExit(Collision c) => events.Add($"leave {c.collider.name}");

    /// <summary>
    /// Matches the start of the text: "exit" counts exits from anything, "exit zone" those from
    /// colliders whose name begins with "zone".
    /// </summary>
    public int Count(string prefix) => events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));
}

/// <summary>Physics scenes share the engine's static scene: they run one at a time.</summary>
[CollectionDefinition("Physics", DisableParallelization = true)]
public sealed class PhysicsCollection;
