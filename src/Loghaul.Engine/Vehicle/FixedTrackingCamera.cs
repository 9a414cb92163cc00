using System.Numerics;

namespace Loghaul.Engine;

/// <summary>
/// The roadside view: while <see cref="tracking"/>, it stands the <see cref="drivenCamera"/> at a fixed spot beside the
/// road ahead of the <see cref="trackedVehicle"/>, turns it after the vehicle and zooms in as it goes away; when the
/// vehicle is too far, it picks a new spot ahead. One in a scene.
/// </summary>
public sealed class FixedTrackingCamera : Behaviour
{
    private bool _tracking;
    private Vector3 _spot;
    private bool _placed;
    private float _savedFov = 60f;
    private Camera? _savedFor;

    /// <summary>The camera that is moved while tracking.</summary>
    public Camera? drivenCamera;

    /// <summary>The vehicle watched.</summary>
    public Transform? trackedVehicle;

    /// <summary>How far ahead of the vehicle a new spot is chosen, metres.</summary>
    public float aheadDistance = 30f;

    /// <summary>How far beside the vehicle's path, metres.</summary>
    public float sideDistance = 7f;

    /// <summary>Height of the spot above the ground, metres.</summary>
    public float spotHeight = 2.5f;

    /// <summary>A new spot is chosen when the vehicle is farther than this, metres.</summary>
    public float maxDistance = 45f;

    /// <summary>The vehicle fills about this many metres of the view's height (zoom).</summary>
    public float framedSize = 14f;

    public float minFieldOfView = 12f, maxFieldOfView = 60f;

    /// <summary>While set, the driven camera is placed and aimed every frame.</summary>
    public bool tracking
    {
        get => _tracking;
        set
        {
            if (_tracking == value) return;
            _tracking = value;
            _placed = false;
            if (value && drivenCamera != null)
            {
                _savedFov = drivenCamera.fieldOfView;
                _savedFor = drivenCamera;
            }
            else if (!value && _savedFor != null && Alive(_savedFor))
            {
                _savedFor.fieldOfView = _savedFov;
                _savedFor = null;
            }
        }
    }

    public override void LateUpdate()
    {
        if (!_tracking || drivenCamera == null || trackedVehicle == null || !Alive(drivenCamera)) return;
        var v = trackedVehicle.position;
        if (!_placed || Vector3.Distance(_spot, v) > maxDistance) PlaceSpot(v);
        var t = drivenCamera.transform;
        t.position = _spot;
        var look = v + Vector3.UnitY * 1.5f;
        t.LookAt(look);
        float d = MathF.Max(1f, Vector3.Distance(_spot, look));
        drivenCamera.fieldOfView = Math.Clamp(2f * MathF.Atan(framedSize * 0.5f / d) * Mathf.Rad2Deg, minFieldOfView, maxFieldOfView);
    }

    private void PlaceSpot(Vector3 v)
    {
        var f = trackedVehicle!.forward;
        f.Y = 0;
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        var right = new Vector3(f.Z, 0, -f.X);
        var spot = v + f * aheadDistance + right * sideDistance;
        if (Physics.Raycast(spot + Vector3.UnitY * 200f, -Vector3.UnitY, out var hit, 400f, ignore: trackedVehicle.sceneObject.GetComponent<Rigidbody>()))
            spot.Y = hit.point.Y + spotHeight;
        else spot.Y = v.Y + spotHeight;
        _spot = spot;
        _placed = true;
    }
}
