/*
 * Pins down the edge rules and conversions of Rect, Bounds, Ray, Plane and the colour types with
 * small hand-checked numbers. The two box types differ at their borders: Rect leaves out its max
 * edge, while Bounds counts touching as contact. Each test builds its own values and shares
 * nothing with the others.
 */
using Vorn.Engine;

namespace Vorn.Engine.Tests.Maths;

public class ShapeTests
{
    /// <summary>
    /// A size of -10 from 10 covers 0 to 10, but the plain test wants x to be at least 10, so the
    /// point 5 is inside only when inverse sizes are allowed.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 10, 5, 5, true, true)]
    [InlineData(0, 0, 10, 10, 10, 5, false, false)] // max edge excluded
    [InlineData(0, 0, 10, 10, 0, 0, true, true)]
    [InlineData(10, 10, -10, -10, 5, 5, false, true)] // negative size: only with allowInverse
    [InlineData(10, 0, -10, 10, 2, 2, false, true)]
    public void Rect_contains(float x, float y, float w, float h, float px, float py, bool plain, bool inverse)
    {
        var r = new Rect(x, y, w, h);
        Assert.Equal(plain, r.Contains(new Vector2(px, py)));
        Assert.Equal(inverse, r.Contains(new Vector3(px, py, 0), true));
    }

    [Fact]
    public void Rect_keeps_negative_size_and_edges()
    {
        // The max edges are position plus size, so xMax is 10 - 4 = 6, below xMin, and the centre
        // is (10 - 2, 20 - 3).
        var r = new Rect(10, 20, -4, -6);
        Assert.Equal(6f, r.xMax);
        Assert.Equal(14f, r.yMax);
        Assert.Equal(new Vector2(8, 17), r.center);
        Assert.Equal(new Vector2(-4, -6), r.size);
        r.xMin = 0;           // keeps xMax
        Assert.Equal(6f, r.width);
        Assert.Equal(6f, r.xMax);
        Assert.Equal(new Rect(1, 2, 3, 4), Rect.MinMaxRect(1, 2, 4, 6));
        Assert.True(new Rect(0, 0, 10, 10).Overlaps(new Rect(5, 5, 10, 10)));
        // Sharing the edge x = 10 is not an overlap.
        Assert.False(new Rect(0, 0, 10, 10).Overlaps(new Rect(10, 0, 5, 5)));
        // The second rectangle runs from 15 back to 5 and overlaps once its negative size is put
        // in order.
        Assert.True(new Rect(0, 0, 10, 10).Overlaps(new Rect(15, 15, -10, -10), true));
    }

    [Fact]
    public void Bounds_contains_encapsulates_intersects_and_hits_rays()
    {
        var b = new Bounds(Vector3.zero, new Vector3(2, 2, 2));
        Assert.True(b.Contains(new Vector3(1, 1, 1)));
        Assert.False(b.Contains(new Vector3(1.01f, 0, 0)));
        b.Encapsulate(new Vector3(3, 0, 0));
        Assert.Equal(new Vector3(-1, -1, -1), b.min);
        Assert.Equal(new Vector3(3, 1, 1), b.max);
        Assert.Equal(new Vector3(1, 0, 0), b.center);
        // The box now spans x from -1 to 3 and the other from 3 to 5, so touching faces intersect;
        // moved one further, it starts at 4 and misses.
        Assert.True(b.Intersects(new Bounds(new Vector3(4, 0, 0), new Vector3(2, 2, 2))));
        Assert.False(b.Intersects(new Bounds(new Vector3(5, 0, 0), new Vector3(2, 2, 2))));

        // The direction has length 3, yet the distance is 4, from -5 to the face at -1, because
        // the ray normalises it.
        Assert.True(b.IntersectRay(new Ray(new Vector3(-5, 0, 0), Vector3.right * 3), out float d));
        Assert.Equal(4f, d, 1e-5f);
        Assert.False(b.IntersectRay(new Ray(new Vector3(-5, 0, 0), Vector3.left)));
        var ray = new Ray(Vector3.zero, new Vector3(0, 0, 5));
        Assert.Equal(Vector3.forward, ray.direction);
        Assert.Equal(new Vector3(0, 0, 2), ray.GetPoint(2));
        Assert.True(new Plane(Vector3.back, new Vector3(0, 0, 10)).Raycast(ray, out float enter));
        Assert.Equal(10f, enter, 1e-5f);
    }

    [Fact]
    public void Colors_convert_with_rounding()
    {
        Color32 c = new Color(1f, 0.5f, -0.2f, 2f);
        // 0.5 * 255 is 127.5 and rounds to 128, while -0.2 and 2 are clamped to 0 and 255.
        Assert.Equal(new Color32(255, 128, 0, 255), c);
        Assert.Equal(new Color32(0, 2, 0, 0), (Color32)new Color(0.5f / 255f, 2.5f / 255f, 0, 0)); // halves to even
        Color back = new Color32(51, 102, 0, 255);
        Assert.Equal(0.2f, back.r, 1e-6f);
        Vector4 v = Color.Lerp(Color.black, Color.white, 0.25f);
        Assert.Equal(new Vector4(0.25f, 0.25f, 0.25f, 1f), v);
        // Scaling a colour scales its alpha too.
        Assert.True(Color.red * 0.5f == new Color(0.5f, 0, 0, 0.5f));
    }
}
