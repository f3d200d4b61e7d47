namespace Vorn.Engine;

/// <summary>
/// The coverage pixels of a font's dynamic glyph atlas, packed in shelves. Row 0 is the top row.
/// It starts small, doubles (keeping what it holds) while it may grow, and is cleared for a
/// rebuild when it is full at its largest size.
/// </summary>
internal sealed class GlyphAtlas
{
    public const int Padding = 1;

    private readonly List<Shelf> _shelves = new();
    private int _nextShelfY;

    public GlyphAtlas(int initialSize = 256, int maxSize = 4096)
    {
        Width = Height = Math.Max(16, initialSize);
        MaxSize = Math.Max(Width, maxSize);
        Pixels = new byte[Width * Height];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int MaxSize { get; }

    /// <summary>Coverage, one byte a pixel, <see cref="Width"/> pixels a row, top row first.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Bumped whenever pixels change (the texture that mirrors the atlas watches it).</summary>
    public int Version { get; private set; }

    /// <summary>Rows written since <see cref="TakeDirtyRows"/> last ran, [start, end); empty when start ≥ end.</summary>
    private int _dirtyStart = int.MaxValue, _dirtyEnd;

    /// <summary>The rows changed since the last call (top-row numbering), and forgets them.</summary>
    public (int start, int end) TakeDirtyRows()
    {
        var r = (_dirtyStart, _dirtyEnd);
        _dirtyStart = int.MaxValue;
        _dirtyEnd = 0;
        return r.Item1 < r.Item2 ? r : (0, 0);
    }

    private void MarkRows(int start, int end)
    {
        _dirtyStart = Math.Min(_dirtyStart, start);
        _dirtyEnd = Math.Max(_dirtyEnd, end);
    }

    /// <summary>Finds room for a w × h block; false when the atlas is full at its current size.</summary>
    public bool TryAllocate(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0) return true;
        var pw = w + Padding;
        var ph = h + Padding;
        if (pw > Width || ph > Height) return false;

        var best = -1;
        for (var i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (s.Height < ph || s.X + pw > Width) continue;
            if (s.Height > ph * 2 && s.Height > ph + 8) continue; // leave tall shelves to tall glyphs
            if (best < 0 || s.Height < _shelves[best].Height) best = i;
        }
        if (best < 0)
        {
            if (_nextShelfY + ph > Height) return false;
            _shelves.Add(new Shelf { Y = _nextShelfY, Height = ph, X = 0 });
            _nextShelfY += ph;
            best = _shelves.Count - 1;
        }
        var shelf = _shelves[best];
        x = shelf.X;
        y = shelf.Y;
        shelf.X += pw;
        _shelves[best] = shelf;
        return true;
    }

    /// <summary>Doubles the smaller side, keeping every pixel where it is; false at the largest size.</summary>
    public bool TryGrow()
    {
        int nw = Width, nh = Height;
        if (Height <= Width && Height < MaxSize) nh = Height * 2;
        else if (Width < MaxSize) nw = Width * 2;
        else return false;
        var np = new byte[nw * nh];
        for (var row = 0; row < Height; row++) Buffer.BlockCopy(Pixels, row * Width, np, row * nw, Width);
        // shelves that reached the old right edge may now run on to the new one
        Pixels = np;
        Width = nw;
        Height = nh;
        Version++;
        MarkRows(0, Height);
        return true;
    }

    /// <summary>Empties the atlas (same size) for a rebuild.</summary>
    public void Clear()
    {
        Array.Clear(Pixels);
        _shelves.Clear();
        _nextShelfY = 0;
        Version++;
        MarkRows(0, Height);
    }

    /// <summary>Copies a coverage bitmap into the atlas at (x, y).</summary>
    public void Write(int x, int y, byte[] src, int w, int h)
    {
        if (w <= 0 || h <= 0) return;
        for (var row = 0; row < h; row++) Buffer.BlockCopy(src, row * w, Pixels, (y + row) * Width + x, w);
        Version++;
        MarkRows(y, y + h);
    }

    private struct Shelf
    {
        public int Y, Height, X;
    }
}
