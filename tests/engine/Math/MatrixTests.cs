/*
 * Checks Matrix4x4 construction, inversion, element layout and projections by sending known points
 * through the matrices. Near compares vectors by distance, and a NaN fails it because the
 * comparison is then false. The expected values fix the conventions that callers rely on: column
 * vectors, column-major indexing, and view space looking down negative z with depth from -1 to 1.
 */
using Vorn.Engine;

namespace Vorn.Engine.Tests.Maths;

public class MatrixTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True((expected - actual).magnitude < tol, $"expected {expected.ToString("F5")} got {actual.ToString("F5")}");

    /// <summary>
    /// TRS scales first, then rotates, then translates. The third row has a negative scale, so
    /// mirrored matrices must invert too.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, 0, 0, 0, 1, 1, 1)]
    [InlineData(-5, 0.5f, 10, 30, 60, 90, 2, 3, 4)]
    [InlineData(0, 0, 0, 90, 0, 0, -1, 1, 0.5f)]
    public void TRS_maps_points_and_inverse_undoes(float px, float py, float pz, float ex, float ey, float ez, float sx, float sy, float sz)
    {
        Vector3 pos = new(px, py, pz), scale = new(sx, sy, sz);
        Quaternion rot = Quaternion.Euler(ex, ey, ez);
        Matrix4x4 m = Matrix4x4.TRS(pos, rot, scale);
        Vector3 p = new(0.3f, -2f, 7f);
        Near(pos + rot * Vector3.Scale(scale, p), m.MultiplyPoint3x4(p));
        // Directions take rotation and scale but no translation.
        Near(rot * Vector3.Scale(scale, p), m.MultiplyVector(p));
        Near(p, m.inverse.MultiplyPoint(m.MultiplyPoint(p)));
        Matrix4x4 id = m * m.inverse;
        for (int i = 0; i < 16; i++) Assert.Equal(Matrix4x4.identity[i], id[i], 1e-4f);
    }

    [Fact]
    public void Singular_inverse_is_zero_and_indexing_is_column_major()
    {
        // Flattening y makes the matrix singular, and its inverse is the zero matrix rather than
        // an exception or NaN.
        Assert.Equal(Matrix4x4.zero, Matrix4x4.Scale(new Vector3(1, 0, 1)).inverse);
        Matrix4x4 m = Matrix4x4.Translate(new Vector3(7, 8, 9));
        // Index 12 is column 3, row 0 (3 * 4 + 0), while the two-index form takes row, then
        // column.
        Assert.Equal(7f, m[12]);
        Assert.Equal(8f, m[1, 3]);
        Assert.Equal(new Vector4(7, 8, 9, 1), m.GetColumn(3));
        Assert.Equal(new Vector4(1, 0, 0, 7), m.GetRow(0));
        Assert.Equal(7f, m.transpose[3, 0]);
        m.SetColumn(0, new Vector4(2, 0, 0, 0));
        // The new first column doubles x, so (1, 0, 0) becomes 2 + 7 = 9 in x.
        Near(new Vector3(9, 8, 9), m.MultiplyPoint(Vector3.right));
    }

    [Fact]
    public void Projections_map_the_view_volume_to_clip_space()
    {
        Matrix4x4 o = Matrix4x4.Ortho(0, 750, 0, 1334, -1, 1);
        Near(new Vector3(-1, -1, 0), o.MultiplyPoint(Vector3.zero));
        Near(new Vector3(1, 1, 0), o.MultiplyPoint(new Vector3(750, 1334, 0)));
        Matrix4x4 p = Matrix4x4.Perspective(90, 1, 1, 100);
        Near(new Vector3(0, 0, -1), p.MultiplyPoint(new Vector3(0, 0, -1)));
        Near(new Vector3(0, 0, 1), p.MultiplyPoint(new Vector3(0, 0, -100)), 1e-3f);
        // A 90 degree view at depth 1 reaches tan(45) = 1 to the side, so x = 1 lands on the clip
        // edge.
        Near(new Vector3(1, 0, -1), p.MultiplyPoint(new Vector3(1, 0, -1)));
    }
}
