/*
 * Pins down the angle convention of Euler and of the transforms built on it. Angles are in
 * degrees, read back from 0 up to 360, with roll about z applied first, then pitch about x, then
 * yaw about y. Fixed cases check exact read-back values, unit vectors check the direction of each
 * turn, random angles check the round trip, and a parent and child check that local and world
 * poses agree.
 */
using System.Numerics;

namespace Loghaul.Engine.Tests;

public class EulerTests
{
    /// <summary>
    /// Compares along the shorter way round, so 359.999 matches 0; the range check then makes sure
    /// that the value itself was wrapped.
    /// </summary>
    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        const float tol = 0.01f;
        Assert.True(MathF.Abs(Mathf.DeltaAngle(expected.X, actual.X)) < tol, $"x: expected {expected}, got {actual}");
        Assert.True(MathF.Abs(Mathf.DeltaAngle(expected.Y, actual.Y)) < tol, $"y: expected {expected}, got {actual}");
        Assert.True(MathF.Abs(Mathf.DeltaAngle(expected.Z, actual.Z)) < tol, $"z: expected {expected}, got {actual}");
        foreach (var a in new[] { actual.X, actual.Y, actual.Z })
            Assert.InRange(a, 0f, 359.9999f);
    }

    /// <summary>
    /// A pitch past straight up or down reads back as its mirror with yaw and roll turned half way:
    /// 123.5 becomes 180 - 123.5 = 56.5 with 180 and 180, and -91 becomes -89, read as 271.
    /// </summary>
    [Theory]
    // set (x, y, z)           read back (x, y, z)
    [InlineData(123.5f, 0, 0, 56.5f, 180, 180)]
    [InlineData(90, 0, 0, 90, 0, 0)]
    [InlineData(89, 0, 0, 89, 0, 0)]
    [InlineData(91, 0, 0, 89, 180, 180)]
    [InlineData(-30, 0, 0, 330, 0, 0)]
    [InlineData(-91, 0, 0, 271, 180, 180)]
    [InlineData(0, 370, 0, 0, 10, 0)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(180, 0, 0, 0, 180, 180)]
    [InlineData(0, 0, -45, 0, 0, 315)]
    public void Angles_read_back_in_the_engine_convention(float x, float y, float z, float ex, float ey, float ez)
    {
        var q = Euler.ToQuaternion(new Vector3(x, y, z));
        AssertAngles(new Vector3(ex, ey, ez), Euler.FromQuaternion(q));
    }

    [Fact]
    public void Rotation_turns_about_z_then_x_then_y()
    {
        // A 90° roll followed by a 90° yaw: the right axis first turns to up, then stays up.
        var q = Euler.ToQuaternion(new Vector3(0, 90, 90));
        // With the yaw first, right would turn to -Z and the roll would leave it there, so this
        // tells the two orders apart.
        var right = Vector3.Transform(Vector3.UnitX, q);
        Assert.True(Vector3.Distance(right, Vector3.UnitY) < 1e-4f, right.ToString());
        // Positive yaw turns forward towards +X (right).
        var fwd = Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(new Vector3(0, 90, 0)));
        Assert.True(Vector3.Distance(fwd, Vector3.UnitX) < 1e-4f, fwd.ToString());
        // Positive pitch tips forward down.
        var down = Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(new Vector3(90, 0, 0)));
        Assert.True(Vector3.Distance(down, -Vector3.UnitY) < 1e-4f, down.ToString());
    }

    [Fact]
    public void Round_trips_give_the_same_rotation()
    {
        // The fixed seed gives the same 500 rotations in every run on one runtime, so a failure
        // can be repeated.
        var rng = new Random(7);
        for (int i = 0; i < 500; i++)
        {
            var e = new Vector3(rng.NextSingle() * 720 - 360, rng.NextSingle() * 720 - 360, rng.NextSingle() * 720 - 360);
            var q = Euler.ToQuaternion(e);
            var back = Euler.FromQuaternion(q);
            // Pitch comes back as 0 to 90 or 270 to 360; taking 360 off the upper part gives the
            // signed range.
            Assert.InRange(back.X <= 90 ? back.X : back.X - 360, -90f, 90f);
            var q2 = Euler.ToQuaternion(back);
            // A quaternion and its negative are the same rotation, hence the absolute value.
            Assert.True(MathF.Abs(Quaternion.Dot(q, q2)) > 0.9999f, $"{e} -> {back}");
        }
    }

    [Fact]
    public void Transform_local_and_world_poses_agree()
    {
        GameLoop.Reset();
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.eulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("child", parent.transform);
        child.transform.localPosition = new Vector3(0, 0, 2);
        // The parent's yaw of 90 turns the local (0, 0, 2) into (2, 0, 0), and its position adds
        // 10.
        Assert.True(Vector3.Distance(child.transform.position, new Vector3(12, 0, 0)) < 1e-4f);
        Assert.Same(child.transform, parent.transform.Find("child"));

        // Re-parenting keeps the world pose, or the local pose when asked.
        var other = new SceneObject("other");
        other.transform.position = new Vector3(0, 5, 0);
        child.transform.SetParent(other.transform, worldPositionStays: true);
        Assert.True(Vector3.Distance(child.transform.position, new Vector3(12, 0, 0)) < 1e-4f);
        // Under the other parent, at height 5, the kept world pose (12, 0, 0) had become local
        // (12, -5, 0); that local value is now carried over as it is.
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        Assert.True(Vector3.Distance(child.transform.localPosition, new Vector3(12, -5, 0)) < 1e-4f);
        GameLoop.Reset();
    }
}
