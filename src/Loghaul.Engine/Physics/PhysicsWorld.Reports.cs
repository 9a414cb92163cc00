using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Loghaul.Engine;

public sealed partial class PhysicsWorld
{
    // ---- triggers: a per-step overlap query and a set difference ----

    private HashSet<(Collider trigger, Collider other)> _inside = [];
    private HashSet<(Collider trigger, Collider other)> _now = [];
    private readonly List<(Collider trigger, Collider other)> _nowOrder = [];
    private readonly List<IDynamicTreeProxy> _candidates = [];

    private enum Phase { Enter, Stay, Exit }

    private readonly List<(Rigidbody rb, JBoundingBox box)> _bodyBoxes = [];

    private void UpdateTriggers()
    {
        _hookStamp++;
        _now.Clear();
        _nowOrder.Clear();
        if (_triggers.Count == 0) { SwapTriggerSets(); return; }
        // Each body's box once per step, so a zone tests a body's shapes only when the body is near.
        _bodyBoxes.Clear();
        foreach (var rb in _bodies)
        {
            var jb = rb.body;
            if (jb == null || jb.Shapes.Count == 0) continue;
            var all = jb.Shapes[0].WorldBoundingBox;
            for (int i = 1; i < jb.Shapes.Count; i++)
            {
                var wb = jb.Shapes[i].WorldBoundingBox;
                all = JBoundingBox.CreateMerged(all, wb);
            }
            _bodyBoxes.Add((rb, all));
        }
        foreach (var trig in _triggers)
        {
            if (!trig.live) continue;
            var t = trig.transform;
            bool trigMoved = t.version != trig.triggerPoseVersion || trig.parts.Count != trig.triggerPoses.Count;
            if (trigMoved)
            {
                // Poses are worked out again only when the zone moved (most zones never do).
                var scale = t.lossyScale;
                if (trig.parts.Count == 0 || scale != trig.seenScale)
                {
                    trig.parts.Clear();
                    trig.BuildParts(trig.parts, scale);
                    trig.seenScale = scale;
                }
                var pos = t.position;
                var rot = t.rotation;
                trig.triggerPoses.Clear();
                foreach (var part in trig.parts)
                {
                    var wp = (trig.worldSpaceStatic ? part.offset : pos + Vector3.Transform(part.offset, rot)).ToJ();
                    var wr = (trig.worldSpaceStatic ? part.rotation : Quaternion.Normalize(rot * part.rotation)).ToJ();
                    part.shape.CalculateBoundingBox(wr, wp, out JBoundingBox wb);
                    trig.triggerPoses.Add((wp, wr, wb));
                }
                trig.triggerPoseVersion = t.version;
            }
            for (int pi = 0; pi < trig.parts.Count; pi++)
            {
                var shape = trig.parts[pi].shape;
                var (pp, pr, box) = trig.triggerPoses[pi];
                _candidates.Clear();
                if (trig.owner == null)
                {
                    // A static zone only ever reports bodies: test their boxes, not the terrain under the zone.
                    foreach (var (rb, all) in _bodyBoxes)
                    {
                        if (JBoundingBox.Disjoint(box, all)) continue;
                        if (!rb.body!.IsActive && !trigMoved)
                        {
                            // Neither moved since the last step: a sleeping body is inside exactly when it was.
                            foreach (var c in rb.attached)
                            {
                                var key = (trig, c);
                                if (_inside.Contains(key) && c.live && _now.Add(key)) _nowOrder.Add(key);
                            }
                            continue;
                        }
                        foreach (var s in rb.body!.Shapes)
                        {
                            var wb = s.WorldBoundingBox;
                            if (!JBoundingBox.Disjoint(box, wb)) _candidates.Add(s);
                        }
                    }
                }
                else world.DynamicTree.Query(_candidates, box);
                foreach (var proxy in _candidates)
                {
                    if (proxy is not RigidBodyShape s || !_shapeOwner.TryGetValue(s.ShapeId, out var other)) continue;
                    if (other == trig || !other.live) continue;
                    if (trig.owner != null && other.owner == trig.owner) continue;
                    if (trig.owner == null && other.owner == null) continue; // two static things never report
                    var key = (trig, other);
                    if (_now.Contains(key)) continue;
                    var sb = s.RigidBody;
                    var ob = sb.Orientation;
                    var op = sb.Position;
                    if (!NarrowPhase.Overlap(shape, s, pr, ob, pp, op)) continue;
                    _now.Add(key);
                    _nowOrder.Add(key);
                }
            }
        }

        var events = new List<(Phase phase, Collider trigger, Collider other)>();
        foreach (var key in _nowOrder) events.Add((_inside.Contains(key) ? Phase.Stay : Phase.Enter, key.trigger, key.other));
        foreach (var key in _inside)
            if (!_now.Contains(key) && key.trigger.live && key.other.live) events.Add((Phase.Exit, key.trigger, key.other));
        SwapTriggerSets();

        foreach (var (phase, trig, other) in events)
        {
            SendTrigger(phase, trig, other);
            SendTrigger(phase, other, trig);
        }
    }

    private void SwapTriggerSets() => (_inside, _now) = (_now, _inside);

    private static void SendTrigger(Phase phase, Collider receiver, Collider other)
    {
        var hook = phase switch { Phase.Enter => Hooks.TriggerEnter, Phase.Stay => Hooks.TriggerStay, _ => Hooks.TriggerExit };
        if ((Listening(receiver) & hook) == 0) return;
        foreach (var b in Receivers(receiver))
        {
            if ((HooksOf(b) & hook) == 0) continue;
            switch (phase)
            {
                case Phase.Enter: Scene.Safe(b, () => b.OnTriggerEnter(other)); break;
                case Phase.Stay: Scene.Safe(b, () => b.OnTriggerStay(other)); break;
                default: Scene.Safe(b, () => b.OnTriggerExit(other)); break;
            }
        }
    }

    [Flags]
    internal enum Hooks
    {
        None = 0,
        TriggerEnter = 1, TriggerStay = 2, TriggerExit = 4,
        CollisionEnter = 8, CollisionStay = 16, CollisionExit = 32,
        Collisions = CollisionEnter | CollisionStay | CollisionExit,
    }

    private static readonly Dictionary<Type, Hooks> HookCache = [];

    /// <summary>Which contact hooks a behaviour's class overrides: reports nobody listens to are never built.</summary>
    private static Hooks HooksOf(Behaviour b)
    {
        var t = b.GetType();
        if (HookCache.TryGetValue(t, out var h)) return h;
        h = Hooks.None;
        void Check(string name, Type arg, Hooks flag)
        {
            var m = t.GetMethod(name, [arg]);
            if (m != null && m.DeclaringType != typeof(Behaviour)) h |= flag;
        }
        Check(nameof(Behaviour.OnTriggerEnter), typeof(Collider), Hooks.TriggerEnter);
        Check(nameof(Behaviour.OnTriggerStay), typeof(Collider), Hooks.TriggerStay);
        Check(nameof(Behaviour.OnTriggerExit), typeof(Collider), Hooks.TriggerExit);
        Check(nameof(Behaviour.OnCollisionEnter), typeof(Collision), Hooks.CollisionEnter);
        Check(nameof(Behaviour.OnCollisionStay), typeof(Collision), Hooks.CollisionStay);
        Check(nameof(Behaviour.OnCollisionExit), typeof(Collision), Hooks.CollisionExit);
        HookCache[t] = h;
        return h;
    }

    private static int _hookStamp;

    /// <summary>The hooks that the behaviours told about a collider's contacts override, together (once per step).</summary>
    private static Hooks Listening(Collider c)
    {
        if (c.hookStamp == _hookStamp) return c.hookMask;
        c.hookStamp = _hookStamp;
        c.hookMask = ListeningNow(c);
        return c.hookMask;
    }

    private static Hooks ListeningNow(Collider c)
    {
        var h = Hooks.None;
        var bodyObj = c.owner?.sceneObject;
        if (bodyObj != null) h |= ListeningOn(bodyObj);
        if (bodyObj != c.sceneObject) h |= ListeningOn(c.sceneObject);
        return h;
    }

    private static Hooks ListeningOn(SceneObject o)
    {
        if (o.isDestroyed || !o.activeInHierarchy) return Hooks.None;
        var h = Hooks.None;
        foreach (var comp in o.components)
            if (comp is Behaviour b && !b.isDestroyed) h |= HooksOf(b);
        return h;
    }

    /// <summary>Behaviours told about a collider's contacts: those on its body's object and on its own object.</summary>
    private static List<Behaviour> Receivers(Collider c)
    {
        var list = new List<Behaviour>();
        var bodyObj = c.owner?.sceneObject;
        if (bodyObj != null) Collect(bodyObj, list);
        if (bodyObj != c.sceneObject) Collect(c.sceneObject, list);
        return list;
    }

    private static void Collect(SceneObject o, List<Behaviour> into)
    {
        if (o.isDestroyed || !o.activeInHierarchy) return;
        foreach (var comp in o.components)
            if (comp is Behaviour b && !b.isDestroyed) into.Add(b);
    }

    private void DropTriggerPairs(Collider c)
    {
        _inside.RemoveWhere(k => k.trigger == c || k.other == c);
    }

    // ---- collisions: contacts grouped per pair of bodies ----

    private sealed class ContactGroup
    {
        public required object sideA, sideB;
        public bool wanted;
        /// <summary>The colliders of the first contact, seen from side A and side B.</summary>
        public Collider? colliderA, colliderB;
        public readonly List<ContactPoint> contacts = [];
        public Vector3 relativeVelocity; // B relative to A at the first contact
    }

    private Dictionary<long, ContactGroup> _touching = [];
    private Dictionary<long, ContactGroup> _touchingNow = [];
    private readonly HashSet<Arbiter> _arbiters = [];

    private static int SideId(object side) => side is Rigidbody rb ? rb.pid : ((Collider)side).pid;

    private void UpdateCollisions()
    {
        _touchingNow.Clear();
        _arbiters.Clear();
        foreach (var rb in _bodies)
        {
            var body = rb.body;
            if (body == null) continue;
            foreach (var arb in body.Contacts)
            {
                if (!_arbiters.Add(arb)) continue;
                ref var cd = ref arb.Handle.Data;
                uint mask = cd.UsageMask & 0xFu;
                if (mask == 0) continue;
                if (!_shapeOwner.TryGetValue(cd.Key.Key1, out var c1) || !_shapeOwner.TryGetValue(cd.Key.Key2, out var c2)) continue;
                var b1 = arb.Body1;
                var b2 = arb.Body2;
                if (BodyOf(c1) != b1) (c1, c2) = (c2, c1);
                object s1 = (object?)c1.owner ?? c1, s2 = (object?)c2.owner ?? c2;
                var key = PairKey(SideId(s1), SideId(s2));
                bool firstIsA = true;
                if (!_touchingNow.TryGetValue(key, out var g))
                {
                    g = _touching.TryGetValue(key, out var was) && !was.wanted ? Reuse(was, s1, s2) : new ContactGroup { sideA = s1, sideB = s2 };
                    g.wanted = ((Listening(c1) | Listening(c2)) & Hooks.Collisions) != 0;
                    g.colliderA = c1;
                    g.colliderB = c2;
                    _touchingNow[key] = g;
                }
                else firstIsA = ReferenceEquals(g.sideA, s1);
                if (!g.wanted) continue;
                var (ca, cb) = firstIsA ? (c1, c2) : (c2, c1);
                for (int i = 0; i < 4; i++)
                {
                    if ((mask & (1u << i)) == 0) continue;
                    var ct = i switch { 0 => cd.Contact0, 1 => cd.Contact1, 2 => cd.Contact2, _ => cd.Contact3 };
                    var p1 = (b1.Position + ct.RelativePosition1).ToN();
                    var p2 = (b2.Position + ct.RelativePosition2).ToN();
                    var n = ct.Normal.ToN(); // from body 1 towards body 2
                    float sep = Vector3.Dot(p2 - p1, n);
                    // Seen from side A: the normal points from B towards A.
                    var nA = firstIsA ? -n : n;
                    if (g.contacts.Count == 0)
                        g.relativeVelocity = PointVelocity(g.sideB, p1) - PointVelocity(g.sideA, p1);
                    g.contacts.Add(new ContactPoint(p1, nA, ca, cb, sep));
                }
            }
        }

        var events = new List<(Phase phase, ContactGroup g)>();
        foreach (var (key, g) in _touchingNow)
        {
            if (!g.wanted) continue;
            bool was = _touching.ContainsKey(key);
            if (!was) g.relativeVelocity = PreStepPointVelocity(g.sideB, g.contacts[0].point) - PreStepPointVelocity(g.sideA, g.contacts[0].point);
            events.Add((was ? Phase.Stay : Phase.Enter, g));
        }
        foreach (var (key, g) in _touching)
            if (!_touchingNow.ContainsKey(key) && SideLive(g.sideA) && SideLive(g.sideB) && Wanted(g)) events.Add((Phase.Exit, g));
        (_touching, _touchingNow) = (_touchingNow, _touching);

        foreach (var (phase, g) in events)
        {
            SendCollision(phase, g, fromA: true);
            SendCollision(phase, g, fromA: false);
        }
    }

    private static ContactGroup Reuse(ContactGroup g, object a, object b)
    {
        g.sideA = a;
        g.sideB = b;
        g.contacts.Clear();
        return g;
    }

    private static bool Wanted(ContactGroup g) =>
        g.colliderA != null && g.colliderB != null
        && ((Listening(g.colliderA) | Listening(g.colliderB)) & Hooks.CollisionExit) != 0;

    private static bool SideLive(object side) => side is Rigidbody rb ? rb.registered : ((Collider)side).registered;

    private static RigidBody? BodyOf(Collider c) => c.owner?.body ?? c.staticBody;

    private static Vector3 PointVelocity(object side, Vector3 p)
    {
        if (side is not Rigidbody rb || rb.body is not { } b || !b.IsActive) return Vector3.Zero;
        return b.Velocity.ToN() + Vector3.Cross(b.AngularVelocity.ToN(), p - b.Position.ToN());
    }

    private static Vector3 PreStepPointVelocity(object side, Vector3 p)
    {
        if (side is not Rigidbody rb || rb.body is not { } b) return Vector3.Zero;
        return rb.preStepVelocity + Vector3.Cross(rb.preStepAngular, p - b.Position.ToN());
    }

    private static void SendCollision(Phase phase, ContactGroup g, bool fromA)
    {
        var self = fromA ? g.colliderA : g.colliderB;
        var other = fromA ? g.colliderB : g.colliderA;
        if (self == null || other == null) return;
        // An exit carries no contact points, as the bodies no longer touch.
        var contacts = phase == Phase.Exit ? [] : new ContactPoint[g.contacts.Count];
        for (int i = 0; i < contacts.Length; i++)
        {
            var c = g.contacts[i];
            contacts[i] = fromA ? c : new ContactPoint(c.point, -c.normal, c.otherCollider, c.thisCollider, c.separation);
        }
        var hook = phase switch { Phase.Enter => Hooks.CollisionEnter, Phase.Stay => Hooks.CollisionStay, _ => Hooks.CollisionExit };
        if ((Listening(self) & hook) == 0) return;
        var report = new Collision
        {
            collider = other,
            thisCollider = self,
            contacts = contacts,
            relativeVelocity = fromA ? g.relativeVelocity : -g.relativeVelocity,
        };
        foreach (var b in Receivers(self))
        {
            if ((HooksOf(b) & hook) == 0) continue;
            switch (phase)
            {
                case Phase.Enter: Scene.Safe(b, () => b.OnCollisionEnter(report)); break;
                case Phase.Stay: Scene.Safe(b, () => b.OnCollisionStay(report)); break;
                default: Scene.Safe(b, () => b.OnCollisionExit(report)); break;
            }
        }
    }

    private void DropContactPairs(object side)
    {
        int id = SideId(side);
        foreach (var key in _touching.Keys.ToArray())
        {
            int a = (int)(key >> 32), b = (int)(key & 0xffffffff);
            if (a == id || b == id) _touching.Remove(key);
        }
    }
}
