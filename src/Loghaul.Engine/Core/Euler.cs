using System.Numerics;

namespace Loghaul.Engine;

/// <summary>
/// Euler angles in degrees in the game's convention: a rotation (x, y, z) turns about Z, then X, then Y.
/// Angles read back lie in [0, 360) with X within ±90° (stored as 270..360 or 0..90).
/// </summary>
public static class Euler
{
    /// <summary>The rotation for Euler angles in degrees.</summary>
    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Mathf.Deg2Rad, degrees.X * Mathf.Deg2Rad, degrees.Z * Mathf.Deg2Rad);

    /// <summary>The rotation for Euler angles in degrees about X, Y and Z.</summary>
    public static Quaternion ToQuaternion(float x, float y, float z) => ToQuaternion(new Vector3(x, y, z));

    /// <summary>
    /// Reads a rotation back as Euler angles. The forward axis gives X (pitch) and Y (yaw); the right and up axes give
    /// Z (roll). At X = ±90° the roll is folded into the yaw and reads back as 0.
    /// </summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        float sx = Math.Clamp(-f.Y, -1f, 1f);
        float x = MathF.Asin(sx) * Mathf.Rad2Deg;
        float y, z;
        if (MathF.Abs(sx) > 0.99999f)
        {
            z = 0f;
            y = MathF.Atan2(-r.Z, r.X) * Mathf.Rad2Deg;
        }
        else
        {
            y = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
            z = MathF.Atan2(r.Y, u.Y) * Mathf.Rad2Deg;
        }
        return new Vector3(Wrap(x), Wrap(y), Wrap(z));
    }

    /// <summary>Wraps degrees into [0, 360), reading values a hair below 360 or at -0 as 0.</summary>
    public static float Wrap(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0f) a += 360f;
        if (a >= 360f - 1e-4f || MathF.Abs(a) < 1e-5f) a = 0f;
        return a;
    }
}
