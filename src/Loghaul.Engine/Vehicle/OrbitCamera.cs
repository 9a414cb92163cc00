using System.Numerics;

namespace Loghaul.Engine;

/// <summary>
/// The orbit view: circles its target at <see cref="distance"/>, turned by dragging with a mouse button held (or the
/// gamepad's right stick) and zoomed with the wheel. Moves its transform in the late per-frame step.
/// </summary>
public sealed class OrbitCamera : Behaviour
{
    public Transform? target;

    /// <summary>Distance from the target, metres.</summary>
    public float distance = 10f;

    public float minDistance = 4f;
    public float maxDistance = 40f;

    /// <summary>Degrees of turn per pixel of mouse drag.</summary>
    public float xSpeed = 0.3f, ySpeed = 0.3f;

    /// <summary>Degrees per second at full gamepad stick.</summary>
    public float stickSpeed = 120f;

    /// <summary>Pitch limits in degrees (positive looks down on the target).</summary>
    public float yMinLimit = -5f, yMaxLimit = 80f;

    /// <summary>Height above the target's origin the view circles.</summary>
    public float lookHeight = 1.5f;

    /// <summary>Current angles in degrees: yaw about the target, pitch above it.</summary>
    public float x, y = 20f;

    public override void OnEnable()
    {
        if (target == null) return;
        // Start from where the camera is now, so switching views does not jump.
        var off = transform.position - (target.position + Vector3.UnitY * lookHeight);
        if (off.X * off.X + off.Z * off.Z < 0.25f) return;
        x = MathF.Atan2(-off.X, -off.Z) * Mathf.Rad2Deg;
        y = Math.Clamp(MathF.Asin(Math.Clamp(off.Y / off.Length(), -1f, 1f)) * Mathf.Rad2Deg, yMinLimit, yMaxLimit);
    }

    public override void LateUpdate()
    {
        if (target == null || target.sceneObject.isDestroyed) return;
        if (Input.GetMouseButton(MouseButton.Left) || Input.GetMouseButton(MouseButton.Right))
        {
            var d = Input.mouseDelta;
            x += d.X * xSpeed;
            y += d.Y * ySpeed;
        }
        if (Input.gamepadConnected)
        {
            float rx = Input.GetGamepadAxis(GamepadAxis.RightX), ry = Input.GetGamepadAxis(GamepadAxis.RightY);
            if (MathF.Abs(rx) > 0.15f) x += rx * stickSpeed * Time.unscaledDeltaTime;
            if (MathF.Abs(ry) > 0.15f) y += ry * stickSpeed * Time.unscaledDeltaTime;
        }
        distance = Math.Clamp(distance - Input.mouseWheel * 2f, minDistance, maxDistance);
        y = Math.Clamp(y, yMinLimit, yMaxLimit);
        x = Mathf.Repeat(x, 360f);
        var rot = Euler.ToQuaternion(new Vector3(y, x, 0));
        var centre = target.position + Vector3.UnitY * lookHeight;
        transform.SetPositionAndRotation(centre + Vector3.Transform(new Vector3(0, 0, -distance), rot), rot);
    }
}
