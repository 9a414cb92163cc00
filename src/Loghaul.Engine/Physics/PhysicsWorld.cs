using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Loghaul.Engine;

/// <summary>
/// The physics of one scene: a Jitter2 world whose bodies follow the scene's <see cref="Rigidbody"/> and
/// <see cref="Collider"/> components. Each fixed step it carries poses set in code into the simulation (teleports,
/// kinematic targets, colliders that moved on their body), steps, writes simulated poses back to the transforms, and
/// reports triggers and collisions to the behaviours involved.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsScene, IDisposable
{
    private static PhysicsWorld? _current;
    private static bool _retired;
    private static int _nextId;

    static PhysicsWorld()
    {
        SceneManager.SceneUnloading += _ => _retired = true;
    }

    /// <summary>The physics of the current scene, created on first use and installed as the loop's physics.</summary>
    public static PhysicsWorld Current
    {
        get
        {
            if (_current != null && !_retired && !_current._disposed && ReferenceEquals(GameLoop.Physics, _current)) return _current;
            var old = _current;
            _current = new PhysicsWorld();
            _retired = false;
            GameLoop.Physics = _current;
            if (old != null && old._bodies.Count == 0 && old._colliders.Count == 0) old.Dispose();
            return _current;
        }
    }

    internal static int NextId() => Interlocked.Increment(ref _nextId);

    internal readonly World world;
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _colliders = [];
    private readonly List<Collider> _triggers = [];
    private readonly Dictionary<ulong, Collider> _shapeOwner = [];
    private readonly HashSet<long> _ignoredBodyPairs = [];
    private readonly HashSet<long> _ignoredColliderPairs = [];
    private readonly Dictionary<long, int> _jointPairs = [];
    /// <summary>Colliders and bodies whose pose was set in code since the last step.</summary>
    private readonly List<Collider> _movedColliders = [];
    private readonly List<Rigidbody> _movedBodies = [];
    /// <summary>Bodies moved in code this step: written back even when they stay asleep.</summary>
    private readonly List<Rigidbody> _movedThisStep = [];
    /// <summary>Bodies with a body above them in the hierarchy, parents first: written back after all others.</summary>
    private readonly List<Rigidbody> _nested = [];
    /// <summary>Kinematic bodies given a target to move to, and bodies with forces waiting for the step.</summary>
    private readonly List<Rigidbody> _driven = [];
    private readonly List<Rigidbody> _forced = [];
    /// <summary>The bodies awake after this step and the last: triggers and contacts are looked at again only for these.</summary>
    private List<Rigidbody> _awake = [], _awakeBefore = [];
    private readonly List<Rigidbody> _order = [];
    private readonly List<Rigidbody> _rescaled = [];
    /// <summary>Bodies that moved in this step, and bodies whose shapes moved on them since the last step.</summary>
    private readonly List<Rigidbody> _stepMoved = [], _shapesMoved = [];
    private int _stamp;
    private bool _rebuildQueued;
    private bool _structureDirty;
    private bool _stepping;
    private bool _disposed;

    public PhysicsWorld()
    {
        world = new World
        {
            SubstepCount = 4,
            SolverIterations = (6, 4),
        };
        world.BroadPhaseFilter = new PairFilter(this, world.BroadPhaseFilter);
        _rayFilter = p => p is RigidBodyShape s && s is not TriangleShape && s.RigidBody != _rayIgnore;
        world.PreSubStep += OnPreSubStep;
        GameLoop.StepsFinished -= OnStepsFinished;
        GameLoop.StepsFinished += OnStepsFinished;
        GameLoop.StepStarting -= OnStepStarting;
        GameLoop.StepStarting += OnStepStarting;
    }

    /// <summary>
    /// Between steps, moving bodies are shown where their velocity has taken them by the frame's time (so a 60 Hz
    /// display does not see the 50 Hz steps); each step starts again from the simulated pose. Headless runs, whose
    /// frames are whole steps, are unaffected.
    /// </summary>
    public bool extrapolate { get; set; } = true;

    private readonly List<Rigidbody> _shifted = [];

    private static PhysicsWorld? Live => _current != null && !_current._disposed && ReferenceEquals(GameLoop.Physics, _current) ? _current : null;

    private static void OnStepsFinished() => Live?.Extrapolate(GameLoop.stepRemainder);

    private static void OnStepStarting() => Live?.RestoreShifted();

    private void Extrapolate(float ahead)
    {
        RestoreShifted();
        if (!extrapolate || ahead <= 1e-5f) return;
        ahead = MathF.Min(ahead, Time.FixedStep);
        FillWriteOrder(withMoved: false);
        foreach (var rb in _order)
        {
            var body = rb.body;
            if (body == null || !body.IsActive || rb.isKinematic) continue;
            var t = rb.transform;
            if (t.poseVersion != rb.seenPoseVersion) continue; // a pose set in code waits for the next step
            var q = body.Orientation.ToN();
            var w = body.AngularVelocity.ToN();
            float angle = w.Length() * ahead;
            if (angle > 1e-7f) q = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) * q);
            var p = body.Position.ToN() + body.Velocity.ToN() * ahead;
            t.SetWorldPoseFromPhysics(p - Vector3.Transform(rb.comLocal, q), q);
            rb.writtenVersion = t.version;
            rb.writtenOrientation = default; // shown ahead of the body: not where it is
            _shifted.Add(rb);
        }
    }

    /// <summary>Puts the bodies shown ahead back on their simulated poses.</summary>
    private void RestoreShifted()
    {
        if (_shifted.Count == 0) return;
        foreach (var rb in _shifted)
        {
            var body = rb.body;
            if (body == null || !rb.registered) continue;
            if (rb.transform.poseVersion != rb.seenPoseVersion) continue;
            ShowSimulatedPose(rb, body);
        }
        _shifted.Clear();
    }

    /// <summary>Number of substeps per fixed step (4: the trailer hitch and stacked logs need at least 2).</summary>
    public int substeps { get => world.SubstepCount; set => world.SubstepCount = Math.Clamp(value, 1, 16); }

    /// <summary>
    /// Lets a step use Jitter's worker threads when many bodies are awake (a disturbed log pile); a few awake bodies
    /// step faster on one thread. Multithreaded results vary slightly between runs unless <see cref="deterministic"/>.
    /// </summary>
    public bool multiThreaded { get; set; } = true;

    /// <summary>A kinematic body whose pose is set in code at most this far (metres, radians) from where it is is driven there.</summary>
    public const float KinematicDriveDistance = 1f, KinematicDriveAngle = 0.35f;

    /// <summary>Awake bodies from which a step goes multithreaded.</summary>
    public int multiThreadFrom { get; set; } = 40;

    /// <summary>Makes runs repeat exactly, also multithreaded, at some cost.</summary>
    public bool deterministic
    {
        get => world.SolveMode == SolveMode.Deterministic;
        set => world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    public Vector3 gravity { get => world.Gravity.ToN(); set => world.Gravity = value.ToJ(); }

    /// <summary>Bodies currently simulated.</summary>
    public int bodyCount => _bodies.Count;

    /// <summary>Raised once per substep inside the step with the substep length; vehicles apply their tyre impulses here.</summary>
    internal event Action<float>? SubStep;

    /// <summary>Raised after the bodies were synced and before the world steps (per fixed step).</summary>
    internal event Action<float>? BeforeStep;

    /// <summary>Raised after the step's poses were written back, before trigger and collision reports.</summary>
    internal event Action<float>? AfterStep;

    private void OnPreSubStep(TimeStep ts) => SubStep?.Invoke(ts.SubstepDt);

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (_disposed) return;
        if (c.world != null && c.world != this) c.world.Unregister(c);
        if (c.registered) return;
        c.world = this;
        c.registered = true;
        c.shapeDirty = true;
        c.transform.physicsUsers++;
        _colliders.Add(c);
        if (c is TerrainCollider tc) _terrains.Add(tc);
        _structureDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (!c.registered) return;
        c.registered = false;
        c.transform.physicsUsers--;
        _colliders.Remove(c);
        _triggers.Remove(c);
        if (c is TerrainCollider tc) _terrains.Remove(tc);
        DetachSolid(c);
        c.owner = null;
        DropTriggerPairs(c);
        DropContactPairs(c);
        _structureDirty = true;
    }

    internal void Register(Rigidbody rb)
    {
        if (_disposed) return;
        if (rb.world != null && rb.world != this) rb.world.Unregister(rb);
        if (rb.registered) return;
        rb.world = this;
        rb.registered = true;
        rb.transform.physicsUsers++;
        MarkShapesDirty(rb);
        _bodies.Add(rb);
        if (rb.moveTarget != null || rb.rotateTarget != null) QueueDriven(rb);
        _structureDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (!rb.registered) return;
        rb.registered = false;
        rb.transform.physicsUsers--;
        _bodies.Remove(rb);
        _nested.Remove(rb);
        rb.nested = false;
        foreach (var c in rb.attached.ToArray())
        {
            foreach (var s in c.shapes) _shapeOwner.Remove(s.ShapeId);
            c.shapes.Clear();
            c.owner = null;
            c.shapeDirty = true;
        }
        rb.attached.Clear();
        rb.shapesDirty = true;
        if (rb.body != null && !_disposed)
        {
            world.Remove(rb.body);
        }
        rb.body = null;
        rb.seenPoseVersion = -1;
        DropContactPairs(rb);
        _structureDirty = true;
    }

    internal void OnColliderChanged(Collider c)
    {
        if (!c.registered) return;
        c.shapeDirty = true;
        _structureDirty = true;
    }

    /// <summary>The body's shapes, centre of mass or mass must be built again before the next step or query.</summary>
    internal void MarkShapesDirty(Rigidbody rb)
    {
        rb.shapesDirty = true;
        _rebuildQueued = true;
    }

    /// <summary>A kinematic body was given a target, or a body a force: the next step looks at it.</summary>
    internal void QueueDriven(Rigidbody rb)
    {
        if (rb.drivenQueued || !rb.registered) return;
        rb.drivenQueued = true;
        _driven.Add(rb);
    }

    internal void QueueForces(Rigidbody rb)
    {
        if (rb.forcesQueued || !rb.registered) return;
        rb.forcesQueued = true;
        _forced.Add(rb);
    }

    /// <summary>Hands the poses set in code since the last look to the worlds of the physics components concerned.</summary>
    private static void CollectPosesSetInCode()
    {
        var moved = Transform.PosesSetInCode;
        if (moved.Count == 0) return;
        foreach (var t in moved)
        {
            t.poseQueued = false;
            foreach (var comp in t.sceneObject.components)
            {
                if (comp is Collider { registered: true, poseQueued: false } c)
                {
                    c.poseQueued = true;
                    c.world!._movedColliders.Add(c);
                }
                else if (comp is Rigidbody { registered: true, poseQueued: false } rb)
                {
                    rb.poseQueued = true;
                    rb.world!._movedBodies.Add(rb);
                }
            }
        }
        moved.Clear();
    }

    private void DetachSolid(Collider c)
    {
        foreach (var s in c.shapes) _shapeOwner.Remove(s.ShapeId);
        if (c.owner != null)
        {
            c.owner.attached.Remove(c);
            MarkShapesDirty(c.owner);
            if (c.owner.body != null && !_disposed)
                foreach (var s in c.shapes)
                    if (s.RigidBody == c.owner.body) c.owner.body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        if (c.staticBody != null)
        {
            if (!_disposed) world.Remove(c.staticBody);
            _staticVersion++;
        }
        c.staticBody = null;
        c.shapes.Clear();
    }

    /// <summary>The body a collider belongs to: the nearest rigid body on its object or above it.</summary>
    internal static Rigidbody? FindOwner(Collider c)
    {
        if (c.worldSpaceStatic) return null;
        for (var t = c.transform; t != null; t = t.parent)
        {
            var rb = t.sceneObject.GetComponent<Rigidbody>();
            if (rb != null && !rb.isDestroyed) return rb;
        }
        return null;
    }

    // ---- keeping the simulation in step with the scene ----

    /// <summary>Brings bodies and shapes up to date with the components (not during a step).</summary>
    internal void EnsureSynced()
    {
        if (_stepping || _disposed) return;
        CheckHierarchy();
        if (_structureDirty) ResolveStructure();
        if (!_rebuildQueued) return;
        _rebuildQueued = false;
        foreach (var rb in _bodies)
            if (rb.shapesDirty) RebuildBody(rb);
    }

    /// <summary>Notices re-parenting: a collider whose transform was set in code may now belong to another body.</summary>
    private void CheckHierarchy()
    {
        CollectPosesSetInCode();
        foreach (var c in _movedColliders)
        {
            int v = c.transform.poseVersion;
            if (v == c.ownerCheckVersion) continue;
            c.ownerCheckVersion = v;
            var o = FindOwner(c);
            if (o != null && !o.registered) o = null;
            if (o != c.owner) _structureDirty = true;
        }
        foreach (var rb in _movedBodies)
        {
            int v = rb.transform.poseVersion;
            if (v == rb.depthCheckVersion) continue;
            rb.depthCheckVersion = v;
            int d = 0;
            for (var t = rb.transform.parent; t != null; t = t.parent) d++;
            if (d != rb.depth) _structureDirty = true;
        }
    }

    private void ResolveStructure()
    {
        _structureDirty = false;
        _ownersChanged = true;
        // Nothing below adds or removes colliders, so the list is walked as it is.
        foreach (var c in _colliders)
        {
            var owner = FindOwner(c);
            if (owner != null && !owner.registered) owner = null;
            if (c.isTrigger)
            {
                if (c.shapes.Count > 0 || c.staticBody != null) DetachSolid(c);
                if (c.shapeDirty) c.parts.Clear();
                c.owner = owner;
                c.shapeDirty = false;
                if (!_triggers.Contains(c)) _triggers.Add(c);
                _zonesMoved = true;
                continue;
            }
            if (_triggers.Remove(c)) { DropTriggerPairs(c); c.parts.Clear(); }
            bool needsBuild = c.shapeDirty || owner != c.owner || (owner == null && c.staticBody == null);
            if (!needsBuild) continue;
            c.shapeDirty = false;
            DetachSolid(c);
            c.owner = owner;
            if (owner != null)
            {
                owner.attached.Add(c);
                MarkShapesDirty(owner);
            }
            else BuildStatic(c);
        }
        _nested.Clear();
        foreach (var rb in _bodies)
        {
            int d = 0;
            bool nested = false;
            for (var t = rb.transform.parent; t != null; t = t.parent)
            {
                d++;
                nested |= t.sceneObject.GetComponent<Rigidbody>() is { registered: true };
            }
            rb.depth = d;
            rb.nested = nested;
            if (nested) _nested.Add(rb);
        }
        // Parents write back before their children, so a child's own pose wins.
        _bodies.Sort((a, b) => a.depth.CompareTo(b.depth));
        _nested.Sort((a, b) => a.depth.CompareTo(b.depth));
    }

    private readonly List<ShapePart> _parts = [];

    private void BuildStatic(Collider c)
    {
        if (c is TerrainCollider tc)
        {
            BuildTerrain(tc);
            return;
        }
        _parts.Clear();
        var scale = c.transform.lossyScale;
        c.BuildParts(_parts, scale);
        c.seenPoseVersion = c.transform.poseVersion;
        c.seenScale = scale;
        if (_parts.Count == 0) return;
        var b = world.CreateRigidBody();
        b.Tag = c;
        if (!c.worldSpaceStatic)
        {
            b.Position = c.transform.position.ToJ();
            b.Orientation = c.transform.rotation.ToJ();
        }
        b.MotionType = MotionType.Static;
        b.Friction = c.friction;
        b.Restitution = c.material?.bounciness ?? 0f;
        var shapes = new List<RigidBodyShape>(_parts.Count);
        foreach (var p in _parts) shapes.Add(Place(p.shape, p.offset, p.rotation, forceWrap: false));
        b.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        foreach (var s in shapes)
        {
            _shapeOwner[s.ShapeId] = c;
            c.shapes.Add(s);
        }
        c.staticBody = b;
        _staticVersion++;
    }

    /// <summary>
    /// A terrain grid is one static body whose triangles go into the broad phase a piece of the grid at a time, where
    /// a body comes near (and under queries): the grid itself is the terrain's broad phase for the rest.
    /// </summary>
    private void BuildTerrain(TerrainCollider c)
    {
        c.seenPoseVersion = c.transform.poseVersion;
        c.seenScale = c.transform.lossyScale;
        if (!c.StartMesh()) return;
        var b = world.CreateRigidBody();
        b.Tag = c;
        b.MotionType = MotionType.Static;
        b.Friction = c.friction;
        b.Restitution = c.material?.bounciness ?? 0f;
        c.staticBody = b;
        _staticVersion++;
        // Bodies may already rest where the grid was built again.
        foreach (var rb in _bodies)
            if (rb.body is { Shapes.Count: > 0 } body) TerrainUnder(BoxOf(body));
    }

    /// <summary>How far around a body (or a query) the terrain's triangles are put into the broad phase, metres.</summary>
    private const float TerrainMargin = 4f;

    private readonly List<RigidBodyShape> _pieces = [];

    /// <summary>Puts the terrain's triangles under a box (and a margin around it) into the broad phase.</summary>
    internal void TerrainUnder(JBoundingBox box)
    {
        if (_terrains.Count == 0 || _stepping || _disposed) return;
        var m = new JVector(TerrainMargin, TerrainMargin, TerrainMargin);
        box = new JBoundingBox(box.Min - m, box.Max + m);
        foreach (var t in _terrains)
        {
            if (t.staticBody == null) continue;
            _pieces.Clear();
            t.PiecesIn(box, _pieces);
            if (_pieces.Count == 0) continue;
            t.staticBody.AddShapes(_pieces, MassInertiaUpdateMode.Preserve);
            foreach (var s in _pieces)
            {
                _shapeOwner[s.ShapeId] = t;
                t.shapes.Add(s);
            }
        }
    }

    /// <summary>The merged box of a body's shapes.</summary>
    private static JBoundingBox BoxOf(RigidBody body)
    {
        var all = body.Shapes[0].WorldBoundingBox;
        for (int i = 1; i < body.Shapes.Count; i++)
        {
            var wb = body.Shapes[i].WorldBoundingBox;
            all = JBoundingBox.CreateMerged(all, wb);
        }
        return all;
    }

    /// <summary>Before a step: the terrain under every body that can move in it is in the broad phase.</summary>
    private void TerrainUnderMovers()
    {
        if (_terrains.Count == 0) return;
        foreach (var b in world.RigidBodies.Active)
            if (b.Tag is Rigidbody && b.Shapes.Count > 0) TerrainUnder(BoxOf(b));
        foreach (var rb in _movedThisStep)
            if (rb.body is { Shapes.Count: > 0 } body) TerrainUnder(BoxOf(body));
        foreach (var rb in _stepMoved)
            if (rb.body is { Shapes.Count: > 0 } body) TerrainUnder(BoxOf(body));
    }

    private static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation, bool forceWrap)
    {
        if (!forceWrap && offset.LengthSquared() < 1e-12f && Quaternion.Dot(rotation, Quaternion.Identity) > 0.999999f) return shape;
        return new TransformedShape(shape, offset.ToJ(), rotation.ToJMatrix());
    }

    private void RebuildBody(Rigidbody rb)
    {
        rb.shapesDirty = false;
        bool created = false;
        if (rb.body == null)
        {
            rb.body = world.CreateRigidBody();
            rb.body.Tag = rb;
            created = true;
        }
        var body = rb.body;
        foreach (var c in rb.attached)
            foreach (var s in c.shapes) _shapeOwner.Remove(s.ShapeId);
        if (body.Shapes.Count > 0) body.ClearShapes(MassInertiaUpdateMode.Preserve);

        var rbT = rb.transform;
        var rbPos = rbT.position;
        var rbRot = rbT.rotation;
        var inv = Quaternion.Inverse(rbRot);

        // Collect the parts in the body's frame (origin at the transform, unscaled axes).
        var placed = new List<(Collider c, ShapePart part, Vector3 pos, Quaternion rot)>();
        float friction = 0f, bounce = 0f;
        bool any = false;
        foreach (var c in rb.attached)
        {
            c.shapes.Clear();
            c.parts.Clear();
            if (!c.live || c.isTrigger) continue;
            var ct = c.transform;
            c.relPosition = Vector3.Transform(ct.position - rbPos, inv);
            c.relRotation = Quaternion.Normalize(inv * ct.rotation);
            c.seenPoseVersion = ct.poseVersion;
            c.seenScale = ct.lossyScale;
            c.BuildParts(c.parts, c.seenScale);
            foreach (var p in c.parts)
                placed.Add((c, p, c.relPosition + Vector3.Transform(p.offset, c.relRotation), Quaternion.Normalize(c.relRotation * p.rotation)));
            friction = any ? MathF.Max(friction, c.friction) : c.friction;
            bounce = MathF.Max(bounce, c.material?.bounciness ?? 0f);
            any = true;
        }

        Vector3 com;
        if (rb.explicitCenterOfMass is { } e) com = e * rbT.lossyScale;
        else
        {
            double vol = 0;
            var sum = Vector3.Zero;
            foreach (var (_, part, pos, rot) in placed)
            {
                part.shape.CalculateMassInertia(out _, out JVector sc, out float m);
                if (m <= 0) continue;
                vol += m;
                sum += (pos + Vector3.Transform(sc.ToN(), rot)) * m;
            }
            com = vol > 0 ? sum / (float)vol : Vector3.Zero;
        }
        bool comMoved = created || Vector3.DistanceSquared(com, rb.comLocal) > 1e-10f;
        rb.comLocal = com;

        if (created || comMoved)
        {
            body.Position = (rbPos + Vector3.Transform(com, rbRot)).ToJ();
            body.Orientation = rbRot.ToJ();
        }
        if (placed.Count > 0)
        {
            var shapes = new List<RigidBodyShape>(placed.Count);
            foreach (var (c, part, pos, rot) in placed)
            {
                var s = Place(part.shape, pos - com, rot, forceWrap: c.transform != rbT);
                shapes.Add(s);
                c.shapes.Add(s);
                _shapeOwner[s.ShapeId] = c;
            }
            body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        }
        body.Friction = any ? friction : PhysicsMaterial.DefaultFriction;
        body.Restitution = bounce;
        body.SetMassInertia(rb.mass);
        rb.ApplySettings();
        rb.seenPoseVersion = rbT.poseVersion;
        ShapesMoved(rb);
        if (!created) body.SetActivationState(true);
    }

    /// <summary>Carries poses set in code into the simulation and drives kinematic bodies toward their targets.</summary>
    private void SyncBeforeStep(float dt)
    {
        EnsureSynced();
        _stamp++;
        _movedThisStep.Clear();
        _stepMoved.Clear();

        // Colliders whose pose was set in code: static ones move, those on child objects of a body (crane parts)
        // move on it; a collider whose scale changed is built again.
        foreach (var c in _movedColliders)
        {
            c.poseQueued = false;
            if (!c.registered) continue;
            _zonesMoved |= c.isTrigger;
            var t = c.transform;
            if (t.poseVersion == c.seenPoseVersion) continue;
            if (c.staticBody != null)
            {
                c.seenPoseVersion = t.poseVersion;
                if (c.worldSpaceStatic || t.lossyScale != c.seenScale)
                {
                    DetachSolid(c);
                    BuildStatic(c);
                    continue;
                }
                c.staticBody.Position = t.position.ToJ();
                c.staticBody.Orientation = t.rotation.ToJ();
                _staticVersion++;
                continue;
            }
            var rb = c.owner;
            if (rb?.body == null || t == rb.transform) continue;
            c.seenPoseVersion = t.poseVersion;
            if (t.lossyScale != c.seenScale) { rb.shapesDirty = true; _rescaled.Add(rb); continue; }
            if (MoveShapes(rb, c)) rb.body.SetActivationState(true);
        }
        _movedColliders.Clear();
        // A body is built again for its rescaled colliders, and otherwise left alone in this step.
        foreach (var rb in _rescaled)
        {
            if (!rb.shapesDirty || !rb.registered) continue;
            RebuildBody(rb);
            rb.rebuiltStamp = _stamp;
        }
        _rescaled.Clear();

        // Bodies whose pose was set in code: a teleport, or for a kinematic body a short way off, a drive there.
        foreach (var rb in _movedBodies)
        {
            rb.poseQueued = false;
            var body = rb.body;
            if (!rb.registered || body == null || rb.rebuiltStamp == _stamp) continue;
            var t = rb.transform;
            if (t.poseVersion == rb.seenPoseVersion) continue;
            rb.seenPoseVersion = t.poseVersion;
            _movedThisStep.Add(rb);
            var rot = t.rotation;
            var target = t.position + Vector3.Transform(rb.comLocal, rot);
            if (!Finite(target) || !float.IsFinite(rot.W))
            {
                EngineLog.Error($"'{rb.name}' was given a pose that is not a number; its body stays where it is.");
                continue;
            }
            bool near = Vector3.Distance(target, body.Position.ToN()) < KinematicDriveDistance
                        && AngleBetween(rot, body.Orientation.ToN()) < KinematicDriveAngle;
            if (Vector3.DistanceSquared(target, body.Position.ToN()) < 1e-8f && AngleBetween(rot, body.Orientation.ToN()) < 1e-3f)
            {
                // Re-parented with its world pose kept, or set where it already is: nothing to move (moving a
                // body throws its contacts away).
            }
            else if (rb.isKinematic && near)
            {
                rb.moveTarget ??= t.position;
                rb.rotateTarget ??= rot;
                QueueDriven(rb);
            }
            else
            {
                body.Position = target.ToJ();
                body.Orientation = rot.ToJ();
                body.SetActivationState(true);
                rb.teleports++;
            }
        }
        _movedBodies.Clear();

        // Kinematic bodies: driven to their targets by velocity, or held still.
        float invDt = 1f / dt;
        foreach (var rb in _driven)
        {
            rb.drivenQueued = false;
            Drive(rb, invDt);
        }
        _driven.Clear();
        foreach (var b in world.RigidBodies.Active)
            if (b.Tag is Rigidbody { isKinematic: true } rb && rb.driveStamp != _stamp) Drive(rb, invDt);

        foreach (var rb in _forced)
        {
            rb.forcesQueued = false;
            if (rb.body is { } body && rb.registered && !rb.isKinematic) ApplyForces(rb, body, dt);
            rb.pendingForce = rb.pendingTorque = Vector3.Zero;
        }
        _forced.Clear();

        foreach (var rb in _shapesMoved)
        {
            rb.shapesMoved = false;
            if (rb.registered) MarkMoved(rb);
        }
        _shapesMoved.Clear();

        TerrainUnderMovers();

        // The velocities going into the step, for the impact speed of contacts that begin in it.
        foreach (var b in world.RigidBodies.Active)
        {
            if (b.Tag is not Rigidbody rb) continue;
            rb.preStepVelocity = b.Velocity.ToN();
            rb.preStepAngular = b.AngularVelocity.ToN();
            rb.preStepStamp = _stamp;
        }
    }

    private void Drive(Rigidbody rb, float invDt)
    {
        var body = rb.body;
        if (body == null || !rb.registered || !rb.isKinematic || rb.driveStamp == _stamp || rb.rebuiltStamp == _stamp) return;
        rb.driveStamp = _stamp;
        var v = Vector3.Zero;
        var w = Vector3.Zero;
        if (rb.moveTarget is { } mp)
        {
            var goalRot = rb.rotateTarget ?? body.Orientation.ToN();
            v = (mp + Vector3.Transform(rb.comLocal, goalRot) - body.Position.ToN()) * invDt;
        }
        if (rb.rotateTarget is { } mr)
        {
            var dq = Quaternion.Normalize(mr * Quaternion.Conjugate(body.Orientation.ToN()));
            if (dq.W < 0) dq = -dq;
            var axis = new Vector3(dq.X, dq.Y, dq.Z);
            float len = axis.Length();
            if (len > 1e-7f) w = axis / len * (2f * MathF.Atan2(len, dq.W)) * invDt;
        }
        rb.moveTarget = null;
        rb.rotateTarget = null;
        rb.drivenThisStep = v != Vector3.Zero || w != Vector3.Zero;
        if (rb.drivenThisStep || body.Velocity.ToN() != Vector3.Zero || body.AngularVelocity.ToN() != Vector3.Zero)
        {
            body.Velocity = v.ToJ();
            body.AngularVelocity = w.ToJ();
        }
    }

    /// <summary>A force over the step becomes an impulse at its start, so it acts in the step it was added for.</summary>
    private static void ApplyForces(Rigidbody rb, RigidBody body, float dt)
    {
        var j = (rb.pendingForce * dt).ToJ();
        body.ApplyImpulse(j, true);
        if (rb.pendingTorque == Vector3.Zero) return;
        var q = body.Orientation.ToN();
        var local = Vector3.Transform(rb.pendingTorque * dt, Quaternion.Conjugate(q)).ToJ();
        var invI = body.InverseInertia;
        var dwLocal = JVector.Transform(local, invI).ToN();
        body.AngularVelocity = (body.AngularVelocity.ToN() + Vector3.Transform(dwLocal, q)).ToJ();
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        float d = MathF.Abs(Quaternion.Dot(a, b));
        return 2f * MathF.Acos(MathF.Min(1f, d));
    }

    /// <summary>Moves a collider's shapes in place on its body; true when anything moved.</summary>
    private bool MoveShapes(Rigidbody rb, Collider c)
    {
        var inv = Quaternion.Inverse(rb.transform.rotation);
        var relPos = Vector3.Transform(c.transform.position - rb.transform.position, inv);
        var relRot = Quaternion.Normalize(inv * c.transform.rotation);
        if (Vector3.DistanceSquared(relPos, c.relPosition) < 1e-12f && MathF.Abs(Quaternion.Dot(relRot, c.relRotation)) > 0.9999999f)
            return false;
        c.relPosition = relPos;
        c.relRotation = relRot;
        for (int i = 0; i < c.shapes.Count && i < c.parts.Count; i++)
        {
            if (c.shapes[i] is not TransformedShape ts) continue;
            var p = c.parts[i];
            ts.Translation = (relPos + Vector3.Transform(p.offset, relRot) - rb.comLocal).ToJ();
            ts.Transformation = Quaternion.Normalize(relRot * p.rotation).ToJMatrix();
            world.DynamicTree.Update(ts);
        }
        ShapesMoved(rb);
        return true;
    }

    /// <summary>Writes simulated poses back to the transforms, parents first.</summary>
    private void WriteBack()
    {
        FillWriteOrder(withMoved: true);
        foreach (var rb in _order)
        {
            var body = rb.body;
            if (body == null) continue;
            if (rb.isKinematic && rb.drivenThisStep)
            {
                body.Velocity = default;
                body.AngularVelocity = default;
                rb.drivenThisStep = false;
            }
            var t = rb.transform;
            // A transform that already shows the body where it is stays as it is (an awake body at rest: a crane part).
            bool still = body.Position == rb.writtenPosition && body.Orientation.Equals(rb.writtenOrientation);
            if (still && t.version == rb.writtenVersion) continue;
            // Shown again where it was (its pose was set in code to where it is): it did not move.
            if (!still) MarkMoved(rb);
            if (!Finite(body.Position.ToN()) || !Finite(body.Velocity.ToN()) || !float.IsFinite(body.Orientation.W))
            {
                // A blown-up body goes back to its last good pose, at rest, rather than poisoning the scene.
                EngineLog.Error($"The body of '{rb.name}' left the simulation's range; it is put back at rest where it last was.");
                body.Position = (t.position + Vector3.Transform(rb.comLocal, t.rotation)).ToJ();
                body.Orientation = t.rotation.ToJ();
                body.Velocity = default;
                body.AngularVelocity = default;
                continue;
            }
            ShowSimulatedPose(rb, body);
        }
    }

    private void MarkMoved(Rigidbody rb)
    {
        if (rb.movedStamp == _stamp) return;
        rb.movedStamp = _stamp;
        _stepMoved.Add(rb);
    }

    private void ShapesMoved(Rigidbody rb)
    {
        if (rb.shapesMoved) return;
        rb.shapesMoved = true;
        _shapesMoved.Add(rb);
    }

    /// <summary>Puts a body's transform where its simulated body is.</summary>
    private static void ShowSimulatedPose(Rigidbody rb, RigidBody body)
    {
        var rot = body.Orientation.ToN();
        var t = rb.transform;
        t.SetWorldPoseFromPhysics(body.Position.ToN() - Vector3.Transform(rb.comLocal, rot), rot);
        rb.writtenVersion = t.version;
        rb.writtenPosition = body.Position;
        rb.writtenOrientation = body.Orientation;
    }

    /// <summary>
    /// The bodies whose poses may have to be written back, in an order that writes parents before their children:
    /// the awake bodies with no body above them, then (with <paramref name="withMoved"/>) those moved in code this
    /// step, then every body below another, parents first. Sleeping bodies nobody moved keep their transforms.
    /// </summary>
    private void FillWriteOrder(bool withMoved)
    {
        _order.Clear();
        foreach (var b in world.RigidBodies.Active)
            if (b.Tag is Rigidbody { nested: false } rb) _order.Add(rb);
        if (withMoved)
            foreach (var rb in _movedThisStep)
                if (!rb.nested && rb.body is { IsActive: false }) _order.Add(rb);
        _order.AddRange(_nested);
    }

    // ---- the step ----

    /// <summary>
    /// Takes bodies and colliders destroyed during this frame out before the step. Their objects go at the end of the
    /// frame, and one more step with them would collide them with whatever was put in their place meanwhile (a log
    /// pile refilled on the spot flies apart).
    /// </summary>
    private void DropDestroyed()
    {
        if (!Scene.destroysQueued) return;
        List<Rigidbody>? bodies = null;
        foreach (var rb in _bodies)
            if (rb.isDestroyPending || rb.sceneObject.isDestroyPending) (bodies ??= []).Add(rb);
        if (bodies != null)
            foreach (var rb in bodies) Unregister(rb);
        List<Collider>? colliders = null;
        foreach (var c in _colliders)
            if (c.isDestroyPending || c.sceneObject.isDestroyPending) (colliders ??= []).Add(c);
        if (colliders != null)
            foreach (var c in colliders) Unregister(c);
    }

    /// <summary>One fixed step: sync, simulate, write back, then report triggers and collisions.</summary>
    public void Step(float dt)
    {
        if (_disposed || dt <= 0f) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        DropDestroyed();
        SyncBeforeStep(dt);
        BeforeStep?.Invoke(dt);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        _stepping = true;
        try
        {
            lastStepThreaded = multiThreaded && AwakeBodies() >= multiThreadFrom;
            world.Step(dt, lastStepThreaded);
        }
        finally
        {
            _stepping = false;
        }
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        WriteBack();
        AfterStep?.Invoke(dt);
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        UpdateTriggers();
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        UpdateCollisions();
        long t5 = System.Diagnostics.Stopwatch.GetTimestamp();
        timings.sync += t1 - t0;
        timings.step += t2 - t1;
        timings.writeBack += t3 - t2;
        timings.triggers += t4 - t3;
        timings.contacts += t5 - t4;
        timings.steps++;
    }

    /// <summary>Where the time of the steps so far went, in stopwatch ticks (for benchmarks).</summary>
    internal struct StepTimings
    {
        public long sync, step, writeBack, triggers, contacts, steps;
        public override readonly string ToString()
        {
            double k = 1000.0 / System.Diagnostics.Stopwatch.Frequency / Math.Max(1, steps);
            return $"sync {sync * k:F3} ms, Jitter step with wheels {step * k:F3} ms, write-back {writeBack * k:F3} ms, triggers {triggers * k:F3} ms, contact reports {contacts * k:F3} ms";
        }
    }

    internal StepTimings timings;

    /// <summary>Whether the last step ran on Jitter's worker threads.</summary>
    internal bool lastStepThreaded;

    private int AwakeBodies() => world.RigidBodies.ActiveCount;

    // ---- filters and joints ----

    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static int IdOf(RigidBody b) => b.Tag switch
    {
        Rigidbody rb => rb.pid,
        Collider c => c.pid,
        _ => 0,
    };

    /// <summary>Stops or restarts contacts between two bodies.</summary>
    public void IgnoreCollision(Rigidbody a, Rigidbody b, bool ignore = true)
    {
        var key = PairKey(a.pid, b.pid);
        if (ignore)
        {
            if (_ignoredBodyPairs.Add(key)) { a.pairRules++; b.pairRules++; }
            DropArbiters(a.body, b.body);
        }
        else if (_ignoredBodyPairs.Remove(key)) { a.pairRules--; b.pairRules--; }
        WakePair(a.body, b.body);
    }

    /// <summary>Stops or restarts contacts between two colliders.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        var key = PairKey(a.pid, b.pid);
        if (ignore) _ignoredColliderPairs.Add(key);
        else _ignoredColliderPairs.Remove(key);
    }

    /// <summary>Ends the contacts two bodies have now; the filter keeps new ones from forming.</summary>
    private void DropArbiters(RigidBody? a, RigidBody? b)
    {
        if (a == null || b == null || _stepping) return;
        foreach (var arb in a.Contacts.ToArray())
            if (arb.Body1 == b || arb.Body2 == b) world.Remove(arb);
    }

    private static void WakePair(RigidBody? a, RigidBody? b)
    {
        a?.SetActivationState(true);
        b?.SetActivationState(true);
    }

    private bool ShouldCollide(RigidBodyShape sa, RigidBodyShape sb)
    {
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba == null || bb == null) return true;
        // Pairs that cannot touch this step are left for Jitter to drop, without the look-ups below.
        if (!ba.IsActive && !bb.IsActive) return true;
        if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
        if (ba.Tag is Rigidbody { pairRules: > 0 } && bb.Tag is Rigidbody { pairRules: > 0 })
        {
            var key = PairKey(IdOf(ba), IdOf(bb));
            if (_ignoredBodyPairs.Contains(key) || _jointPairs.ContainsKey(key)) return false;
        }
        if (_ignoredColliderPairs.Count > 0
            && _shapeOwner.TryGetValue(sa.ShapeId, out var ca) && _shapeOwner.TryGetValue(sb.ShapeId, out var cb)
            && _ignoredColliderPairs.Contains(PairKey(ca.pid, cb.pid))) return false;
        return true;
    }

    private sealed class PairFilter(PhysicsWorld owner, IBroadPhaseFilter? inner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is RigidBodyShape a && proxyB is RigidBodyShape b && !owner.ShouldCollide(a, b)) return false;
            return inner?.Filter(proxyA, proxyB) ?? true;
        }
    }

    internal void AddJointPair(Rigidbody a, Rigidbody b)
    {
        var key = PairKey(a.pid, b.pid);
        _jointPairs[key] = _jointPairs.GetValueOrDefault(key) + 1;
        a.pairRules++;
        b.pairRules++;
        DropArbiters(a.body, b.body);
    }

    internal void RemoveJointPair(Rigidbody a, Rigidbody b)
    {
        var key = PairKey(a.pid, b.pid);
        if (!_jointPairs.TryGetValue(key, out int n)) return;
        if (n <= 1) _jointPairs.Remove(key);
        else _jointPairs[key] = n - 1;
        a.pairRules--;
        b.pairRules--;
    }

    internal bool IsRemovable(Constraint c) => !_disposed && c.IsValid;

    internal void RemoveConstraint(Constraint c)
    {
        if (!_disposed && c.IsValid) world.Remove(c);
    }

    // ---- helpers for queries ----

    private readonly List<TerrainCollider> _terrains = [];

    /// <summary>
    /// The nearest solid collider along a ray (unit <paramref name="dir"/>), skipping one body. Terrain grids are tested
    /// exactly, so rays along their grid lines hit too. Allocates nothing (queries run on the main thread only).
    /// </summary>
    internal bool RayCast(Vector3 origin, Vector3 dir, float maxDistance, RigidBody? ignore, out RaycastHit hit)
    {
        hit = default;
        bool found = false;
        var ray = (dir * maxDistance).ToJ();
        _rayIgnore = ignore;
        bool tree = world.DynamicTree.RayCast(origin.ToJ(), ray, 1f, _rayFilter, null, out var proxy, out JVector n, out float lambda);
        _rayIgnore = null;
        if (tree && ColliderOf(proxy) is { } c)
        {
            hit = new RaycastHit(origin + dir * (lambda * maxDistance), n.ToN(), lambda * maxDistance, c);
            found = true;
        }
        return NearerOnTerrain(origin, dir, maxDistance, found, ref hit);
    }

    /// <summary>The body a ray skips, read by the ray's filter (made once, so a ray allocates nothing).</summary>
    private RigidBody? _rayIgnore;
    private readonly DynamicTree.RayCastFilterPre _rayFilter;

    /// <summary>Replaces <paramref name="hit"/> with a terrain grid's hit when one is nearer; true when there is a hit.</summary>
    private bool NearerOnTerrain(Vector3 origin, Vector3 dir, float maxDistance, bool found, ref RaycastHit hit)
    {
        foreach (var t in _terrains)
        {
            if (!t.live) continue;
            float limit = found ? hit.distance : maxDistance;
            if (t.Raycast(origin, dir, limit, out float d, out var tn) && (!found || d < hit.distance))
            {
                hit = new RaycastHit(origin + dir * d, tn, d, t);
                found = true;
            }
        }
        return found;
    }

    internal Collider? ColliderOf(IDynamicTreeProxy? proxy) =>
        proxy is RigidBodyShape s && _shapeOwner.TryGetValue(s.ShapeId, out var c) ? c : null;

    internal IReadOnlyList<Collider> triggers => _triggers;

    internal static Bounds ComputeBounds(Collider c)
    {
        if (c is TerrainCollider terrain) return terrain.GridBounds();
        var w = c.world;
        if (w != null && c.registered)
        {
            w.EnsureSynced();
            if (c.shapes.Count > 0)
            {
                var box = c.shapes[0].WorldBoundingBox;
                for (int i = 1; i < c.shapes.Count; i++)
                {
                    var o = c.shapes[i].WorldBoundingBox;
                    box = JBoundingBox.CreateMerged(box, o);
                }
                return Bounds.FromMinMax(box.Min.ToN(), box.Max.ToN());
            }
        }
        var parts = new List<ShapePart>();
        var t = c.transform;
        c.BuildParts(parts, t.lossyScale);
        if (parts.Count == 0) return new Bounds(t.position, Vector3.Zero);
        bool first = true;
        JBoundingBox all = default;
        foreach (var p in parts)
        {
            var pos = c.worldSpaceStatic ? Vector3.Zero : t.position + Vector3.Transform(p.offset, t.rotation);
            var rot = c.worldSpaceStatic ? Quaternion.Identity : t.rotation * p.rotation;
            p.shape.CalculateBoundingBox(rot.ToJ(), pos.ToJ(), out JBoundingBox b);
            all = first ? b : JBoundingBox.CreateMerged(all, b);
            first = false;
        }
        return Bounds.FromMinMax(all.Min.ToN(), all.Max.ToN());
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var rb in _bodies) { rb.body = null; rb.registered = false; rb.transform.physicsUsers--; }
        foreach (var c in _colliders) { c.staticBody = null; c.shapes.Clear(); c.registered = false; c.transform.physicsUsers--; }
        _bodies.Clear();
        _colliders.Clear();
        _triggers.Clear();
        _nested.Clear();
        world.Dispose();
        if (ReferenceEquals(GameLoop.Physics, this)) GameLoop.Physics = null;
        if (_current == this) _current = null;
    }
}
