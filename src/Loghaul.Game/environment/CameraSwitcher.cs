using System.Numerics;
using Loghaul.Engine;
using Loghaul.Game.Environment;
using Loghaul.Game.LevelPlay;
using Loghaul.Game.Settings;

/// <summary>
/// Cycles the game camera through ten views of the truck with the camera action (C by default) or the HUD's camera control: chase (the
/// default), orbit, cockpit, wheel, the roadside tracking camera, and five mounts on the truck (left side, right
/// side, under the cab, on the crane, from above), and in crane work the crane operator's view. A view that is not
/// available is skipped.
/// </summary>
public class CameraSwitcher : Behaviour, ICameraViews
{
    public const int ViewCount = 11;

    /// <summary>The crane operator's view, placed by the <see cref="IPlacedView"/> on the camera: there only while it is available.</summary>
    public const int CraneViewIndex = 10;

    /// <summary>Field of view in the mount views, degrees.</summary>
    public const float MountFieldOfView = 60f;

    private ChaseCamera? carCamera;
    private OrbitCamera? orbitScript;
    private CockpitCameraMount? cockpitCamera;
    private WheelCameraMount? wheelCamera;
    public Transform? camLeft;
    public Transform? camRight;
    public Transform? camUnderCockpit;
    public Transform? camLoggerHand;
    public Transform? camFromTop;
    public bool useOrbitCamera;
    public bool useFixedCamera;
    public float dist = 10f;
    public float height = 5f;
    public int cameraChangeCount;
    public Transform? target;
    public bool[] enabledCams = [];

    public override void Start()
    {
        cameraChangeCount = 0;
        carCamera = GetComponent<ChaseCamera>();
        target = carCamera?.target;
        orbitScript = GetComponent<OrbitCamera>() ?? sceneObject.AddComponent<OrbitCamera>(o => o.enabled = false);
    }

    public override void Update()
    {
        if (Actions.Pressed(GameActions.Camera)) ChangeCamera();
    }

    /// <summary>Back to the chase view (or the first chosen view from it).</summary>
    public void DefaultCamera()
    {
        cameraChangeCount = ViewCount;
        ChangeCamera();
    }

    /// <summary>Switches to <paramref name="view"/>, or the first available view after it.</summary>
    public void ShowView(int view)
    {
        cameraChangeCount = (view - 1 + ViewCount) % ViewCount;
        ChangeCamera();
    }

    /// <summary>Moves on to the next available view.</summary>
    public void ChangeCamera()
    {
        // Every view is tried at most once per press; a scene whose choices leave none at all is reported, not hung on.
        for (int tries = 0; tries <= ViewCount; tries++)
        {
            target = carCamera?.target;
            if (target == null) return;
            if (!Advance()) return;
            ApplyVehicleSettings();
            if (TryView(cameraChangeCount)) return;
        }
        EngineLog.Warning("CameraSwitcher: no camera view is available; the view stays as it is.");
    }

    private bool Advance()
    {
        Step();
        if (enabledCams.Length == 0) return true;
        for (int n = 0; n < ViewCount; n++)
        {
            if (cameraChangeCount < enabledCams.Length && enabledCams[cameraChangeCount]) return true;
            Step();
        }
        EngineLog.Warning("CameraSwitcher: no view is chosen in enabledCams; the view stays as it is.");
        return false;
    }

    private void Step()
    {
        cameraChangeCount += 1;
        if (cameraChangeCount >= ViewCount) cameraChangeCount = 0;
    }

    private void ApplyVehicleSettings()
    {
        var vehicle = target!;
        var settings = vehicle.sceneObject.GetComponent<VehicleCameraSettings>();
        if (settings != null)
        {
            dist = settings.distance;
            height = settings.height;
            if (carCamera != null)
            {
                carCamera.distance = dist;
                carCamera.height = height;
            }
        }
        if (useOrbitCamera && orbitScript != null)
        {
            orbitScript.target = vehicle;
            orbitScript.distance = dist;
        }
        var cockpit = vehicle.sceneObject.GetComponentInChildren<CockpitCameraMount>(includeInactive: true);
        if (cockpit != null) cockpitCamera = cockpit;
        var wheel = vehicle.sceneObject.GetComponentInChildren<WheelCameraMount>(includeInactive: true);
        if (wheel != null) wheelCamera = wheel;
    }

    /// <summary>Switches to view <paramref name="view"/>; false when it is not available (the caller tries the next).</summary>
    private bool TryView(int view)
    {
        // The roadside camera keeps placing the camera while it tracks, so every other view takes it off first.
        if (view != 0 && view != 4 && IsAvailable(view) && FixedCamera() is { tracking: true } tracker
            && tracker.drivenCamera == GetComponent<Camera>())
            tracker.tracking = false;
        var placed = GetComponent<IPlacedView>();
        if (placed != null && view != CraneViewIndex) placed.engaged = false;
        switch (view)
        {
            case CraneViewIndex:
                if (placed is not { available: true }) return false;
                SetPackageCameras(chase: false, orbit: false);
                Detach();
                placed.engaged = true;
                return true;
            case 0:
                if (useFixedCamera && FixedCamera() is { } still) still.tracking = false;
                SetPackageCameras(chase: true, orbit: false);
                Detach();
                return true;
            case 1:
                if (!useOrbitCamera) return false;
                SetPackageCameras(chase: false, orbit: true);
                Detach();
                return true;
            case 4:
                if (!useFixedCamera) return false;
                var fixedCam = FixedCamera();
                SetPackageCameras(chase: false, orbit: false);
                Detach();
                if (fixedCam != null)
                {
                    fixedCam.drivenCamera = GetComponent<Camera>();
                    fixedCam.trackedVehicle = target;
                    fixedCam.tracking = true;
                }
                else
                {
                    EngineLog.Warning("CameraSwitcher: the roadside view is chosen but the scene has no fixed tracking camera.");
                }
                return true;
            default:
                var mount = Mount(view);
                if (mount == null) return false;
                SetPackageCameras(chase: false, orbit: false);
                transform.SetParent(mount, false);
                transform.localPosition = Vector3.Zero;
                transform.localRotation = Quaternion.Identity;
                var cam = GetComponent<Camera>();
                if (cam != null) cam.fieldOfView = MountFieldOfView;
                return true;
        }
    }

    private bool IsAvailable(int view) => view == 1 ? useOrbitCamera : Mount(view) != null;

    private Transform? Mount(int view) => view switch
    {
        2 => cockpitCamera != null && Alive(cockpitCamera) ? cockpitCamera.transform : null,
        3 => wheelCamera != null && Alive(wheelCamera) ? wheelCamera.transform : null,
        5 => camLeft,
        6 => camRight,
        7 => camUnderCockpit,
        8 => camLoggerHand,
        9 => camFromTop,
        _ => null,
    };

    private void SetPackageCameras(bool chase, bool orbit)
    {
        if (carCamera != null) carCamera.enabled = chase;
        if (orbitScript != null) orbitScript.enabled = orbit;
    }

    private void Detach()
    {
        if (transform.parent != null) transform.SetParent(null, true);
    }

    private static FixedTrackingCamera? FixedCamera() => SceneObject.FindObjectOfType<FixedTrackingCamera>(includeInactive: true);
}
