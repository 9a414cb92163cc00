using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Loghaul.Engine;
using Loghaul.Game;
using Loghaul.Game.World;

namespace Loghaul.Bench;

/// <summary>
/// The free-ride world's physics: the main scene with the truck driving in circles, its trailer and about 150 logs
/// in piles on the terrain. One physics step of our layer (sync, Jitter step, write-back, triggers, contact reports,
/// the vehicle's wheels) is timed against a bare Jitter2 world holding copies of the same bodies, in alternating
/// blocks in one run; then the whole game loop runs headless and its speed is printed as a multiple of real time.
/// Options: <c>--logs N</c> (150), <c>--rounds N</c> (30), <c>--single</c> (one thread in both worlds).
/// </summary>
public static class PhysicsBench
{
    public static int Run(string[] args)
    {
        int logs = Option(args, "--logs", 150);
        int rounds = Option(args, "--rounds", 30);
        bool multi = !args.Contains("--single");

        EngineLog.ConsoleEnabled = false;
        var dataDir = Path.Combine(Path.GetTempPath(), "loghaul-bench-" + Environment.ProcessId);
        Platform.UseDataFolder(dataDir);
        GameLoop.Reset();
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.World);
        var world = PhysicsWorld.Current;
        world.multiThreaded = multi;

        var truck = SceneObject.FindObjectsOfType<Rigidbody>().FirstOrDefault(b => b.CompareTag("Player"))?.sceneObject;
        if (truck == null)
        {
            Console.Error.WriteLine("The main scene has no truck with a rigid body.");
            return 1;
        }
        var vc = truck.GetComponent<VehicleController>() ?? Drive(truck);
        vc.canControl = true;
        vc.input = new Circling();
        foreach (var rb in truck.GetComponentsInChildren<Rigidbody>()) rb.isKinematic = false;
        int placed = PlacePiles(logs);

        Console.WriteLine($"physics: {placed} logs in piles, {world.bodyCount} bodies, {world.triggers.Count} trigger volumes ({world.triggers.Count(t => t.owner != null)} on bodies), {(multi ? "multithreaded" : "one thread")}, {world.substeps} substeps");
        HeadlessHost.RunSeconds(3f); // logs settle, the truck gets going
        var (bare, moving) = Copy(world);
        using var disposeBare = bare;
        // The bare world threads by the same rule as ours: only with many bodies awake.
        bool BareThreads()
        {
            if (!multi) return false;
            int n = 0;
            foreach (var m in moving) if (m.IsActive) n++;
            return n >= world.multiThreadFrom;
        }
        // Both worlds settle side by side first, so the copies' logs fall asleep as ours did.
        for (int i = 0; i < 150; i++)
        {
            FixedStep(world);
            bare.Step(0.02f, BareThreads());
        }
        Console.WriteLine($"  awake bodies: ours {world.world.RigidBodies.Count(b => b.IsActive)}, bare {bare.RigidBodies.Count(b => b.IsActive)}");
        world.timings = default;
        vc.subStepTicks = 0;
        var ours = new List<double>();
        var theirs = new List<double>();
        const int Block = 10;
        for (int r = 0; r < rounds; r++)
        {
            // Our step as the loop runs it: the behaviours' per-step hooks (the vehicle's intents and gearbox, the crane
            // parts following their transforms), then the physics step.
            ours.Add(Time(() => FixedStep(world), Block));
            theirs.Add(Time(() => bare.Step(0.02f, BareThreads()), Block));
        }
        double perStep = 1000.0 / Stopwatch.Frequency / (rounds * Block);
        Console.WriteLine($"  of our step, the vehicle's wheels (120 rays and the tyre solver): {vc.subStepTicks * perStep:F3} ms");
        // The same again with the vehicle's wheels switched off, to see what they cost.
        vc.enabled = false;
        var coast = new List<double>();
        for (int r = 0; r < rounds; r++) coast.Add(Time(() => FixedStep(world), Block));
        vc.enabled = true;
        double a = Median(ours), b = Median(theirs);
        Console.WriteLine($"  one step, our layer without the wheels: {Median(coast) * 1000:F3} ms");
        Console.WriteLine($"  one step, our layer:        {a * 1000:F3} ms (median of {rounds} blocks of {Block})");
        Console.WriteLine($"  one step, bare Jitter2:     {b * 1000:F3} ms");
        Console.WriteLine($"  overhead ratio (ours/bare): {a / b:F2}");
        Console.WriteLine($"  our step: {world.timings}");

        // The whole loop headless: every frame one physics step plus the game's behaviours.
        const float Simulated = 20f;
        var sw = Stopwatch.StartNew();
        HeadlessHost.RunSeconds(Simulated);
        sw.Stop();
        Console.WriteLine($"headless: {Simulated:F0} s of play in {sw.Elapsed.TotalSeconds:F2} s, {Simulated / sw.Elapsed.TotalSeconds:F1}× real time");
        Console.WriteLine($"  truck at {truck.transform.position}, {vc.speed:F1} km/h, {vc.wheels.Count(w => w.isGrounded)}/{vc.wheels.Count} wheels on the ground, engine {(vc.engineRunning ? "on" : "off")}, throttle {vc.throttleInput:F2}, {(vc.body!.isKinematic ? "kinematic" : "dynamic")}, controls {(vc.canControl ? "on" : "off")}");

        GameLoop.Quit();
        GameLoop.Reset();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>One fixed step the way the game loop makes it, without the frame around it.</summary>
    private static void FixedStep(PhysicsWorld world)
    {
        Engine.Time.BeginStep();
        try
        {
            foreach (var b in Scene.LiveBehaviours)
                if (b.callbacksOn) b.FixedUpdate();
            world.Step(Engine.Time.FixedStep);
        }
        finally
        {
            Engine.Time.EndStep();
        }
    }

    /// <summary>Manoeuvres in the yard: a few seconds forward, a few back, so the truck and its trailer stay awake.</summary>
    private sealed class Circling : IVehicleInput
    {
        private int _reads;

        public VehicleIntents Read(VehicleController v)
        {
            bool back = _reads++ / 200 % 2 == 1; // 4 s each way at 50 steps a second

            v.reverseGear = back;
            v.automaticGear = !back;
            return new(v.speed < 12f ? 0.7f : 0f, 0, 0, back ? 0.3f : -0.3f);
        }
    }

    /// <summary>The vehicle parts for a rig that was built without them.</summary>
    private static VehicleController Drive(SceneObject truck)
    {
        foreach (var body in new[] { truck }.Concat(truck.GetComponentsInChildren<Rigidbody>().Select(r => r.sceneObject)).Distinct())
        {
            var holder = body.transform.Find("Wheels");
            if (holder == null) continue;
            float front = holder.children.Max(w => w.localPosition.Z);
            foreach (var w in holder.children)
            {
                bool isTruck = body == truck;
                bool steered = isTruck && w.localPosition.Z > front - 0.3f;
                w.sceneObject.AddComponent<Wheel>(wh =>
                {
                    wh.radius = MathF.Max(0.4f, w.localPosition.Y);
                    wh.steered = steered;
                    wh.driven = isTruck && !steered;
                    wh.handbrake = isTruck && !steered;
                    wh.loadFactor = isTruck ? 1f : 2.5f;
                });
            }
            if (body != truck && body.GetComponent<TrailerHitch>() == null)
            {
                var eye = body.transform.Find("Hitch");
                body.AddComponent<TrailerHitch>(h => h.hitchPoint = eye?.localPosition ?? new Vector3(0, 1, 4));
            }
        }
        return truck.AddComponent<VehicleController>();
    }

    /// <summary>
    /// More piles (the game's own refill) at the map's log areas, each further pile a few metres along the area, until
    /// the map holds <paramref name="count"/> logs; returns how many it holds.
    /// </summary>
    private static int PlacePiles(int count)
    {
        int Logs() => SceneObject.FindObjectsOfType<Rigidbody>().Count(b => b.CompareTag("Cargo"));
        var areas = WorldMap.Current?.logAreas ?? [];
        for (int ring = 1; ring < 12 && areas.Length > 0 && Logs() < count; ring++)
            foreach (var area in areas)
            {
                if (Logs() >= count) break;
                var pile = WorldBuilder.PlacePile(area);
                var at = pile.transform.position + Vector3.Transform(new Vector3(7f * ring, 0, 0), pile.transform.rotation);
                if (Engine.Physics.Raycast(at + Vector3.UnitY * 50f, -Vector3.UnitY, out var hit, 100f)) at.Y = hit.point.Y;
                pile.transform.position = at;
            }
        return Logs();
    }

    /// <summary>A bare Jitter2 world with copies of every body of ours: shapes, pose, mass, velocity, joints.</summary>
    private static (World world, List<RigidBody> moving) Copy(PhysicsWorld ours)
    {
        var src = ours.world;
        var dst = new World { SubstepCount = src.SubstepCount, SolverIterations = src.SolverIterations, Gravity = src.Gravity };
        var map = new Dictionary<RigidBody, RigidBody>();
        foreach (var b in src.RigidBodies)
        {
            if (b == src.NullBody) continue;
            var nb = dst.CreateRigidBody();
            nb.Position = b.Position;
            nb.Orientation = b.Orientation;
            if (b.MotionType == MotionType.Static) nb.MotionType = MotionType.Static;
            var shapes = b.Shapes.Select(Clone).ToList();
            if (shapes.Count > 0) nb.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            if (b.MotionType != MotionType.Static)
            {
                var inv = b.InverseInertia;
                nb.SetMassInertia(inv, 1f / b.Mass, setAsInverse: true);
                nb.MotionType = b.MotionType;
                nb.Velocity = b.Velocity;
                nb.AngularVelocity = b.AngularVelocity;
                nb.Damping = b.Damping;
                nb.DeactivationThreshold = b.DeactivationThreshold;
                nb.AffectedByGravity = b.AffectedByGravity;
            }
            nb.Friction = b.Friction;
            nb.Restitution = b.Restitution;
            map[b] = nb;
        }
        var jointed = new HashSet<(RigidBody, RigidBody)>();
        foreach (var b in src.RigidBodies)
            foreach (var c in b.Constraints)
                if (c is BallSocket bs && c.Body1 == b && map.TryGetValue(bs.Body1, out var n1) && map.TryGetValue(bs.Body2, out var n2))
                {
                    dst.CreateConstraint<BallSocket>(n1, n2).Initialize(bs.Anchor1);
                    jointed.Add((n1, n2));
                    jointed.Add((n2, n1));
                }
        // The filter any Jitter2 game needs: no tests between bodies that cannot move each other, or that are jointed.
        dst.BroadPhaseFilter = new PairFilter(jointed);
        return (dst, map.Values.Where(b => b.MotionType != MotionType.Static).ToList());
    }

    private sealed class PairFilter(HashSet<(RigidBody, RigidBody)> jointed) : Jitter2.Collision.IBroadPhaseFilter
    {
        public bool Filter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b)
        {
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
            if (sa.RigidBody.MotionType != MotionType.Dynamic && sb.RigidBody.MotionType != MotionType.Dynamic) return false;
            return !jointed.Contains((sa.RigidBody, sb.RigidBody));
        }
    }

    private static RigidBodyShape Clone(RigidBodyShape s) => s switch
    {
        BoxShape b => new BoxShape(b.Size),
        SphereShape sp => new SphereShape(sp.Radius),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        CylinderShape cy => new CylinderShape(height: cy.Height, radius: cy.Radius),
        PointCloudShape pc => pc.Clone(),
        TransformedShape t => new TransformedShape(Clone(t.OriginalShape), t.Translation, t.Transformation),
        TriangleShape tr => new TriangleShape(tr.Mesh, tr.Index),
        _ => throw new NotSupportedException(s.GetType().Name),
    };

    private static double Time(Action step, int times)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < times; i++) step();
        return sw.Elapsed.TotalSeconds / times;
    }

    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToArray();
        return s[s.Length / 2];
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }
}
