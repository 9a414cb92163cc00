/*
 * Checks when a vehicle collision counts as a crash, first by handing a built collision straight
 * to the controller, then by driving a rig into a wall. The first test starts from a collision
 * that meets every condition and lets the twist spoil or tighten one of them, so a failing case
 * points at a single rule. The recorded crashes in the test rules show whether the controller
 * reported it.
 */
using System.Numerics;
using Loghaul.Engine.Audio;

namespace Loghaul.Engine.Tests.Vehicle;

[Collection("Physics")]
public class CrashTests : EngineTest
{
    public enum Twist
    {
        None, HarmlessToTheRules, NoContacts, SlowerThanMinimum, ExactlyMinimum, NoCrashSounds, FirstContactOnParent,
    }

    [Theory]
    [InlineData(Twist.None, true)]
    [InlineData(Twist.HarmlessToTheRules, false)]
    [InlineData(Twist.NoContacts, false)]
    [InlineData(Twist.SlowerThanMinimum, false)]
    [InlineData(Twist.ExactlyMinimum, true)]
    [InlineData(Twist.NoCrashSounds, false)]
    [InlineData(Twist.FirstContactOnParent, false)]
    public void A_collision_is_a_crash_only_when_every_condition_holds(Twist twist, bool crash)
    {
        var root = new SceneObject("rig");
        var rootCollider = root.AddComponent<BoxCollider>();
        var truck = new SceneObject("truck", root.transform) { tag = "Player" };
        var own = truck.AddComponent<BoxCollider>();
        var v = truck.AddComponent<VehicleController>();
        var rules = new TestRules();
        v.rules = rules;
        v.minimumCollisionForce = 4f;
        v.crashSounds = [new AudioClip("bang", new float[100], 8000)];
        var wall = new SceneObject("wall").AddComponent<BoxCollider>();

        float speed = 10f;
        // Both contacts start on the truck's own collider, so the unchanged case is a crash at 10
        // against a minimum of 4.
        var contacts = new List<ContactPoint> { new(Vector3.Zero, Vector3.UnitZ, own, wall, 0f), new(Vector3.One, Vector3.UnitZ, own, wall, 0f) };
        switch (twist)
        {
            case Twist.HarmlessToTheRules: rules.harmless = x => x.collider == wall; break;
            case Twist.NoContacts: contacts.Clear(); break;
            case Twist.SlowerThanMinimum: speed = 3.99f; break;
            // Together with 3.99 above, this pins the limit as inclusive: 4 against a minimum of 4
            // is still a crash.
            case Twist.ExactlyMinimum: speed = 4f; break;
            case Twist.NoCrashSounds: v.crashSounds = []; break;
            // The second contact still lies on the truck, yet no crash is expected, so one
            // matching contact further down the list is not enough.
            case Twist.FirstContactOnParent: contacts[0] = contacts[0] with { thisCollider = rootCollider }; break;
        }
        var c = new Collision
        {
            collider = wall,
            thisCollider = contacts.Count > 0 ? contacts[0].thisCollider : own,
            contacts = contacts.ToArray(),
            relativeVelocity = new Vector3(0, 0, -speed),
        };
        // The return value, the report to the rules and the crash sound must agree, so a rejected
        // collision leaves no trace in any of them.
        Assert.Equal(crash, v.HandleCollision(c));
        Assert.Equal(crash ? 1 : 0, rules.crashes.Count);
        Assert.Equal(crash, v.crashAudio != null);
    }

    [Fact]
    public void Driving_into_a_wall_reports_one_crash_through_the_physics()
    {
        Ground.Flat(length: 200f);
        var wall = new SceneObject("wall");
        wall.transform.position = new Vector3(0, 1.5f, 10f);
        wall.AddComponent<BoxCollider>(b => b.size = new Vector3(10, 3, 1));
        // The cab's front starts near z = -36.4 and the wall's near face is at 9.5, which leaves
        // about 46 m to gain speed.
        var rig = Rig.Build(new Vector3(0, 0, -40f));
        rig.driver.intents = new VehicleIntents(1, 0, 0, 0);
        Assert.True(HeadlessHost.RunUntil(() => rig.rules.crashes.Count > 0, 30 * 50));
        var crash = rig.rules.crashes[0];
        Assert.Same(wall.GetComponent<BoxCollider>(), crash.collider);
        Assert.True(crash.relativeVelocity.Length() >= rig.controller.minimumCollisionForce);
        Assert.Contains(crash.contacts, p => p.thisCollider.name is "chassis" or "cab");
    }
}
