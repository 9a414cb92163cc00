using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Loghaul.Engine;

public sealed partial class PhysicsWorld
{
    // ---- which bodies can have changed: those awake after this step or the last ----

    /// <summary>
    /// Fills the bodies whose triggers and contacts are looked at again: awake now, or awake in the last step (a body
    /// that fell asleep in this step moved in it). A sleeping body's contacts and zones stay as they were.
    /// </summary>
    private void GatherAwake()
    {
        (_awake, _awakeBefore) = (_awakeBefore, _awake);
        _awake.Clear();
        _looked.Clear();
        foreach (var b in world.RigidBodies.Active)
        {
            if (b.Tag is not Rigidbody rb) continue;
            _awake.Add(rb);
            rb.lookStamp = _stamp;
            _looked.Add(rb);
        }
        foreach (var rb in _awakeBefore)
        {
            if (rb.lookStamp == _stamp || !rb.registered || rb.body == null) continue;
            rb.lookStamp = _stamp;
            _looked.Add(rb);
        }
    }

    private readonly List<Rigidbody> _looked = [];

    private bool Looked(Rigidbody? rb) => rb != null && rb.lookStamp == _stamp;

    /// <summary>The body or its shapes moved in this step.</summary>
    private bool Moved(Rigidbody? rb) => rb != null && rb.movedStamp == _stamp;

    // ---- triggers: an overlap query for what moved, and the pairs inside carried over ----

    internal sealed class TriggerPair(Collider trigger, Collider other)
    {
        public readonly Collider trigger = trigger, other = other;
        /// <summary>The step that last found the pair overlapping, and the step that last looked at it.</summary>
        public int seen, swept;
        public bool entered = true;
        /// <summary>Someone listens to its stay reports (as of <see cref="_stayStamp"/>).</summary>
        public bool stayWanted;
    }

    /// <summary>
    /// The pairs inside, by trigger and other collider; each collider also lists its own, so a step looks only at the
    /// pairs of zones and bodies that moved. Pairs whose stay reports someone listens to are listed apart.
    /// </summary>
    private readonly Dictionary<(Collider trigger, Collider other), TriggerPair> _insideIndex = [];
    private readonly List<TriggerPair> _stayPairs = [];
    private readonly List<Collider> _wholeZones = [];
    private int _stayStamp = -1;
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private readonly List<(Rigidbody rb, JBoundingBox box)> _bodyBoxes = [], _allBodyBoxes = [];
    private readonly List<(Phase phase, Collider trigger, Collider other)> _triggerEvents = [];
    private readonly List<(Phase phase, Collider trigger, Collider other)> _triggerExits = [];

    private enum Phase { Enter, Stay, Exit }

    private int _triggersStaticVersion = -1;
    /// <summary>A trigger was added, or its pose set in code, since the zones were last tested.</summary>
    private bool _zonesMoved;
    private static readonly List<Collider> NoZones = [];

    private void UpdateTriggers()
    {
        if (Scene.structureVersion != _hooksSceneVersion || _ownersChanged)
        {
            // Who listens to a collider's reports is worked out again only after the scene's components changed.
            _hooksSceneVersion = Scene.structureVersion;
            _ownersChanged = false;
            _hookStamp++;
        }
        GatherAwake();
        // A static collider moved in code: the zones on bodies test everything again.
        bool staticsMoved = _staticVersion != _triggersStaticVersion;
        _triggersStaticVersion = _staticVersion;
        if (_triggers.Count == 0 && _insideIndex.Count == 0) return;
        // The boxes of the bodies that may have moved, so a zone tests a body's shapes only when the body is near; a
        // zone that moved needs every body's.
        FillBodyBoxes(_stepMoved, _bodyBoxes);
        bool allBoxes = false;
        _wholeZones.Clear();
        // Zones are tested only when something moved: a body, a zone, a static collider.
        bool anyMoved = _stepMoved.Count > 0 || _zonesMoved || staticsMoved;
        _zonesMoved = false;
        foreach (var trig in anyMoved ? _triggers : NoZones)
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
            // A zone that moved is tested against everything; a still one against the bodies that moved.
            bool whole = trigMoved || (trig.owner != null && staticsMoved);
            if (whole)
            {
                trig.wholeStamp = _stamp;
                _wholeZones.Add(trig);
            }
            if (trig.owner == null && whole && !allBoxes)
            {
                FillBodyBoxes(_bodies, _allBodyBoxes);
                allBoxes = true;
            }
            for (int pi = 0; pi < trig.parts.Count; pi++)
            {
                var shape = trig.parts[pi].shape;
                var (pp, pr, box) = trig.triggerPoses[pi];
                _candidates.Clear();
                if (trig.owner == null || !whole)
                {
                    // A static zone only ever reports bodies, and a zone that did not move only needs the bodies
                    // that did: test their boxes, not the terrain under the zone.
                    foreach (var (rb, all) in whole ? _allBodyBoxes : _bodyBoxes)
                    {
                        if (JBoundingBox.Disjoint(box, all)) continue;
                        foreach (var s in rb.body!.Shapes)
                        {
                            var wb = s.WorldBoundingBox;
                            if (!JBoundingBox.Disjoint(box, wb)) _candidates.Add(s);
                        }
                    }
                }
                else
                {
                    TerrainUnder(box);
                    world.DynamicTree.Query(_candidates, box);
                }
                foreach (var proxy in _candidates)
                {
                    if (proxy is not RigidBodyShape s || !_shapeOwner.TryGetValue(s.ShapeId, out var other)) continue;
                    if (other == trig || !other.live) continue;
                    if (trig.owner != null && other.owner == trig.owner) continue;
                    if (!whole && !Moved(other.owner)) continue;
                    if (trig.owner == null && other.owner == null) continue; // two static things never report
                    var key = (trig, other);
                    _insideIndex.TryGetValue(key, out var pair);
                    if (pair != null && pair.seen == _stamp) continue;
                    var sb = s.RigidBody;
                    var ob = sb.Orientation;
                    var op = sb.Position;
                    if (!NarrowPhase.Overlap(shape, s, pr, ob, pp, op)) continue;
                    if (pair == null)
                    {
                        pair = new TriggerPair(trig, other);
                        _insideIndex.Add(key, pair);
                        (trig.zonePairs ??= []).Add(pair);
                        (other.inZones ??= []).Add(pair);
                        pair.stayWanted = StayWanted(pair);
                        if (pair.stayWanted) _stayPairs.Add(pair);
                    }
                    pair.seen = _stamp;
                }
            }
        }

        // The pairs of zones tested whole and of bodies that moved were looked at: found again, they stay (or have
        // just come in); not found, they have gone out. The others (a sleeping body in a zone that did not move) are
        // inside as they were, and only those someone listens to are told so.
        _triggerEvents.Clear();
        _triggerExits.Clear();
        foreach (var trig in _wholeZones)
            if (trig.zonePairs != null) Sweep(trig.zonePairs);
        foreach (var rb in _stepMoved)
            foreach (var c in rb.attached)
                if (c.inZones != null) Sweep(c.inZones);
        if (_stayStamp != _hookStamp)
        {
            _stayStamp = _hookStamp;
            _stayPairs.Clear();
            foreach (var p in _insideIndex.Values)
            {
                p.stayWanted = StayWanted(p);
                if (p.stayWanted) _stayPairs.Add(p);
            }
        }
        foreach (var p in _stayPairs)
            if (p.swept != _stamp) _triggerEvents.Add((Phase.Stay, p.trigger, p.other));
        _triggerEvents.AddRange(_triggerExits);

        foreach (var (phase, trig, other) in _triggerEvents)
        {
            SendTrigger(phase, trig, other);
            SendTrigger(phase, other, trig);
        }
    }

    /// <summary>Reports each pair of the list once a step, and drops those that were not found again.</summary>
    private void Sweep(List<TriggerPair> pairs)
    {
        for (int i = pairs.Count - 1; i >= 0; i--)
        {
            var p = pairs[i];
            if (p.swept == _stamp) continue;
            p.swept = _stamp;
            if (p.seen == _stamp)
            {
                if (p.entered || p.stayWanted) _triggerEvents.Add((p.entered ? Phase.Enter : Phase.Stay, p.trigger, p.other));
                p.entered = false;
                continue;
            }
            _triggerExits.Add((Phase.Exit, p.trigger, p.other));
            RemovePair(p);
        }
    }

    private static bool StayWanted(TriggerPair p) => ((Listening(p.trigger) | Listening(p.other)) & Hooks.TriggerStay) != 0;

    private void RemovePair(TriggerPair p)
    {
        _insideIndex.Remove((p.trigger, p.other));
        p.trigger.zonePairs?.Remove(p);
        p.other.inZones?.Remove(p);
        if (p.stayWanted) _stayPairs.Remove(p);
    }

    /// <summary>The merged box of each body's shapes.</summary>
    private static void FillBodyBoxes(List<Rigidbody> bodies, List<(Rigidbody rb, JBoundingBox box)> into)
    {
        into.Clear();
        foreach (var rb in bodies)
            if (rb.body is { Shapes.Count: > 0 } jb) into.Add((rb, BoxOf(jb)));
    }

    private static void SendTrigger(Phase phase, Collider receiver, Collider other)
    {
        var hook = phase switch { Phase.Enter => Hooks.TriggerEnter, Phase.Stay => Hooks.TriggerStay, _ => Hooks.TriggerExit };
        if ((Listening(receiver) & hook) == 0) return;
        switch (phase)
        {
            case Phase.Enter: Send(receiver, hook, other, static (b, o) => b.OnTriggerEnter(o)); break;
            case Phase.Stay: Send(receiver, hook, other, static (b, o) => b.OnTriggerStay(o)); break;
            default: Send(receiver, hook, other, static (b, o) => b.OnTriggerExit(o)); break;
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
    private int _hooksSceneVersion = -1;
    /// <summary>Set when colliders may have changed the body they belong to.</summary>
    private bool _ownersChanged;

    /// <summary>The hooks that the behaviours told about a collider's contacts override, together.</summary>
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

    private static readonly List<Behaviour> ReceiverList = [];

    /// <summary>
    /// Behaviours told about a collider's contacts: those on its body's object and on its own object. The list is
    /// shared; a report sent from inside a hook gets a list of its own.
    /// </summary>
    private static List<Behaviour> Receivers(Collider c)
    {
        var list = _sending ? new List<Behaviour>() : ReceiverList;
        list.Clear();
        var bodyObj = c.owner?.sceneObject;
        if (bodyObj != null) Collect(bodyObj, list);
        if (bodyObj != c.sceneObject) Collect(c.sceneObject, list);
        return list;
    }

    private static bool _sending;

    /// <summary>Calls <paramref name="hook"/> on each receiver of a collider's report that overrides it.</summary>
    private static void Send<T>(Collider receiver, Hooks hook, T report, Action<Behaviour, T> call)
    {
        bool outer = !_sending;
        var list = Receivers(receiver);
        _sending = true;
        try
        {
            foreach (var b in list)
                if ((HooksOf(b) & hook) != 0) Scene.Safe(b, report, call);
        }
        finally
        {
            if (outer) _sending = false;
        }
    }

    private static void Collect(SceneObject o, List<Behaviour> into)
    {
        if (o.isDestroyed || !o.activeInHierarchy) return;
        foreach (var comp in o.components)
            if (comp is Behaviour b && !b.isDestroyed) into.Add(b);
    }

    /// <summary>A collider that disappears drops its pairs silently.</summary>
    private void DropTriggerPairs(Collider c)
    {
        while (c.zonePairs is { Count: > 0 } zp) RemovePair(zp[^1]);
        while (c.inZones is { Count: > 0 } iz) RemovePair(iz[^1]);
    }

    // ---- collisions: contacts grouped per pair of bodies ----

    internal sealed class ContactGroup
    {
        public required object sideA, sideB;
        public bool wanted;
        /// <summary>The colliders of the first contact, seen from side A and side B.</summary>
        public Collider? colliderA, colliderB;
        public readonly List<ContactPoint> contacts = [];
        public Vector3 relativeVelocity; // B relative to A at the first contact
        /// <summary>The step whose contacts the group holds; new until its first report.</summary>
        public int seen;
        public bool entered = true;
        /// <summary>The step in which the group was last looked over for its reports.</summary>
        public int swept;
        public long key;
        /// <summary>In the list of groups someone listens to.</summary>
        public bool listed;
    }

    /// <summary>Pairs of bodies in contact, kept from step to step while they touch.</summary>
    private readonly Dictionary<long, ContactGroup> _touching = [];
    private readonly List<ContactGroup> _wantedGroups = [];
    private readonly List<(Phase phase, ContactGroup g)> _collisionEvents = [];
    private readonly List<(Phase phase, ContactGroup g)> _collisionExits = [];

    private static int SideId(object side) => side is Rigidbody rb ? rb.pid : ((Collider)side).pid;

    private void UpdateCollisions()
    {
        // The contacts of bodies that may have moved are gathered again; a pair of sleeping or static sides keeps its
        // own, as its arbiter has not changed.
        foreach (var rb in _looked)
        {
            var body = rb.body;
            if (body == null) continue;
            foreach (var arb in body.Contacts)
            {
                // An arbiter between two bodies looked at is gathered from its first body only.
                var otherBody = arb.Body1 == body ? arb.Body2 : arb.Body1;
                if (arb.Body1 != body && otherBody.Tag is Rigidbody o && Looked(o)) continue;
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
                if (!_touching.TryGetValue(key, out var g))
                {
                    g = new ContactGroup { sideA = s1, sideB = s2, key = key };
                    _touching.Add(key, g);
                    (s1 as Rigidbody)?.contactGroups.Add(g);
                    (s2 as Rigidbody)?.contactGroups.Add(g);
                }
                if (g.seen != _stamp)
                {
                    g.seen = _stamp;
                    g.sideA = s1;
                    g.sideB = s2;
                    g.contacts.Clear();
                    g.wanted = ((Listening(c1) | Listening(c2)) & Hooks.Collisions) != 0;
                    g.colliderA = c1;
                    g.colliderB = c2;
                    if (g.wanted && !g.listed)
                    {
                        g.listed = true;
                        _wantedGroups.Add(g);
                    }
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

        // Pairs gathered in this step touch (or have just begun to); pairs with a side looked at and not gathered have
        // parted; pairs of sleeping or static sides touch as they did, and only those someone listens to are reported.
        _collisionEvents.Clear();
        _collisionExits.Clear();
        foreach (var rb in _looked)
        {
            var groups = rb.contactGroups;
            for (int i = groups.Count - 1; i >= 0; i--)
            {
                var g = groups[i];
                if (g.swept == _stamp) continue;
                g.swept = _stamp;
                if (g.seen == _stamp)
                {
                    if (g.wanted) _collisionEvents.Add((g.entered ? Phase.Enter : Phase.Stay, g));
                    if (g.entered && g.wanted)
                        g.relativeVelocity = PreStepPointVelocity(g.sideB, g.contacts[0].point) - PreStepPointVelocity(g.sideA, g.contacts[0].point);
                    g.entered = false;
                    continue;
                }
                if (SideLive(g.sideA) && SideLive(g.sideB) && Wanted(g)) _collisionExits.Add((Phase.Exit, g));
                RemoveGroup(g);
            }
        }
        for (int i = _wantedGroups.Count - 1; i >= 0; i--)
        {
            var g = _wantedGroups[i];
            if (!_touching.TryGetValue(g.key, out var live) || live != g || !g.wanted)
            {
                g.listed = false;
                _wantedGroups.RemoveAt(i);
                continue;
            }
            if (g.swept == _stamp || !SideLive(g.sideA) || !SideLive(g.sideB)) continue;
            g.relativeVelocity = Vector3.Zero; // both sides still
            _collisionEvents.Add((Phase.Stay, g));
        }
        _collisionEvents.AddRange(_collisionExits);

        foreach (var (phase, g) in _collisionEvents)
        {
            SendCollision(phase, g, fromA: true);
            SendCollision(phase, g, fromA: false);
        }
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

    private Vector3 PreStepPointVelocity(object side, Vector3 p)
    {
        if (side is not Rigidbody rb || rb.body is not { } b || rb.preStepStamp != _stamp) return Vector3.Zero;
        return rb.preStepVelocity + Vector3.Cross(rb.preStepAngular, p - b.Position.ToN());
    }

    private static void SendCollision(Phase phase, ContactGroup g, bool fromA)
    {
        var self = fromA ? g.colliderA : g.colliderB;
        var other = fromA ? g.colliderB : g.colliderA;
        if (self == null || other == null) return;
        var hook = phase switch { Phase.Enter => Hooks.CollisionEnter, Phase.Stay => Hooks.CollisionStay, _ => Hooks.CollisionExit };
        if ((Listening(self) & hook) == 0) return;
        // An exit carries no contact points, as the bodies no longer touch.
        var contacts = phase == Phase.Exit ? [] : new ContactPoint[g.contacts.Count];
        for (int i = 0; i < contacts.Length; i++)
        {
            var c = g.contacts[i];
            contacts[i] = fromA ? c : new ContactPoint(c.point, -c.normal, c.otherCollider, c.thisCollider, c.separation);
        }
        var report = new Collision
        {
            collider = other,
            thisCollider = self,
            contacts = contacts,
            relativeVelocity = fromA ? g.relativeVelocity : -g.relativeVelocity,
        };
        switch (phase)
        {
            case Phase.Enter: Send(self, hook, report, static (b, r) => b.OnCollisionEnter(r)); break;
            case Phase.Stay: Send(self, hook, report, static (b, r) => b.OnCollisionStay(r)); break;
            default: Send(self, hook, report, static (b, r) => b.OnCollisionExit(r)); break;
        }
    }

    private void RemoveGroup(ContactGroup g)
    {
        _touching.Remove(g.key);
        (g.sideA as Rigidbody)?.contactGroups.Remove(g);
        (g.sideB as Rigidbody)?.contactGroups.Remove(g);
    }

    private void DropContactPairs(object side)
    {
        int id = SideId(side);
        foreach (var g in _touching.Values.ToArray())
            if (SideId(g.sideA) == id || SideId(g.sideB) == id) RemoveGroup(g);
    }
}
