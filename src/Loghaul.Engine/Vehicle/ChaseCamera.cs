using System.Numerics;

namespace Loghaul.Engine;

/// <summary>
/// The chase view: keeps its object <see cref="distance"/> metres behind its target vehicle and <see cref="height"/>
/// metres above it, swinging round smoothly after the vehicle's heading, and looks at the vehicle. Moves its transform
/// in the late per-frame step, so it sees where the vehicle ended up this frame.
/// </summary>
public sealed class ChaseCamera : Behaviour
{
    /// <summary>The vehicle followed.</summary>
    public Transform? target;

    /// <summary>Distance behind the vehicle, metres.</summary>
    public float distance = 10f;

    /// <summary>Height above the vehicle, metres.</summary>
    public float height = 5f;

    /// <summary>How quickly the view swings round behind the vehicle (per second).</summary>
    public float rotationDamping = 3f;

    /// <summary>How quickly the view follows the vehicle's height (per second).</summary>
    public float heightDamping = 2f;

    /// <summary>Height above the vehicle's origin the view looks at.</summary>
    public float lookHeight = 1.5f;

    /// <summary>The view keeps at least this far above the ground under it.</summary>
    public float groundClearance = 1f;

    private float _yaw, _height;
    private bool _placed;

    public override void OnEnable() => _placed = false;

    public override void LateUpdate()
    {
        if (target == null || target.sceneObject.isDestroyed) return;
        var tp = target.position;
        var f = target.forward;
        float wantedYaw = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
        float wantedHeight = tp.Y + height;
        float dt = Time.deltaTime;
        if (!_placed)
        {
            _yaw = wantedYaw;
            _height = wantedHeight;
            _placed = true;
        }
        else
        {
            _yaw = Mathf.LerpAngle(_yaw, wantedYaw, rotationDamping * dt);
            _height = Mathf.Lerp(_height, wantedHeight, heightDamping * dt);
        }
        var back = new Vector3(MathF.Sin(_yaw * Mathf.Deg2Rad), 0, MathF.Cos(_yaw * Mathf.Deg2Rad));
        var pos = tp - back * distance;
        pos.Y = _height;
        if (Physics.Raycast(pos + Vector3.UnitY * 50f, -Vector3.UnitY, out var hit, 60f, ignore: target.sceneObject.GetComponent<Rigidbody>())
            && pos.Y < hit.point.Y + groundClearance)
            pos.Y = hit.point.Y + groundClearance;
        transform.position = pos;
        transform.LookAt(tp + Vector3.UnitY * lookHeight);
    }
}
