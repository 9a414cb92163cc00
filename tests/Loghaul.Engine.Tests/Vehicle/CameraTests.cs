/*
 * Runs the chase, orbit and roadside cameras against simple targets and checks where they end up.
 * A target is a bare scene object, moved where needed by a small behaviour that adds its velocity
 * to the transform in every update, so no vehicle or wheels are involved. Simulated time advances
 * when a test calls Steps or Seconds, and positions read between those calls belong to the last
 * step.
 */
using System.Numerics;
using static Loghaul.Engine.Tests.Physics.PhysicsFixtures;

namespace Loghaul.Engine.Tests.Vehicle;

[Collection("Physics")]
public class CameraTests : EngineTest
{
    private static SceneObject MovingTarget(Vector3 velocity, float yawDegrees)
    {
        var t = new SceneObject("vehicle");
        t.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * Mathf.Deg2Rad);
        t.AddComponent<CameraPathMover>(m => m.velocity = velocity);
        return t;
    }

    [Fact]
    public void The_chase_view_settles_behind_and_above_its_target_and_looks_at_it()
    {
        Floor();
        var target = MovingTarget(new Vector3(3, 0, 3), 45f);
        // The velocity (3, 0, 3) points along a 45 degree yaw, so the target travels the way it
        // faces and "behind" can be judged from its forward vector.
        var cam = new SceneObject("camera");
        var chase = cam.AddComponent<ChaseCamera>(c => { c.target = target.transform; c.distance = 13f; c.height = 7f; });
        Seconds(5f);
        var rel = cam.transform.position - target.transform.position;
        Assert.Equal(7f, rel.Y, 1);
        Assert.Equal(13f, new Vector2(rel.X, rel.Z).Length(), 1);
        // The dot product ignores height: below -0.99 puts the camera within about 8 degrees of
        // straight behind.
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(rel.X, 0, rel.Z)), target.transform.forward) < -0.99f, "behind");
        var toTarget = Vector3.Normalize(target.transform.position + Vector3.UnitY * chase.lookHeight - cam.transform.position);
        Assert.True(Vector3.Dot(cam.transform.forward, toTarget) > 0.999f);
    }

    [Fact]
    public void The_orbit_view_turns_with_a_mouse_drag_and_keeps_its_distance()
    {
        var target = new SceneObject("vehicle");
        var input = new ScriptedInput();
        Input.Source = input;
        var cam = new SceneObject("camera");
        var orbit = cam.AddComponent<OrbitCamera>(o => { o.target = target.transform; o.distance = 10f; o.x = 0; o.y = 20; });
        // One step places the camera from x = 0 before the drag begins, giving a start position to
        // compare with.
        Steps(1);
        var before = cam.transform.position;
        input.state.mouseButtons[0] = true;
        for (int i = 0; i < 10; i++)
        {
            input.state.mousePosition += new Vector2(30, 0); // 300 px -> 90 degrees
            Steps(1);
        }
        Assert.Equal(90f, orbit.x, 1);
        var centre = target.transform.position + Vector3.UnitY * orbit.lookHeight;
        Assert.Equal(10f, Vector3.Distance(cam.transform.position, centre), 2);
        // A quarter turn at 10 m and 20 degrees of pitch moves the camera about 13 m, so 5 m
        // proves real movement without depending on the exact path.
        Assert.True(Vector3.Distance(before, cam.transform.position) > 5f);
        // Once disabled, the camera must ignore further mouse movement, although the button is
        // still held down.
        orbit.enabled = false;
        var parked = cam.transform.position;
        input.state.mousePosition += new Vector2(100, 0);
        Steps(2);
        Assert.Equal(parked, cam.transform.position);
    }

    [Fact]
    public void The_roadside_view_stays_put_zooms_in_and_moves_ahead_when_the_vehicle_is_far()
    {
        Floor(size: 400f);
        var target = MovingTarget(new Vector3(0, 0, 10), 0f);
        var camObj = new SceneObject("camera");
        var cam = camObj.AddComponent<Camera>(c => c.fieldOfView = 60f);
        var fixedCam = new SceneObject("roadside").AddComponent<FixedTrackingCamera>();
        fixedCam.drivenCamera = cam;
        fixedCam.trackedVehicle = target.transform;
        fixedCam.tracking = true;
        Steps(1);
        var spot = camObj.transform.position;
        Assert.True(spot.Z > target.transform.position.Z + 20f, "a spot ahead of the vehicle");
        Seconds(2f); // 20 m on: passes the spot, which stays
        Assert.Equal(spot, camObj.transform.position);
        Seconds(6f); // 80 m on: too far (more than 45 m from the spot), a new spot ahead
        Assert.True(camObj.transform.position.Z > target.transform.position.Z);
        Assert.True(cam.fieldOfView < 60f);
        // No step runs before the next check, so clearing the flag must itself put back the 60
        // degrees that the camera had before tracking.
        fixedCam.tracking = false;
        Assert.Equal(60f, cam.fieldOfView);
    }

    internal sealed class CameraPathMover : Behaviour
    {
        public Vector3 velocity;
        public override void Update() => transform.position += velocity * Time.deltaTime;
    }
}
