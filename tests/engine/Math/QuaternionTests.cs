/*
 * Checks Quaternion against Euler angles, vector rotation, composition and the interpolation
 * helpers. Because different quaternions and angle triples can describe one rotation, results are
 * compared as rotated vectors or as the angle between rotations, and raw Euler values only where
 * the answer is unique. Near and Wrap support those comparisons.
 */
using Vorn.Engine;

namespace Vorn.Engine.Tests.Maths;

public class QuaternionTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True((expected - actual).magnitude < tol, $"expected {expected.ToString("F5")} got {actual.ToString("F5")}");

    /// <summary>
    /// C# remainders keep the sign of the dividend, so -30 % 360 is -30; adding 360 and reducing
    /// again gives 330.
    /// </summary>
    private static float Wrap(float a) => ((a % 360f) + 360f) % 360f;

    /// <summary>
    /// With x inside -90 to 90 (271 counts as -89) the angles can be recovered uniquely. Since
    /// components are compared as plain numbers, a 0 that came back as 359.99 would fail.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 300)]
    [InlineData(-30, -45, -60)]
    [InlineData(89, 10, 20)]
    [InlineData(271, 10, 20)]
    [InlineData(0, 359.5f, 0)]
    public void Euler_round_trips(float x, float y, float z)
    {
        Vector3 e = Quaternion.Euler(x, y, z).eulerAngles;
        Near(new Vector3(Wrap(x), Wrap(y), Wrap(z)), e, 2e-3f);
        foreach (float c in new[] { e.x, e.y, e.z }) Assert.InRange(c, 0f, 359.99999f);
    }

    /// <summary>
    /// At x = 90 or -90, y and z turn about the same axis and only their combination survives. The
    /// result puts it all into y and sets z to 0: (90, 30, 20) may return as (90, 10, 0). Rows at
    /// 89.99 and -89.98 show that angles close to the pole are treated the same way.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 20)]
    [InlineData(-90, 30, 20)]
    [InlineData(90, 0, 45)]
    [InlineData(270, 170, -100)]
    [InlineData(89.99f, 30, 20)]
    [InlineData(-89.98f, 300, 40)]
    public void Gimbal_lock_gives_equivalent_rotation_with_x_kept(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Vector3 e = q.eulerAngles;
        Assert.Equal(Wrap(x), e.x, 2e-2f);
        Assert.Equal(0f, e.z);
        Assert.True(Quaternion.Angle(q, Quaternion.Euler(e)) < 0.05f);
    }

    /// <summary>
    /// The rightmost factor acts first, so the product reads z, x, y from right to left.
    /// </summary>
    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        Quaternion expected = Quaternion.AngleAxis(50, Vector3.up) * Quaternion.AngleAxis(20, Vector3.right) * Quaternion.AngleAxis(70, Vector3.forward);
        Assert.True(Quaternion.Angle(expected, Quaternion.Euler(20, 50, 70)) < 1e-2f);
    }

    /// <summary>
    /// The rows fix the turning directions: 90 about y takes right to back, about x takes forward
    /// to down, and about z takes right to up.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0, 0, 0, -1)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, 180, 0, 0, 0, 1, 0, 0, -1)]
    public void Rotates_vectors(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz) =>
        Near(new Vector3(rx, ry, rz), Quaternion.Euler(ex, ey, ez) * new Vector3(vx, vy, vz));

    [Fact]
    public void Inverse_undoes_and_composition_order_is_right_to_left()
    {
        Quaternion a = Quaternion.Euler(10, 20, 30), b = Quaternion.Euler(-40, 5, 70);
        Vector3 v = new(1, 2, 3);
        Near(v, Quaternion.Inverse(a) * (a * v));
        Near(a * (b * v), (a * b) * v);
    }

    [Fact]
    public void LookRotation_FromTo_Slerp_RotateTowards()
    {
        Vector3 dir = new Vector3(1, 1, 0).normalized;
        Near(dir, Quaternion.LookRotation(dir) * Vector3.forward);
        Assert.True(Vector3.Dot(Quaternion.LookRotation(dir) * Vector3.up, Vector3.up) > 0f);
        // Forward parallel to the up hint leaves the roll undefined, yet forward must still map
        // correctly.
        Near(Vector3.up, Quaternion.LookRotation(Vector3.up, Vector3.up) * Vector3.forward);

        // Opposite vectors have no unique turning axis, so only the mapped vector is checked.
        Near(Vector3.left, Quaternion.FromToRotation(Vector3.right, Vector3.left) * Vector3.right);
        Near(new Vector3(0, 0, 1), Quaternion.FromToRotation(Vector3.up, Vector3.forward) * Vector3.up);

        Quaternion to = Quaternion.Euler(0, 90, 0);
        Assert.Equal(45f, Quaternion.Angle(Quaternion.identity, Quaternion.Slerp(Quaternion.identity, to, 0.5f)), 1e-2f);
        Assert.Equal(10f, Quaternion.Angle(Quaternion.identity, Quaternion.RotateTowards(Quaternion.identity, to, 10f)), 1e-2f);
        // A limit of 500 degrees exceeds the 90 available, and the turn stops at the target.
        Assert.True(Quaternion.RotateTowards(Quaternion.identity, to, 500f) == to);
        Assert.Equal(90f, Quaternion.Angle(Quaternion.identity, to), 1e-2f);
    }
}
