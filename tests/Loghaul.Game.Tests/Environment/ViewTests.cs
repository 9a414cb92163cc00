/*
 * Checks the headlamp cycle, the order and effects of the camera views, the automatic crane view
 * and the camera sway. The view tests build a truck and game camera through Views, whose flags
 * decide which views exist, then call ChangeCamera and read cameraChangeCount. That number is the
 * view index: 0 is the chase view, 1 orbit, 2 cockpit, 4 roadside and 5 to 9 the mount points.
 * Views that are unavailable or not chosen are skipped, so the same press can land on different
 * numbers.
 */
using System.Numerics;
using Loghaul.Engine;
using Loghaul.Game.Crane;
using Loghaul.Game.Tests.LevelPlay;

namespace Loghaul.Game.Tests.Outdoors;

/// <summary>The headlamps, the camera views and the camera sway, on small scenes of their own.</summary>
public class ViewTests : LevelPlayTest
{
    [Fact]
    public void The_headlamp_control_cycles_off_dipped_full_and_enabling_starts_off()
    {
        var truck = new SceneObject("Truck");
        // Each lamp carries a flare beside its light, on one object, because the control has to
        // switch and set both together.
        var lamps = new[] { -1f, 1f }.Select(x =>
        {
            var go = new SceneObject($"Lamp{x}", truck.transform);
            go.AddComponent<LensFlare>();
            return go.AddComponent<Light>(l => { l.type = LightType.Spot; l.range = 5f; l.intensity = 1f; });
        }).ToArray();
        var icons = new[] { "Off", "Near", "Far" }.Select(n => new SceneObject(n)).ToArray();
        var head = truck.AddComponent<HeadLights>(h =>
        {
            h.lights = lamps;
            h.lightOff = icons[0];
            h.lightNear = icons[1];
            h.lightFar = icons[2];
        });
        HeadlessHost.RunFrames(1);

        // Checks one whole state: exactly one icon is active, and both lamps agree. When the lamps
        // are off, range, intensity and flare are not compared, so the calls for that state pass
        // zeros.
        void Expect(HeadLights.LightStates state, int icon, bool on, float range, float intensity, float flare)
        {
            Assert.Equal(state, head.lightState);
            Assert.Equal([icon == 0, icon == 1, icon == 2], icons.Select(i => i.activeSelf));
            foreach (var l in lamps)
            {
                var glow = l.GetComponent<LensFlare>()!;
                Assert.Equal(on, l.enabled);
                Assert.Equal(on, glow.enabled);
                if (!on) continue;
                Assert.Equal(range, l.range);
                Assert.Equal(intensity, l.intensity);
                Assert.Equal(flare, glow.brightness);
            }
        }

        Expect(HeadLights.LightStates.OFF, 0, false, 0, 0, 0);
        head.ChangeLight();
        Expect(HeadLights.LightStates.NEAR, 1, true, 30f, 3f, 0.4f);
        head.ChangeLight();
        Expect(HeadLights.LightStates.FAR, 2, true, 50f, 8f, 0.6f);
        head.ChangeLight();
        Expect(HeadLights.LightStates.OFF, 0, false, 0, 0, 0);

        // Goes to dipped first, so that the off state after disabling and enabling is a reset and
        // not merely the state it was already in.
        head.ChangeLight();
        head.enabled = false;
        head.enabled = true;
        Expect(HeadLights.LightStates.OFF, 0, false, 0, 0, 0);
    }

    /// <summary>
    /// Holds what the view tests compare against; mounts keeps the order of the points, so view v
    /// from 5 up belongs to mounts[v - 5].
    /// </summary>
    private sealed record Rig(CameraSwitcher switcher, ChaseCamera chase, Camera cam, Transform truck, Transform cockpit,
        Transform[] mounts, FixedTrackingCamera roadside);

    /// <summary>A truck with cockpit and wheel mounts and five mount points, and the game camera with its chase view.</summary>
    private static Rig Views(bool orbit, bool fixedCam, bool mounts, bool[]? enabled = null, bool markers = true)
    {
        // The distance of 14 and height of 6 belong to the vehicle; later checks look for them on
        // the chase and orbit cameras to prove that they were carried over.
        var truck = new SceneObject("Truck");
        truck.AddComponent<VehicleCameraSettings>(s => { s.distance = 14f; s.height = 6f; });
        var cockpit = new SceneObject("Cockpit", truck.transform);
        var wheel = new SceneObject("Wheel", truck.transform);
        // Without the marker components the cockpit and wheel objects still exist but offer no
        // view, which lets a test check that they are skipped.
        if (markers)
        {
            cockpit.AddComponent<CockpitCameraMount>();
            wheel.AddComponent<WheelCameraMount>();
        }
        var points = Enumerable.Range(0, 5).Select(i =>
        {
            var p = new SceneObject($"Mount{i}", truck.transform);
            p.transform.localPosition = new Vector3(i, 2f, 0f);
            return p.transform;
        }).ToArray();
        var roadside = new SceneObject("Roadside").AddComponent<FixedTrackingCamera>();
        var camGO = new SceneObject("GameCamera") { tag = "MainCamera" };
        var cam = camGO.AddComponent<Camera>(c => c.fieldOfView = 45f);
        var chase = camGO.AddComponent<ChaseCamera>(c => c.target = truck.transform);
        // Added last, when the camera, the chase view and the truck with its markers are already
        // there for it to find.
        var switcher = camGO.AddComponent<CameraSwitcher>(s =>
        {
            s.useOrbitCamera = orbit;
            s.useFixedCamera = fixedCam;
            // An empty list bars no view; only a filled one limits the round to the entries that
            // are true.
            s.enabledCams = enabled ?? [];
            // Returning early leaves all five mount fields unset, so views 5 to 9 are not
            // available.
            if (!mounts) return;
            s.camLeft = points[0];
            s.camRight = points[1];
            s.camUnderCockpit = points[2];
            s.camLoggerHand = points[3];
            s.camFromTop = points[4];
        });
        HeadlessHost.RunFrames(1);
        return new Rig(switcher, chase, cam, truck.transform, cockpit.transform, points, roadside);
    }

    [Fact]
    public void With_every_option_off_and_no_mounts_each_press_lands_on_the_chase_view()
    {
        var r = Views(orbit: false, fixedCam: false, mounts: false, markers: false);
        for (int i = 0; i < 3; i++)
        {
            // With views 1 to 9 all unavailable, the search goes right round and ends at 0 again.
            // The camera must stay enabled for the chase and have no parent after each press.
            r.switcher.ChangeCamera();
            Assert.Equal(0, r.switcher.cameraChangeCount);
            Assert.True(r.chase.enabled);
            Assert.Null(r.cam.transform.parent);
        }
        // The vehicle's own camera settings reach the chase view.
        Assert.Equal(14f, r.chase.distance);
        Assert.Equal(6f, r.chase.height);
    }

    [Fact]
    public void Every_view_in_turn_then_round_to_the_chase_view_from_view_nine()
    {
        var r = Views(orbit: true, fixedCam: true, mounts: true);
        // Views adds no orbit camera itself, so this one must have been put on the camera object
        // by the end of the first frame.
        var orbit = r.cam.sceneObject.GetComponent<OrbitCamera>()!;
        var seen = new List<int>();
        // Ten presses make one full round, 1 to 9 and then back to 0, with the matching component
        // checked after each.
        for (int i = 0; i < 10; i++)
        {
            r.switcher.ChangeCamera();
            seen.Add(r.switcher.cameraChangeCount);
            int v = r.switcher.cameraChangeCount;
            Assert.Equal(v == 0, r.chase.enabled);
            Assert.Equal(v == 1, orbit.enabled);
            Assert.Equal(v == 4, r.roadside.tracking);
            // Cockpit and mount views work by parenting: view 5 hangs on mounts[0] and view 9 on
            // mounts[4], at the mount's own origin. The field of view becomes 60 in place of the
            // 45 set in Views.
            if (v is 2 or >= 5)
            {
                Assert.Equal(v == 2 ? r.cockpit : r.mounts[v - 5], r.cam.transform.parent);
                Assert.Equal(Vector3.Zero, r.cam.transform.localPosition);
                Assert.Equal(60f, r.cam.fieldOfView);
            }
            else
            {
                // View 3 is exempt from the check; in views 0, 1 and 4 a leftover parent would
                // drag the camera along with the truck.
                Assert.True(v == 3 || r.cam.transform.parent == null);
            }
        }
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 0], seen);
        Assert.Equal(r.truck, orbit.target);
        Assert.Equal(14f, orbit.distance);
        Assert.Same(r.cam, r.roadside.drivenCamera);
    }

    [Fact]
    public void Without_the_orbit_view_the_chase_view_goes_straight_to_the_cockpit_and_past_it_without_a_marker()
    {
        var r = Views(orbit: false, fixedCam: false, mounts: true);
        r.switcher.ChangeCamera();
        Assert.Equal(2, r.switcher.cameraChangeCount);

        var bare = Views(orbit: false, fixedCam: false, mounts: true, markers: false);
        // Cockpit and wheel have no markers and the roadside camera is not in use, so 2, 3 and 4
        // are passed over and the first mount view, 5, comes next.
        bare.switcher.ChangeCamera();
        Assert.Equal(5, bare.switcher.cameraChangeCount);
    }

    [Fact]
    public void The_default_view_after_a_mount_view_detaches_the_camera_for_the_chase_view()
    {
        // Steps to view 7, which hangs on mounts[7 - 5]. The loop ends only if that view can be
        // reached, so all five mounts must be set.
        var r = Views(orbit: true, fixedCam: true, mounts: true);
        while (r.switcher.cameraChangeCount != 7) r.switcher.ChangeCamera();
        Assert.Equal(r.mounts[2], r.cam.transform.parent);

        r.switcher.DefaultCamera();
        Assert.Equal(0, r.switcher.cameraChangeCount);
        Assert.Null(r.cam.transform.parent);
        Assert.True(r.chase.enabled);
    }

    [Theory]
    [InlineData(Assets.Source.Masters.GameMaster.GameState.Win)]
    [InlineData(Assets.Source.Masters.GameMaster.GameState.Lose)]
    public void A_won_or_lost_level_puts_the_game_camera_back_on_the_chase_view(Assets.Source.Masters.GameMaster.GameState end)
    {
        var f = Build(LevelFixture.Level());
        var r = Views(orbit: true, fixedCam: true, mounts: true);
        f.Start();
        while (r.switcher.cameraChangeCount != 6) r.switcher.ChangeCamera();
        // The switch is made from view 6, a mount view, so the end of the level has to detach the
        // camera as well as change the number.
        f.master.ChangeGameState(end);
        Assert.Equal(0, r.switcher.cameraChangeCount);
        Assert.Null(r.cam.transform.parent);
        Assert.True(r.chase.enabled);
    }

    [Fact]
    public void Crane_work_switches_to_the_crane_view_which_follows_the_grab_and_driving_again_puts_back_the_view_before()
    {
        var r = Views(orbit: true, fixedCam: true, mounts: true);
        var mount = new SceneObject("CraneMount", r.truck);
        mount.transform.localPosition = new Vector3(0, 1.5f, 4f);
        var parts = CraneModel.BuildParts(mount.transform);
        var crane = CraneModel.Attach(r.truck.sceneObject, parts);
        crane.ReleaseAll();
        var view = r.cam.sceneObject.AddComponent<CraneView>(v => v.crane = crane);
        // The active state of this panel is what tells driving from crane work. It starts inactive
        // and the driving view is 6, the view that must come back at the end.
        var panel = new SceneObject("CranePanel");
        panel.SetActive(false);
        crane.cranePanel = panel;
        while (r.switcher.cameraChangeCount != 6) r.switcher.ChangeCamera();
        HeadlessHost.RunFrames(2);
        Assert.False(view.engaged);

        // The middle between the two grab parts, computed afresh on each call because the parts
        // move with the column.
        Vector3 Grab() => (crane.unit4_top!.position + crane.unit4_bottom!.position) / 2f;
        // The dot product of two unit vectors is the cosine of the angle between them: 1 means
        // straight at the grab, and 0.9 allows about 26 degrees off.
        float Facing() => Vector3.Dot(r.cam.transform.forward, Vector3.Normalize(Grab() - r.cam.transform.position));

        panel.SetActive(true);
        HeadlessHost.RunFrames(2);
        Assert.Equal(CameraSwitcher.CraneViewIndex, r.switcher.cameraChangeCount);
        Assert.True(view.engaged);
        Assert.Null(r.cam.transform.parent);
        Assert.False(r.chase.enabled);
        Assert.True(Facing() > 0.9f, $"the grab is off to the side of the view ({Facing():0.00})");

        // The column swings round: the view comes round after it.
        crane.rotTransform!.localEulerAngles = new Vector3(0, 120, 0);
        // The view is allowed two seconds to come round after a turn of 120 degrees; checking at
        // once would demand a jump.
        HeadlessHost.RunSeconds(2f);
        Assert.True(Facing() > 0.9f, $"the view did not follow the grab ({Facing():0.00})");

        // The camera key still goes through the views, the top-down one and the crane view among them.
        var seen = Enumerable.Range(0, CameraSwitcher.ViewCount).Select(_ => { r.switcher.ChangeCamera(); return r.switcher.cameraChangeCount; }).ToList();
        // Starting from the crane view, ViewCount presses make exactly one round, so the crane
        // view must appear once and as the last entry.
        Assert.Contains(9, seen);
        Assert.Equal(CameraSwitcher.CraneViewIndex, seen[^1]);
        Assert.Equal(1, seen.Count(v => v == CameraSwitcher.CraneViewIndex));
        // One more press leaves the crane view by hand while the panel is still active, and the
        // view has to let go of the camera.
        r.switcher.ChangeCamera();
        Assert.False(view.engaged);

        // Back to the crane view, then driving: the view the player drove with.
        r.switcher.ShowView(CameraSwitcher.CraneViewIndex);
        panel.SetActive(false);
        HeadlessHost.RunFrames(2);
        // The view restored is the one from before the crane work, not any of those visited by key
        // during it; view 6 hangs on mounts[1].
        Assert.Equal(6, r.switcher.cameraChangeCount);
        Assert.False(view.engaged);
        Assert.Equal(r.mounts[1], r.cam.transform.parent);

        // In driving the crane view is not one of the views.
        var driving = Enumerable.Range(0, CameraSwitcher.ViewCount).Select(_ => { r.switcher.ChangeCamera(); return r.switcher.cameraChangeCount; });
        // The presses happen only while the assertion reads the sequence, since the query is lazy.
        Assert.DoesNotContain(CameraSwitcher.CraneViewIndex, driving);
    }

    [Fact]
    public void Chosen_views_are_the_only_ones_visited()
    {
        // Only entries 2 and 9 are true, so from the chase view the presses alternate between
        // cockpit and the last mount.
        bool[] chosen = [false, false, true, false, false, false, false, false, false, true];
        var r = Views(orbit: true, fixedCam: true, mounts: true, enabled: chosen);
        // Each reading of this lazy sequence presses the key four more times, so it must be read
        // just once, before the default view is asked for.
        var seen = Enumerable.Range(0, 4).Select(_ => { r.switcher.ChangeCamera(); return r.switcher.cameraChangeCount; });
        Assert.Equal([2, 9, 2, 9], seen);
        // View 0 is not among the chosen, so the default falls to the first one that is, 2.
        r.switcher.DefaultCamera();
        Assert.Equal(2, r.switcher.cameraChangeCount);
    }

    [Fact]
    public void The_C_key_switches_views_and_without_a_target_nothing_changes()
    {
        var r = Views(orbit: true, fixedCam: false, mounts: true);
        var keys = new ScriptedInput();
        Input.Source = keys;
        // Holding for one frame and then running one with the key released must count as a single
        // press, moving from view 0 to 1.
        keys.Hold(Key.C);
        HeadlessHost.RunFrames(1);
        keys.Release(Key.C);
        HeadlessHost.RunFrames(1);
        Assert.Equal(1, r.switcher.cameraChangeCount);

        // Without a target the press is ignored altogether: the number stays at 1 and the orbit
        // camera stays on, instead of the view being left half changed.
        r.chase.target = null;
        r.switcher.ChangeCamera();
        Assert.Equal(1, r.switcher.cameraChangeCount);
        Assert.True(r.cam.sceneObject.GetComponent<OrbitCamera>()!.enabled);
    }

    [Fact]
    public void Camera_sway_with_no_radius_stays_put_and_otherwise_stays_in_its_plane_within_reach()
    {
        var still = new SceneObject("Still");
        still.transform.position = new Vector3(3f, 4f, 5f);
        still.AddComponent<CameraShake>(s => { s.bigRadius = 0f; s.smallRadius = 0f; });
        var moving = new SceneObject("Moving");
        moving.transform.position = new Vector3(-2f, 1f, 7f);
        // Keeps the component's own radii. The limits below allow 3.5 m either way from the
        // starting point in X and Y.
        moving.AddComponent<CameraShake>();
        var positions = new List<Vector3>();
        for (int i = 0; i < 300; i++)
        {
            HeadlessHost.RunFrames(1);
            // Exact equality: with both radii at 0 not even a rounding error may shift the camera.
            Assert.Equal(new Vector3(3f, 4f, 5f), still.transform.position);
            positions.Add(moving.transform.position);
        }
        Assert.All(positions, p =>
        {
            Assert.Equal(7f, p.Z);
            Assert.InRange(p.X, -2f - 3.5f, -2f + 3.5f);
            Assert.InRange(p.Y, 1f - 3.5f, 1f + 3.5f);
        });
        // Staying within reach would also hold for a camera that never moved, so over 250
        // different X values in 300 frames are asked for.
        Assert.True(positions.Select(p => p.X).Distinct().Count() > 250, "the sway keeps moving");
    }
}
