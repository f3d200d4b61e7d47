/*
 * Breaks shapes down into pixel or block writes that replace what was there, without blending.
 * Thin lines go through Bresenham and polygons through ScanFill; both take a callback that writes
 * the pixel, which lets the colour, per-channel and sample-texture variants share them. Lines of a
 * width other than 1 become four-cornered polygons, and triangles and stars are scaled templates
 * sent to the same fill. Circles mirror one eighth of their outline, while borderless rectangles
 * write blocks.
 */
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Software drawing into a readable texture's pixels: lines (solid, dashed, thick), filled
/// polygons, discs and circles, a triangle and a star, rectangles. Coordinates are pixels from
/// the lower-left corner; writes outside the texture are dropped by the texture itself. Nothing is
/// uploaded: the caller applies the texture after drawing.
/// </summary>
[Vorn.Lua.LuaExpose]
public static class Texture2DExtensions
{
    /// <summary>
    /// Templates live in a 1000 by 1000 box centred on (500, 500), the centre and size that Scale
    /// assumes.
    /// </summary>
    private static readonly Vector2[] _triangleTemplate = { new(500, 1000), new(0, 137), new(1000, 137) };

    /// <summary>
    /// Outer tips and inner corners alternate in outline order; ScanFill joins neighbours in the
    /// list, so reordering them changes the shape.
    /// </summary>
    private static readonly Vector2[] _starTemplate =
    {
        new(500, 0), new(665, 314), new(1000, 381), new(767, 643), new(809, 1000),
        new(500, 848), new(190, 1000), new(232, 643), new(0, 381), new(334, 314),
    };

    /// <summary>Writes the pixel; a negative channel keeps the pixel's current value of it.</summary>
    public static void SetPixel(this Texture2D tex, int x0, int y0, float r, float g, float b, float a)
    {
        // The old pixel is read first because channels that are passed as negative must survive
        // the write.
        var c = tex.GetPixel(x0, y0);
        if (r >= 0) c.r = r;
        if (g >= 0) c.g = g;
        if (b >= 0) c.b = b;
        if (a >= 0) c.a = a;
        tex.SetPixel(x0, y0, c);
    }

    /// <summary>
    /// Passes both a pixel writer and a polygon filler, since the line width decides which of them
    /// the shared routine uses.
    /// </summary>
    public static void DrawLine(this Texture2D tex, int x0, int y0, int x1, int y1, float r, float g, float b, float a, int lineWidth, float brokenLen) =>
        DrawLine(tex, x0, y0, x1, y1, lineWidth, brokenLen, (x, y) => tex.SetPixel(x, y, r, g, b, a), pts => FillPolygon(tex, pts, r, g, b, a, brokenLen));

    public static void DrawLine(this Texture2D tex, int x0, int y0, int x1, int y1, Color col, int lineWidth, float brokenLen) =>
        DrawLine(tex, x0, y0, x1, y1, lineWidth, brokenLen, (x, y) => tex.SetPixel(x, y, col), pts => FillPolygon(tex, pts, col, brokenLen));

    public static void DrawLineBresenham(this Texture2D tex, int x0, int y0, int x1, int y1, float r, float g, float b, float a, float brokenLen) =>
        Bresenham(x0, y0, x1, y1, brokenLen, (x, y) => tex.SetPixel(x, y, r, g, b, a));

    public static void DrawLineBresenham(this Texture2D tex, int x0, int y0, int x1, int y1, Color col, float brokenLen) =>
        Bresenham(x0, y0, x1, y1, brokenLen, (x, y) => tex.SetPixel(x, y, col));

    public static void FillPolygon(this Texture2D texture, IList<Vector2> points, float r, float g, float b, float a, float brokenLen) =>
        ScanFill(points, brokenLen, (x, y) => texture.SetPixel(x, y, r, g, b, a));

    public static void FillPolygon(this Texture2D texture, IList<Vector2> points, Color color, float brokenLen) =>
        ScanFill(points, brokenLen, (x, y) => texture.SetPixel(x, y, color));

    /// <summary>Fills the polygon with the sample texture's pixels, from a random offset into it.</summary>
    public static void FillPolygon(this Texture2D texture, IList<Vector2> points, Texture2D simple)
    {
        if (simple == null || simple.width <= 0 || simple.height <= 0) return;
        // The random start shifts the pattern on each call, so repeated fills with the same sample
        // can differ.
        var ox = Vorn.Engine.Random.Range(0, simple.width);
        var oy = Vorn.Engine.Random.Range(0, simple.height);
        var minX = (int)Vector2Utils.MinX(points);
        var minY = (int)Vector2Utils.MinY(points);
        int sw = simple.width, sh = simple.height;
        ScanFill(points, 0f, (x, y) =>
        {
            // Counts from the polygon's lower-left bound and wraps round the sample: width 4,
            // offset 3 and 2 columns in give 5, so column 1.
            var sx = Mod(ox + x - minX, sw);
            var sy = Mod(oy + y - minY, sh);
            texture.SetPixel(x, y, simple.GetPixel(sx, sy));
        });
    }

    /// <summary>A disc whose alpha falls from 1 at the centre to 0 at radius <paramref name="r"/>; the colour's own alpha is not used.</summary>
    public static void DrawAlphaCircle(this Texture2D texture, int x, int y, int r, Color c)
    {
        if (r <= 0) return;
        for (int i = x - r; i <= x + r; i++)
        {
            for (int j = y - r; j <= y + r; j++)
            {
                var dist = MathF.Sqrt((i - x) * (float)(i - x) + (j - y) * (float)(j - y));
                // At radius 10, a pixel 5 away from the centre gets alpha 0.5; pixels at the
                // radius or beyond stay untouched.
                if (dist < r) texture.SetPixel(i, j, new Color(c.r, c.g, c.b, (r - dist) / r));
            }
        }
    }

    /// <summary>A midpoint circle, outline or filled; nothing when it lies wholly outside the texture.</summary>
    public static void DrawCircle(this Texture2D img, int xc, int yc, int r, bool fill, Color c)
    {
        if (r < 0) return;
        if (xc + r < 0 || yc + r < 0 || xc - r >= img.width || yc - r >= img.height) return;
        // Walks one eighth of the circle, from the top to the diagonal, using integers only. The
        // sign of d tells whether y steps inward with the next x: radius 3 visits (0, 3), (1, 3)
        // and (2, 2).
        int d = 3 - 2 * r, x = 0, y = r;
        while (x <= y)
        {
            // Filling runs from the diagonal out to the rim in each column; the eight mirror
            // images of that wedge cover the disc. Some pixels are written twice, with the same
            // colour.
            if (fill) for (int k = x; k <= y; k++) DrawCircle8(img, xc, yc, x, k, c);
            else DrawCircle8(img, xc, yc, x, y, c);
            if (d >= 0)
            {
                d += 4 * (x - y) + 10;
                y--;
            }
            else d += 4 * x + 6;
            x++;
        }
    }

    public static void FillCircle(this Texture2D texture, int x, int y, int r, Color c) => DrawCircle(texture, x, y, r, true, c);

    /// <summary>
    /// x and y are the centre of the template's box, not a corner.
    /// </summary>
    public static void FillTriangle(this Texture2D texture, int x, int y, float w, float h, Color c) =>
        FillPolygon(texture, Scale(_triangleTemplate, x, y, w, h), c, 0f);

    public static void FillStar(this Texture2D texture, int x, int y, float w, float h, Color c) =>
        FillPolygon(texture, Scale(_starTemplate, x, y, w, h), c, 0f);

    /// <summary>Columns x..x+W and rows y..y+H (both ends included) in <paramref name="c"/>, with a band of <paramref name="border"/> pixels in <paramref name="borderColor"/>.</summary>
    public static void FillRectWithBorder(this Texture2D texture, int x, int y, float w, float h, Color c, int border, Color borderColor)
    {
        // The fraction of the size is dropped. As both ends are included, w = 10 covers 11
        // columns, unlike FillRect, which covers exactly w.
        int W = (int)w, H = (int)h;
        for (int i = x; i <= x + W; i++)
        {
            for (int j = 0; j <= H; j++)
            {
                // Measures the distance to each of the four sides: with W = 10 and border 2,
                // columns 0, 1, 9 and 10 are border. A border of 0 or less leaves none.
                bool edge = i - x < border || x + W - i < border || j < border || H - j < border;
                texture.SetPixel(i, y + j, edge ? borderColor : c);
            }
        }
    }

    public static void FillRect(this Texture2D texture, Color color) => FillRect(texture, 0, 0, texture.width, texture.height, color);

    public static void FillRect(this Texture2D texture, Rect rect, Color color) =>
        FillRect(texture, (int)rect.x, (int)rect.y, (int)rect.width, (int)rect.height, color);

    /// <summary>A solid rectangle, written as one block.</summary>
    public static void FillRect(this Texture2D texture, int x, int y, int w, int h, Color color)
    {
        if (w <= 0 || h <= 0) return;
        // The product is tested as a long because an int would overflow; an area too large for an
        // int yields an empty block and nothing is drawn.
        var block = new Color[(long)w * h > int.MaxValue ? 0 : w * h];
        if (block.Length == 0) return;
        Array.Fill(block, color);
        texture.SetPixels(x, y, w, h, block);
    }

    public static void FillRect(this Texture2D texture, Texture2D simple) => FillRect(texture, 0, 0, texture.width, texture.height, simple);

    public static void FillRect(this Texture2D texture, Rect rect, Texture2D simple) =>
        FillRect(texture, (int)rect.x, (int)rect.y, (int)rect.width, (int)rect.height, simple);

    /// <summary>The rectangle tiled with the sample texture, one block write a tile (cut tiles re-flow the sample's first pixels).</summary>
    public static void FillRect(this Texture2D texture, int x, int y, int w, int h, Texture2D simple)
    {
        if (simple == null || w <= 0 || h <= 0) return;
        int a = simple.width, b = simple.height;
        if (a <= 0 || b <= 0) return;
        var pixels = simple.GetPixels();
        // Divides rounding up, so a partly covered tile counts: width 10 with a sample 4 wide
        // needs 3 tiles.
        int across = (w + a - 1) / a, up = (h + b - 1) / b;
        for (int i = 0; i < across; i++)
        {
            for (int j = 0; j < up; j++)
            {
                int sx = x + a * i, sy = y + b * j;
                // The last column and row are cut to what remains, here 2 of 4 pixels, which keeps
                // the tiles inside the rectangle.
                int tw = Math.Min(a, x + w - sx), th = Math.Min(b, y + h - sy);
                texture.SetPixels(sx, sy, tw, th, pixels);
            }
        }
    }

    /// <summary>
    /// Plots the offset (x, y) with both signs and with its parts swapped, giving eight mirrored
    /// points. On an axis or diagonal some of them coincide.
    /// </summary>
    [Vorn.Lua.LuaIgnore]
    public static void DrawCircle8(Texture2D img, int xc, int yc, int x, int y, Color c)
    {
        img.SetPixel(xc + x, yc + y, c);
        img.SetPixel(xc - x, yc + y, c);
        img.SetPixel(xc + x, yc - y, c);
        img.SetPixel(xc - x, yc - y, c);
        img.SetPixel(xc + y, yc + x, c);
        img.SetPixel(xc - y, yc + x, c);
        img.SetPixel(xc + y, yc - x, c);
        img.SetPixel(xc - y, yc - x, c);
    }

    // The dash rule: drawn when there is no dash, or the dash index of d is even.
    private static bool Dash(float d, float brokenLen)
    {
        if (brokenLen == 0f) return true;
        var q = d / brokenLen;
        if (float.IsPositiveInfinity(q)) return true;
        if (float.IsNaN(q)) return false;
        // With brokenLen 5, coordinates 0 to 4 are drawn, 5 to 9 left out and 10 to 14 drawn. The
        // pattern is tied to texture coordinates, not to the start of the shape.
        var t = Math.Truncate((double)q);
        return Math.Abs(t % 2.0) == 0.0;
    }

    private static void DrawLine(Texture2D tex, int x0, int y0, int x1, int y1, int lineWidth, float brokenLen, Action<int, int> plot, Action<Vector2[]> fill)
    {
        if (lineWidth == 1)
        {
            Bresenham(x0, y0, x1, y1, brokenLen, plot);
            return;
        }
        // The shift halves in whole pixels, so widths 2 and 3 both give 1.
        float half = lineWidth >> 1;
        float ox, oy;
        // A horizontal line is handled apart because the slope below divides by y1 - y0.
        if (y0 == y1) { ox = 0f; oy = half; }
        else
        {
            // k is the slope of the perpendicular, and (ox, oy) the step of length half along it.
            // From (0, 0) to (30, 40) at width 10: half 5, k = -0.75, offset (4, -3).
            var k = -1f / (y1 - y0) * (x1 - x0);
            ox = MathF.Sqrt(half * half / (k * k + 1f));
            oy = k * ox;
        }
        // The corners go round the rectangle in order; swapping two would make the outline cross
        // itself.
        fill(new[]
        {
            new Vector2(x0 + ox, y0 + oy), new Vector2(x1 + ox, y1 + oy),
            new Vector2(x1 - ox, y1 - oy), new Vector2(x0 - ox, y0 - oy),
        });
    }

    /// <summary>
    /// Steps one pixel at a time along the longer axis and moves the other when the error reaches
    /// zero. The start is plotted whatever the dash says. From (0, 0) to (5, 2) it plots (0, 0),
    /// (1, 0), (2, 1), (3, 1) and (4, 2).
    /// </summary>
    private static void Bresenham(int x0, int y0, int x1, int y1, float brokenLen, Action<int, int> plot)
    {
        plot(x0, y0);
        int dy = y1 - y0, dx = x1 - x0;
        int stepy = dy < 0 ? -1 : 1, stepx = dx < 0 ? -1 : 1;
        int DY = 2 * Math.Abs(dy), DX = 2 * Math.Abs(dx);
        // Dashes are measured along the longer axis, so that a flat line is not judged by a y that
        // hardly changes.
        bool dashOnX = brokenLen > 0f && Math.Abs(dx) > Math.Abs(dy);
        int x = x0, y = y0;
        if (DX > DY)
        {
            float fraction = DY - DX / 2;
            while (Math.Abs(x - x1) > 1)
            {
                if (fraction >= 0) { y += stepy; fraction -= DX; }
                x += stepx;
                if (Dash(dashOnX ? x : y, brokenLen)) plot(x, y);
                fraction += DY;
            }
        }
        else
        {
            float fraction = DX - DY / 2;
            while (Math.Abs(y - y1) > 1)
            {
                if (fraction >= 0) { x += stepx; fraction -= DY; }
                y += stepy;
                if (Dash(dashOnX ? x : y, brokenLen)) plot(x, y);
                fraction += DX;
            }
        }
    }

    /// <summary>
    /// Finds where each row crosses the outline, sorts the crossings and fills between them in
    /// pairs, so areas enclosed twice stay empty. The last point joins back to the first. A
    /// rectangle from (0, 0) to (4, 3) fills columns 0 to 3 of rows 1 to 3.
    /// </summary>
    private static void ScanFill(IList<Vector2> points, float brokenLen, Action<int, int> plot)
    {
        if (points == null || points.Count == 0) return;
        int maxY = (int)Vector2Utils.MaxY(points), minY = (int)Vector2Utils.MinY(points);
        int minX = (int)Vector2Utils.MinX(points), maxX = (int)Vector2Utils.MaxX(points);
        var ys = Vector2Utils.SelectY(points);
        var xs = Vector2Utils.SelectX(points);
        int n = points.Count;
        // An edge crosses a row at most once, so one slot per point is enough.
        var nodes = new int[n];
        bool dashOnX = brokenLen > 0f && Math.Abs(maxX - minX) > Math.Abs(maxY - minY);
        for (int row = minY; row <= maxY; row++)
        {
            float Y = row;
            int count = 0;
            for (int i = 0, j = n - 1; i < n; j = i++)
            {
                // One end must be strictly below the row and the other on or above it. A corner
                // the outline passes through is thus counted once, crossings stay even in number,
                // and horizontal edges never reach the division.
                if (ys[i] < Y && ys[j] >= Y || ys[j] < Y && ys[i] >= Y)
                    nodes[count++] = (int)(xs[i] + (Y - ys[i]) / (ys[j] - ys[i]) * (xs[j] - xs[i]));
            }
            // gnome sort
            int k = 0;
            while (k < count - 1)
            {
                if (nodes[k] > nodes[k + 1]) { (nodes[k], nodes[k + 1]) = (nodes[k + 1], nodes[k]); if (k > 0) k--; }
                else k++;
            }
            // When dashes run along y the whole row is either drawn or skipped; otherwise each
            // pixel is tested in the loop below.
            if (!dashOnX && !Dash(row, brokenLen)) continue;
            for (int m = 0; m + 1 < count; m += 2)
            {
                int a = nodes[m], b = nodes[m + 1];
                // The crossings are sorted, so once a span starts at the right bound no later one
                // can matter.
                if (a >= maxX) break;
                if (b <= minX) continue;
                if (a < minX) a = minX;
                if (b > maxX) b = maxX;
                // b is excluded, so a span that ends where the next begins does not overlap it.
                for (int x = a; x < b; x++)
                {
                    if (dashOnX && !Dash(x, brokenLen)) continue;
                    plot(x, row);
                }
            }
        }
    }

    /// <summary>
    /// Moves the box centre to (x, y) and stretches the box to w by h: with x = 50 and w = 100,
    /// template x 0, 500 and 1000 become 0, 50 and 100.
    /// </summary>
    private static Vector2[] Scale(Vector2[] template, int x, int y, float w, float h) =>
        template.Select(p => new Vector2((p.x - 500f) / 1000f * w + x, (p.y - 500f) / 1000f * h + y)).ToArray();

    /// <summary>
    /// The remainder in C# takes the sign of a, so -1 over 4 gives -1 and is lifted to 3. m must be
    /// positive, which the caller checks through the sample's size.
    /// </summary>
    private static int Mod(int a, int m) { var r = a % m; return r < 0 ? r + m : r; }
}
