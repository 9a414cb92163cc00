/*
 * Checks the small components around crane work: the modes that hold and release the truck and
 * trailer, a damper for bodies whose velocity jumps, a trigger that raises a flag, and a component
 * that pins the chase camera. Each test builds only the objects its component needs. Body makes a
 * weightless box, so its velocity changes only through the test, the component or a contact. Rig
 * adds a GameMaster that knows the truck and trailer. Most checks follow one or more frames, but
 * the mode changes are checked right after activation.
 */
using System.Numerics;
using Assets.Source.Masters;
using Loghaul.Engine;

namespace Loghaul.Game.Tests.Crane;

public class CraneModeTests : GameTest
{
    private static Rigidbody Body(string name, Vector3 velocity = default)
    {
        var o = new SceneObject(name);
        o.AddComponent<BoxCollider>(b => b.size = Vector3.One);
        var rb = o.AddComponent<Rigidbody>(r =>
        {
            r.mass = 1f;
            // With gravity on, each step would add to the velocity and spoil the exact values that
            // the damper test compares.
            r.useGravity = false;
        });
        rb.velocity = velocity;
        return rb;
    }

    private (GameMaster gm, Rigidbody truck, Rigidbody trailer) Rig()
    {
        SceneManager.Register("empty", () => { });
        SceneManager.LoadScene("empty");
        var truck = Body("Truck");
        var trailer = Body("Trailer");
        var gm = new SceneObject("GameMaster").AddComponent<GameMaster>(g =>
        {
            g.playerCarGO = truck.sceneObject;
            g.trailer = trailer.sceneObject;
        });
        return (gm, truck, trailer);
    }

    /// <summary>
    /// The modes act at the moment their object becomes active, with no frame in between. Their
    /// objects are switched off before the component is added, so that the first activation is the
    /// one under test.
    /// </summary>
    [Fact]
    public void Crane_work_holds_the_rig_and_driving_releases_it_only_while_the_truck_is_out()
    {
        var (_, truck, trailer) = Rig();
        var crane = new SceneObject("Crane");
        crane.SetActive(false);
        crane.AddComponent<CraneMode>();
        var drive = new SceneObject("Drive");
        drive.SetActive(false);
        drive.AddComponent<DriveMode>();

        crane.SetActive(true);
        Assert.True(truck.isKinematic && trailer.isKinematic);

        truck.sceneObject.SetActive(false);
        drive.SetActive(true);
        Assert.True(truck.isKinematic && trailer.isKinematic); // the truck is not out: nothing changes

        // Drive mode has to be switched off and on again, because bringing the truck out does not
        // by itself release the rig. Only a fresh activation checks whether the truck is out.
        drive.SetActive(false);
        truck.sceneObject.SetActive(true);
        drive.SetActive(true);
        Assert.False(truck.isKinematic || trailer.isKinematic);
    }

    // reference velocity, velocity one step later, expected after the check
    [Theory]
    [InlineData(0f, 3f, 0f)] // the first check compares against rest: a moving body is stopped
    [InlineData(1f, 1.5f, 1.5f)] // a change of exactly the limit is tolerated
    [InlineData(1f, 1.8f, 0.9f)] // beyond the limit: the earlier velocity, slowed once
    [InlineData(1f, 2f, 0.81f)] // exactly twice the limit: slowed twice
    public void The_damper_sets_a_jumping_body_back_to_a_slower_copy_of_its_earlier_velocity(float before, float after, float expected)
    {
        SceneManager.Register("empty", () => { });
        SceneManager.LoadScene("empty");
        var rb = Body("Log", new Vector3(after, 0, 0));
        HeadlessHost.RunFrames(1);
        // Set again after the warm-up frame, so the damper's first check sees exactly this value.
        rb.velocity = new Vector3(after, 0, 0);
        var damper = rb.sceneObject.AddComponent<kostilBody>(k =>
        {
            k.SelfRigidbody = rb;
            k.oldVelosVector3 = new Vector3(before, 0, 0);
        });
        HeadlessHost.RunFrames(1);
        // Body and stored reference must end up equal, as the next check starts from that
        // reference. From 1, a jump to 1.8 gives 1 × 0.9 = 0.9, and a jump to 2 gives 0.9 × 0.9 =
        // 0.81. A tolerated 1.5 becomes the new reference.
        Assert.Equal(expected, rb.velocity.X, 3);
        Assert.Equal(expected, damper.oldVelosVector3.X, 3);
    }

    [Fact]
    public void The_flag_follows_bodies_tagged_kostil_and_clears_when_the_first_leaves()
    {
        SceneManager.Register("empty", () => { });
        SceneManager.LoadScene("empty");
        var ui = new SceneObject("UI");
        // The UI object stays inactive, so the UIMaster serves here just to hold the flag.
        ui.SetActive(false);
        var master = ui.AddComponent<UIMaster>();
        var zone = new SceneObject("Zone");
        zone.AddComponent<BoxCollider>(b =>
        {
            b.size = new Vector3(4, 4, 4);
            b.isTrigger = true;
        });
        zone.AddComponent<kostilTrigerForce>(k => k.Master = master);

        Rigidbody Visitor(string tag, float x)
        {
            var rb = Body(tag, new Vector3(-4, 0, 0));
            rb.transform.position = new Vector3(x, 0, 0);
            rb.sceneObject.tag = tag;
            foreach (var c in rb.GetComponents<Collider>()) c.tag = tag;
            return rb;
        }

        var plain = Visitor("Untagged", -6f);
        HeadlessHost.RunFrames(100);
        Assert.False(master.kostilActivate);

        // The zone spans -2 to 2 on X, and these 1 m boxes cover 1 to 2 and -2 to -1. Both start
        // inside, and zeroing their velocity keeps them there.
        var a = Visitor("kostil", 1.5f);
        var b = Visitor("kostil", -1.5f);
        a.velocity = b.velocity = Vector3.Zero;
        HeadlessHost.RunFrames(2);
        Assert.True(master.kostilActivate);
        a.velocity = new Vector3(-10, 0, 0); // the first leaves; the second is still inside
        HeadlessHost.RunFrames(40);
        Assert.False(master.kostilActivate);
        _ = plain;
    }

    [Fact]
    public void The_chase_camera_is_pinned_every_frame()
    {
        var cam = new SceneObject("Camera").AddComponent<ChaseCamera>();
        cam.sceneObject.AddComponent<kostilCamera>(k => k.CarCamera = cam);
        HeadlessHost.RunFrames(1);
        Assert.Equal((13f, 7f), (cam.distance, cam.height));
        // A distance set elsewhere lasts only until the next frame, when the pinning component
        // writes 13 again. To change the camera's distance for good, change that component.
        cam.distance = 25f;
        HeadlessHost.RunFrames(1);
        Assert.Equal(13f, cam.distance);
    }
}
