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
/// The free-ride world's physics: the main scene with its truck, trailer and about 150 logs in piles on the terrain,
/// once with the truck parked (idle) and once manoeuvring in the yard (driving). Our whole physics step (sync, the
/// Jitter2 step with the wheels, write-back, triggers, contact reports) is timed against a bare Jitter2 world doing
/// the same work: copies of the same bodies and of the hitch's constraints with their limits, stepped in lockstep
/// with ours so that the same bodies are awake, down the same thread path, with the velocity changes our wheels and
/// kinematic drives made in each substep applied to the copies. A second copy of the bare world is timed against the
/// first as a control: its ratio shows what the measurement itself varies. Then the whole game loop runs headless and
/// its speed is printed as a multiple of real time.
/// Options: <c>--logs N</c> (150), <c>--rounds N</c> (40), <c>--single</c> (one thread in every world).
/// </summary>
public static class PhysicsBench
{
    private const int Block = 10;

    public static int Run(string[] args)
    {
        int logs = Option(args, "--logs", 150);
        int rounds = Option(args, "--rounds", 40);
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
        foreach (var rb in truck.GetComponentsInChildren<Rigidbody>()) rb.isKinematic = false;
        int placed = PlacePiles(logs);
        var driven = truck.GetComponentsInChildren<Rigidbody>().Concat(TrailerHitch.all.Select(h => h.body))
            .OfType<Rigidbody>().Where(r => r.body != null).Distinct().ToList();

        Console.WriteLine($"physics: {placed} logs in piles, {world.bodyCount} bodies, {world.triggers.Count} trigger volumes ({world.triggers.Count(t => t.owner != null)} on bodies), {(multi ? "multithreaded" : "one thread")}, {world.substeps} substeps");
        Console.WriteLine($"  uptime: {Uptime()}");

        vc.input = null; // parked: the driver touches nothing
        HeadlessHost.RunSeconds(20f); // logs settle and fall asleep, the truck comes to rest
        Measure("idle", world, vc, driven, rounds);

        vc.input = new Circling();
        HeadlessHost.RunSeconds(3f); // the truck gets going
        Measure("driving", world, vc, driven, rounds);

        // The whole loop headless: every frame one physics step plus the game's behaviours.
        const float Simulated = 20f;
        var sw = Stopwatch.StartNew();
        HeadlessHost.RunSeconds(Simulated);
        sw.Stop();
        Console.WriteLine($"headless: {Simulated:F0} s of play in {sw.Elapsed.TotalSeconds:F2} s, {Simulated / sw.Elapsed.TotalSeconds:F1}× real time");
        Console.WriteLine($"  truck at {truck.transform.position}, {vc.speed:F1} km/h, {vc.wheels.Count(w => w.isGrounded)}/{vc.wheels.Count} wheels on the ground, engine {(vc.engineRunning ? "on" : "off")}, throttle {vc.throttleInput:F2}, {(vc.body!.isKinematic ? "kinematic" : "dynamic")}");

        GameLoop.Quit();
        GameLoop.Reset();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>One scenario: our step against the bare world, and the bare world against its own copy.</summary>
    private static void Measure(string scenario, PhysicsWorld world, VehicleController vc, List<Rigidbody> driven, int rounds)
    {
        var recorder = new Recorder(world, driven);
        using var bare = new BareWorld(world, recorder);
        using var control = new BareWorld(world, recorder);
        int constraints = world.world.RigidBodies.Sum(b => b.Constraints.Count) / 2;
        // Both copies follow ours for a while first, so that their bodies settle into the same contacts.
        for (int i = 0; i < 50; i++)
        {
            recorder.Begin();
            FixedStep(world);
            bare.Replay(recorder.steps);
            control.Replay(recorder.steps);
        }

        world.timings = default;
        vc.subStepTicks = 0;
        var ours = new List<double>();
        var oursLayer = new List<double>();
        var theirs = new List<double>();
        var copy = new List<double>();
        long awakeOurs = 0, awakeBare = 0, awakeCopy = 0, threaded = 0, steps = 0;
        for (int r = 0; r < rounds; r++)
        {
            recorder.Begin();
            long ticks = 0, vehicleBefore = vc.subStepTicks;
            for (int i = 0; i < Block; i++)
            {
                ticks += FixedStep(world);
                awakeOurs += Awake(world.world);
                if (world.lastStepThreaded) threaded++;
                steps++;
            }
            ours.Add(ticks);
            oursLayer.Add(ticks - (vc.subStepTicks - vehicleBefore));
            // Alternate which copy goes first, so neither gains from coming second.
            if (r % 2 == 0)
            {
                theirs.Add(bare.Replay(recorder.steps));
                copy.Add(control.Replay(recorder.steps));
            }
            else
            {
                copy.Add(control.Replay(recorder.steps));
                theirs.Add(bare.Replay(recorder.steps));
            }
            awakeBare += bare.awakeSum;
            awakeCopy += control.awakeSum;
        }
        double ms = 1000.0 / Stopwatch.Frequency / Block;
        double a = Median(ours), l = Median(oursLayer), b = Median(theirs), c = Median(copy);
        double n = steps;
        Console.WriteLine($"{scenario}: {rounds} blocks of {Block} steps, {constraints} constraints in each world, threaded steps {threaded}/{steps} in each");
        Console.WriteLine($"  awake bodies a step: ours {awakeOurs / n:F1}, bare {awakeBare / n:F1}, its copy {awakeCopy / n:F1}");
        Console.WriteLine($"  one step, our layer:     {a * ms:F4} ms (median block)");
        Console.WriteLine($"  one step, bare Jitter2:  {b * ms:F4} ms");
        Console.WriteLine($"  one step, bare copy:     {c * ms:F4} ms");
        Console.WriteLine($"  ratio ours/bare:         {a / b:F3}");
        Console.WriteLine($"  without the vehicle's own substep work (its rays, springs and tyre solver): {l * ms:F4} ms, ratio {l / b:F3}");
        Console.WriteLine($"  control copy/bare:       {c / b:F3}");
        Console.WriteLine($"  of our step: {world.timings}; the vehicle's substep work {vc.subStepTicks * 1000.0 / Stopwatch.Frequency / n:F4} ms");
        recorder.Dispose();
    }

    /// <summary>One fixed step the way the game loop makes it: the per-step hooks, then the physics step, which is timed.</summary>
    private static long FixedStep(PhysicsWorld world)
    {
        Time.BeginStep();
        try
        {
            Scene.RunHook(Scene.FrameHook.FixedUpdate);
            long t0 = Stopwatch.GetTimestamp();
            world.Step(Time.FixedStep);
            return Stopwatch.GetTimestamp() - t0;
        }
        finally
        {
            Time.EndStep();
        }
    }

    private static int Awake(World w)
    {
        int n = 0;
        foreach (var b in w.RigidBodies)
            if (b.IsActive && b.MotionType != MotionType.Static) n++;
        return n;
    }

    /// <summary>
    /// What our step did to the bodies that the bare world cannot know: for each step, the thread path taken, the
    /// velocities of kinematic bodies as they went into it, and for each substep the velocity changes of the vehicle's
    /// bodies made by our substep hooks (the wheels' impulses).
    /// </summary>
    private sealed class Recorder : IDisposable
    {
        /// <summary>One step's record; records are reused from block to block, so recording allocates nothing.</summary>
        public sealed class Step
        {
            public bool threaded;
            public readonly List<(RigidBody body, JVector v, JVector w)> kinematic = [];
            public readonly List<List<(RigidBody body, JVector dv, JVector dw)>> substeps = [];
            public int substepCount;
        }

        private readonly PhysicsWorld _world;
        private readonly List<RigidBody> _driven;
        private readonly List<RigidBody> _kinematic;
        private readonly JVector[] _v, _w;
        private Step? _current;
        private readonly List<Step> _pool = [];
        public readonly List<Step> steps = [];

        public Recorder(PhysicsWorld world, List<Rigidbody> driven)
        {
            _world = world;
            _driven = driven.Select(r => r.body!).ToList();
            _kinematic = world.world.RigidBodies.Where(b => b.MotionType == MotionType.Kinematic).ToList();
            _v = new JVector[_driven.Count];
            _w = new JVector[_driven.Count];
            world.world.PreStep += OnPreStep;
            world.world.PreSubStep += OnPreSubStep; // after the layer's own handler, which runs the wheels
            world.world.PostSubStep += OnPostSubStep;
            world.world.PostStep += OnPostStep;
        }

        public void Begin() => steps.Clear();

        private void Snapshot()
        {
            for (int i = 0; i < _driven.Count; i++) { _v[i] = _driven[i].Velocity; _w[i] = _driven[i].AngularVelocity; }
        }

        private void OnPreStep(TimeStep ts)
        {
            if (_pool.Count <= steps.Count) _pool.Add(new Step());
            _current = _pool[steps.Count];
            _current.kinematic.Clear();
            _current.substepCount = 0;
            foreach (var b in _kinematic) _current.kinematic.Add((b, b.Velocity, b.AngularVelocity));
            Snapshot();
        }

        private void OnPreSubStep(TimeStep ts)
        {
            var s = _current!;
            if (s.substeps.Count <= s.substepCount) s.substeps.Add([]);
            var list = s.substeps[s.substepCount++];
            list.Clear();
            for (int i = 0; i < _driven.Count; i++)
            {
                var dv = _driven[i].Velocity - _v[i];
                var dw = _driven[i].AngularVelocity - _w[i];
                if (dv != JVector.Zero || dw != JVector.Zero) list.Add((_driven[i], dv, dw));
            }
        }

        private void OnPostSubStep(TimeStep ts) => Snapshot();

        private void OnPostStep(TimeStep ts)
        {
            _current!.threaded = _world.lastStepThreaded;
            steps.Add(_current);
        }

        public void Dispose()
        {
            _world.world.PreStep -= OnPreStep;
            _world.world.PreSubStep -= OnPreSubStep;
            _world.world.PostSubStep -= OnPostSubStep;
            _world.world.PostStep -= OnPostStep;
        }
    }

    /// <summary>A bare Jitter2 world with copies of every body of ours (shapes, pose, mass, velocity, sleep) and of every joint.</summary>
    private sealed class BareWorld : IDisposable
    {
        private readonly World _world;
        private readonly Dictionary<RigidBody, RigidBody> _map = [];
        private Recorder.Step? _step;
        private int _substep;
        public long awakeSum;

        public BareWorld(PhysicsWorld ours, Recorder recorder)
        {
            var src = ours.world;
            _world = new World
            {
                SubstepCount = src.SubstepCount,
                SolverIterations = src.SolverIterations,
                Gravity = src.Gravity,
                SolveMode = src.SolveMode,
            };
            foreach (var b in src.RigidBodies)
            {
                if (b == src.NullBody) continue;
                var nb = _world.CreateRigidBody();
                nb.Position = b.Position;
                nb.Orientation = b.Orientation;
                if (b.MotionType == MotionType.Static) nb.MotionType = MotionType.Static;
                var shapes = b.Shapes.Select(Clone).ToList();
                if (shapes.Count > 0) nb.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
                if (b.MotionType != MotionType.Static)
                {
                    nb.SetMassInertia(b.InverseInertia, 1f / b.Mass, setAsInverse: true);
                    nb.MotionType = b.MotionType;
                    nb.Velocity = b.Velocity;
                    nb.AngularVelocity = b.AngularVelocity;
                    nb.Damping = b.Damping;
                    nb.DeactivationThreshold = b.DeactivationThreshold;
                    nb.DeactivationTime = DeactivationTime(b);
                    nb.AffectedByGravity = b.AffectedByGravity;
                    nb.EnableGyroscopicForces = b.EnableGyroscopicForces;
                    if (!b.IsActive) nb.SetActivationState(false);
                }
                nb.Friction = b.Friction;
                nb.Restitution = b.Restitution;
                _map[b] = nb;
            }
            var jointed = new HashSet<(RigidBody, RigidBody)>();
            foreach (var b in src.RigidBodies)
                foreach (var c in b.Constraints)
                {
                    if (c.Body1 != b || !_map.TryGetValue(c.Body1, out var n1) || !_map.TryGetValue(c.Body2, out var n2)) continue;
                    CopyConstraint(c, n1, n2, b.Constraints);
                    jointed.Add((n1, n2));
                    jointed.Add((n2, n1));
                }
            // The filter any Jitter2 game needs: no tests between bodies that cannot move each other, or that are jointed.
            _world.BroadPhaseFilter = new PairFilter(jointed);
            _world.PreStep += _ =>
            {
                _substep = 0;
                foreach (var (body, v, w) in _step!.kinematic)
                {
                    var k = _map[body];
                    k.Velocity = v;
                    k.AngularVelocity = w;
                }
            };
            _world.PreSubStep += _ =>
            {
                if (_substep < _step!.substepCount)
                    foreach (var (body, dv, dw) in _step.substeps[_substep])
                    {
                        var k = _map[body];
                        k.Velocity += dv;
                        k.AngularVelocity += dw;
                    }
                _substep++;
            };
        }

        /// <summary>How long a body must be still to sleep; a body that never sleeps has a time too long to read back.</summary>
        private static TimeSpan DeactivationTime(RigidBody b)
        {
            try { return b.DeactivationTime; }
            catch (OverflowException) { return TimeSpan.MaxValue; }
        }

        private void CopyConstraint(Constraint c, RigidBody n1, RigidBody n2, IEnumerable<Constraint> siblings)
        {
            switch (c)
            {
                case BallSocket bs:
                    _world.CreateConstraint<BallSocket>(n1, n2).Initialize(bs.Anchor1);
                    break;
                case ConeLimit cone:
                    _world.CreateConstraint<ConeLimit>(n1, n2).Initialize(cone.AxisBody1, cone.AxisBody2, cone.Limit);
                    break;
                case TwistAngle twist:
                    {
                        // A twist limit's axes and range cannot be read back: the hitch's cone shares its axes, and
                        // the hitch that made it knows its range.
                        var cone = siblings.OfType<ConeLimit>().FirstOrDefault(x => x.Body2 == c.Body2)
                                   ?? throw new NotSupportedException("A twist limit without a cone limit beside it.");
                        var hitch = TrailerHitch.all.FirstOrDefault(h => h.body?.body == c.Body1 || h.body?.body == c.Body2)
                                    ?? throw new NotSupportedException("A twist limit that no hitch made.");
                        float tw = Math.Clamp(hitch.twistLimit, 0f, 179f);
                        _world.CreateConstraint<TwistAngle>(n1, n2).Initialize(cone.AxisBody1, cone.AxisBody2, AngularLimit.FromDegree(-tw, tw));
                        break;
                    }
                default:
                    throw new NotSupportedException("No copy for a " + c.GetType().Name);
            }
        }

        /// <summary>Steps through what our world did in the same steps; returns the stopwatch ticks the steps took.</summary>
        public long Replay(List<Recorder.Step> steps)
        {
            long ticks = 0;
            awakeSum = 0;
            foreach (var s in steps)
            {
                _step = s;
                long t0 = Stopwatch.GetTimestamp();
                _world.Step(0.02f, s.threaded);
                ticks += Stopwatch.GetTimestamp() - t0;
                awakeSum += Awake(_world);
            }
            return ticks;
        }

        public void Dispose() => _world.Dispose();
        public (int, int) HashInfo => _world.DynamicTree.HashSetInfo;
        public double Cost => _world.DynamicTree.CalculateCost();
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
                if (Physics.Raycast(at + Vector3.UnitY * 50f, -Vector3.UnitY, out var hit, 100f)) at.Y = hit.point.Y;
                pile.transform.position = at;
            }
        return Logs();
    }

    private sealed class PairFilter(HashSet<(RigidBody, RigidBody)> jointed) : Jitter2.Collision.IBroadPhaseFilter
    {
        public bool Filter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b)
        {
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
            var ba = sa.RigidBody;
            var bb = sb.RigidBody;
            if (!ba.IsActive && !bb.IsActive) return true; // Jitter drops the pair itself
            if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
            return ba.Constraints.Count == 0 || bb.Constraints.Count == 0 || !jointed.Contains((ba, bb));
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

    private static string Uptime()
    {
        try { return File.ReadAllText("/proc/loadavg").Trim(); }
        catch (IOException) { return "?"; }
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
