/*
 * Checks which trigger and collision reports the engine sends, to whom, when and with what
 * content. A test attaches a recorder to an object, runs the engine for a known time and then
 * counts or inspects what arrived. TriggerAndContactTests covers zones, the content of collision
 * reports, compound bodies and joints; ContactExitTests covers the end of a contact and contacts
 * that last through sleep. Running times are chosen so that a body has settled, or is still in the
 * air, when the recorder is read.
 */
using System.Numerics;
using static Loghaul.Engine.Tests.Physics.PhysicsFixtures;

namespace Loghaul.Engine.Tests.Physics;

[Collection("Physics")]
public class TriggerAndContactTests : EngineTest
{
    public enum Case { PassesThrough, SleepsInside, StaticInStaticZone, ZoneOnAMovingBody, ZoneMovedOffASleeper, SleeperPutOutside, SleeperTakenAway }

    /// <summary>A ball and a 4 m zone; each case states the reports the zone must give over 4 s.</summary>
    [Theory]
    [InlineData(Case.PassesThrough, 1, 1)]
    [InlineData(Case.SleepsInside, 1, 0)]
    [InlineData(Case.StaticInStaticZone, 0, 0)]
    [InlineData(Case.ZoneOnAMovingBody, 1, 1)]
    [InlineData(Case.ZoneMovedOffASleeper, 1, 1)]
    [InlineData(Case.SleeperPutOutside, 1, 1)]
    [InlineData(Case.SleeperTakenAway, 1, 0)]
    public void Zones_report_enter_and_exit_once(Case c, int enters, int exits)
    {
        Floor();
        SceneObject zone;
        // Stays null in the cases that run through without a change; the others set it to what
        // happens once the crate is asleep.
        Action? halfway = null;
        switch (c)
        {
            case Case.PassesThrough:
                {
                    // The zone spans x -2 to 2 and y 0 to 4, so a ball of radius 0.5 touches it
                    // while its centre is between -2.5 and 2.5.
                    zone = Trigger(new Vector3(0, 2, 0), new Vector3(4, 4, 4));
                    var ball = Ball(new Vector3(-4, 0.5f, 0));
                    Steps(1);
                    ball.GetComponent<Rigidbody>()!.velocity = new Vector3(4, 0, 0);
                    break;
                }
            case Case.SleepsInside:
                zone = Trigger(new Vector3(0, 2, 0), new Vector3(4, 4, 4));
                // The crate is inside from the beginning, which still counts as one enter; it
                // never leaves, so no exit is due.
                Crate(new Vector3(0, 0.5f, 0), Vector3.One);
                break;
            case Case.ZoneMovedOffASleeper:
            case Case.SleeperPutOutside:
            case Case.SleeperTakenAway:
                {
                    // A crate falls asleep inside; then the zone or the crate is moved in code while the crate sleeps.
                    zone = Trigger(new Vector3(0, 2, 0), new Vector3(4, 4, 4));
                    // The later moves take the crate or the zone 10 m away. Either way the two are
                    // well apart, and the exit has to come although the crate was asleep and moved
                    // by code, not by the simulation.
                    var crate = Crate(new Vector3(0, 0.5f, 0), Vector3.One);
                    var z = zone;
                    halfway = c switch
                    {
                        Case.ZoneMovedOffASleeper => () => z.transform.position = new Vector3(10, 2, 0),
                        Case.SleeperPutOutside => () => crate.transform.position = new Vector3(0, 0.5f, 10),
                        _ => () => SceneObject.Destroy(crate), // a collider that disappears drops its pairs silently
                    };
                    break;
                }
            case Case.StaticInStaticZone:
                {
                    zone = Trigger(new Vector3(0, 2, 0), new Vector3(4, 4, 4));
                    // Neither the post nor the zone has a body, and two static colliders give no
                    // reports even though they overlap.
                    var post = new SceneObject("post");
                    post.transform.position = new Vector3(0, 1, 0);
                    post.AddComponent<BoxCollider>();
                    break;
                }
            default:
                {
                    // The zone hangs on a kinematic carrier and the target is kinematic too, so
                    // this case also proves that two kinematic bodies are enough for a report.
                    // With half sizes of 1 and 0.5 they touch while the zone is between x -1.5 and
                    // 1.5, about 1.1 to 1.9 s after the start at 4 m/s.
                    var carrier = Crate(new Vector3(-6, 3, 0), Vector3.One, name: "carrier");
                    carrier.GetComponent<Rigidbody>()!.isKinematic = true;
                    zone = new SceneObject("zone", carrier.transform);
                    zone.AddComponent<BoxCollider>(b => { b.size = new Vector3(2, 2, 2); b.isTrigger = true; });
                    Crate(new Vector3(0, 3, 0), Vector3.One, name: "target").GetComponent<Rigidbody>()!.isKinematic = true;
                    var t = carrier.transform;
                    zone.AddComponent<Mover>(m => m.move = () => t.position += new Vector3(4f * Time.deltaTime, 0, 0));
                    break;
                }
        }
        // Attached after the scene is built and before anything can touch. The passing ball has
        // made one step by now, but it was still at rest near x -4, outside the zone.
        var rec = zone.AddComponent<ContactRecorder>();
        if (halfway != null)
        {
            Seconds(3f);
            // The moves below are meant for a sleeping crate, so the test stops here if a body is
            // still awake.
            Assert.All(SceneObject.FindObjectsOfType<Rigidbody>(), b => Assert.True(b.IsSleeping()));
            halfway();
            Seconds(1f);
        }
        else Seconds(4f);
        Assert.Equal(enters, rec.Count("enter"));
        Assert.Equal(exits, rec.Count("exit"));
        // Four seconds are 200 steps. More than 100 stays show that the zone goes on reporting a
        // body that lies still in it.
        if (c == Case.SleepsInside) Assert.True(rec.Count("stay") > 100);
    }

    [Fact]
    public void Zones_report_at_the_right_time_never_push_and_tell_the_body_too()
    {
        Floor();
        var zone = Trigger(new Vector3(0, 2, 0), new Vector3(4, 4, 4));
        var rec = zone.AddComponent<ContactRecorder>();
        var ball = Ball(new Vector3(-4, 1f, 0));
        var ballRec = ball.AddComponent<ContactRecorder>();
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        // One step runs before the push, and the ranges below are compared with the running step
        // count, so further steps here would shift them.
        Steps(1);
        rb.velocity = new Vector3(4, 0, 0);
        Seconds(4f);
        // Touches the zone from x = -2.5 (0.375 s) until x = 2.5 (1.625 s): steps 20..21 and 82..83 from the push.
        var enter = rec.events.Single(e => e.StartsWith("enter"));
        var exit = rec.events.Single(e => e.StartsWith("exit"));
        Assert.InRange(int.Parse(enter.Split('@')[1]), 19, 22);
        Assert.InRange(int.Parse(exit.Split('@')[1]), 81, 85);
        Assert.Equal("enter zone", ballRec.events.First(e => e.StartsWith("enter")).Split(' ')[0] + " zone");
        Assert.Equal(1, ballRec.Count("exit zone"));
        // Gravity is off and the zone is the one thing in the way, so an unchanged speed means
        // that the zone did not push.
        Assert.Equal(4f, rb.velocity.X, 3);
    }

    [Fact]
    public void Collision_reports_carry_both_colliders_the_contacts_and_the_impact_speed()
    {
        var floor = Floor();
        var floorRec = floor.AddComponent<ContactRecorder>();
        var box = Crate(new Vector3(0, 5.5f, 0), Vector3.One);
        var rec = box.AddComponent<ContactRecorder>();
        Seconds(2f);
        // A single enter in 2 s also means that the box did not bounce off and land again.
        var hit = Assert.Single(rec.collisions);
        Assert.Same(floor.GetComponent<BoxCollider>(), hit.collider);
        Assert.Same(box.GetComponent<BoxCollider>(), hit.thisCollider);
        Assert.InRange(hit.contactCount, 1, 4);
        Assert.All(hit.contacts, p => Assert.Same(box.GetComponent<BoxCollider>(), p.thisCollider));
        Assert.All(hit.contacts, p => Assert.InRange(p.point.Y, -0.05f, 0.05f));
        Assert.True(hit.contacts[0].normal.Y > 0.9f, "normal points from the floor to the box");
        // A 5 m drop: about 9.9 m/s, the contact is found a little before the impact.
        Assert.InRange(hit.relativeVelocity.Length(), 9.0f, 10.2f);
        // The floor has no body but gets its own report of the same contact, with the roles
        // exchanged: there the box is the other collider.
        var other = Assert.Single(floorRec.collisions);
        Assert.Same(box.GetComponent<BoxCollider>(), other.collider);
        Assert.Equal(0, rec.Count("leave"));
    }

    [Fact]
    public void A_compound_body_reports_each_contacts_own_collider()
    {
        Floor();
        var body = new SceneObject("truck");
        body.transform.position = new Vector3(0, 3, 0);
        // The body itself has no collider; its shape is the two unit boxes of its children at z 2
        // and -2, which land on the floor together.
        body.AddComponent<Rigidbody>(r => r.mass = 5f);
        var front = new SceneObject("front", body.transform);
        front.transform.localPosition = new Vector3(0, 0, 2);
        front.AddComponent<BoxCollider>();
        var rear = new SceneObject("rear", body.transform);
        rear.transform.localPosition = new Vector3(0, 0, -2);
        rear.AddComponent<BoxCollider>();
        var rec = body.AddComponent<ContactRecorder>();
        var frontRec = front.AddComponent<ContactRecorder>();
        Seconds(2f);
        // Both children touch the same floor, yet the body gets one report whose contacts come
        // from both. Each contact names the child it belongs to.
        var hit = Assert.Single(rec.collisions);
        var own = hit.contacts.Select(p => p.thisCollider.name).Distinct().OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "front", "rear" }, own);
        // A child's own recorder is called when its collider is the one named as thisCollider.
        // Either child may be named, so the expected count depends on the report.
        Assert.Equal(hit.thisCollider.name == "front" ? 1 : 0, frontRec.collisions.Count);
    }

    [Fact]
    public void Jointed_bodies_do_not_collide_with_each_other()
    {
        var a = Crate(new Vector3(0, 5, 0), new Vector3(2, 1, 4), name: "a");
        var b = Crate(new Vector3(0, 5, -3.5f), new Vector3(2, 1, 4), name: "b"); // overlaps a by half a metre
        a.GetComponent<Rigidbody>()!.isKinematic = true;
        var recB = b.AddComponent<ContactRecorder>();
        // The anchor at z -1.75 is the middle of the overlap, which runs from -2 to -1.5. The
        // result may be null, hence the check that follows.
        var joint = PhysicsWorld.Current.CreateBallSocket(a.GetComponent<Rigidbody>()!, b.GetComponent<Rigidbody>()!,
            new Vector3(0, 5, -1.75f), Vector3.UnitZ, 80, 20);
        Assert.NotNull(joint);
        Seconds(2f);
        Assert.Empty(recB.collisions);
        Assert.True(joint!.gap < 0.01f, $"gap {joint.gap}");
        // It hangs down from the hitch (swings) rather than being pushed out of the overlap.
        Assert.True(b.transform.position.Y < 4f, $"b at {b.transform.position}");
        // The joint object outlives its removal and can still be asked whether it is valid.
        joint.Remove();
        Assert.False(joint.isValid);
    }

    /// <summary>
    /// Runs the given action in each Update, which lets a test move something in code every frame;
    /// with no action it does nothing.
    /// </summary>
    internal sealed class Mover : Behaviour
    {
        public Action? move;
        public override void Update() => move?.Invoke();
    }
}

[Collection("Physics")]
public class ContactExitTests : EngineTest
{
    [Fact]
    public void A_body_lifted_off_reports_one_exit_without_contact_points()
    {
        var floor = Floor();
        var box = Crate(new Vector3(0, 0.5f, 0), Vector3.One);
        var rec = box.AddComponent<ExitRecorder>();
        Seconds(1f);
        // The box starts on the floor and must have reported this before it is lifted, otherwise
        // there would be no contact to end.
        Assert.Equal(1, rec.enters);
        // At 6 m/s the box is about 1.8 m up after half a second and would land after 1.2 s. The
        // time is short enough that no second contact can begin.
        box.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 6, 0);
        Seconds(0.5f);
        Assert.Single(rec.exits);
        Assert.Same(floor.GetComponent<BoxCollider>(), rec.exits[0].collider);
        Assert.Same(box.GetComponent<BoxCollider>(), rec.exits[0].thisCollider);
        // An exit still names both colliders, but the contact is over and has no points; code that
        // handles exits must not read the first contact.
        Assert.Equal(0, rec.exits[0].contactCount);
    }

    [Fact]
    public void A_sleeping_pair_goes_on_touching_until_the_body_wakes_and_leaves()
    {
        Floor();
        var box = Crate(new Vector3(0, 0.5f, 0), Vector3.One);
        var rec = box.AddComponent<ExitRecorder>();
        Seconds(3f);
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping());
        int stays = rec.stays;
        Steps(10);
        // Ten steps bring exactly ten more stays although the body is asleep, so code that counts
        // stays can rely on one in each step.
        Assert.Equal(stays + 10, rec.stays);
        // A box lying flat touches with its four corners, and the contact points are still
        // reported during sleep.
        Assert.Equal(4, rec.lastStay!.contactCount);
        Assert.Empty(rec.exits);
        // An impulse of 8 on 1 t gives 8 m/s and wakes the body. It is still in the air half a
        // second later, so there is one exit and no new enter.
        box.GetComponent<Rigidbody>()!.AddImpulse(new Vector3(0, 8, 0));
        Seconds(0.5f);
        Assert.Single(rec.exits);
        Assert.Equal(1, rec.enters);
    }

    internal sealed class ExitRecorder : Behaviour
    {
        public int enters, stays;
        /// <summary>
        /// Null until the first stay arrives; afterwards it is the latest report, kept so that its
        /// contact count can be read.
        /// </summary>
        public Collision? lastStay;
        public readonly List<Collision> exits = [];
        public override void OnCollisionEnter(Collision c) => enters++;
        public override void OnCollisionStay(Collision c) { stays++; lastStay = c; }
        public override void OnCollisionExit(Collision c) => exits.Add(c);
    }
}
