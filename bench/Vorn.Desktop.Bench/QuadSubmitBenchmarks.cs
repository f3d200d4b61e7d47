/*
 * Setup lays out the same grid of quads twice: as Image components on an overlay canvas, and as
 * plain rectangles in window pixels with a raw texture of the same colour. One benchmark draws the
 * rectangles directly, while the other two build the engine's draw list and hand it to the
 * renderer, one of them after setting a colour.
 */
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Vorn.Engine;
using Image = Vorn.Engine.Image;

namespace Vorn.Desktop.Bench;

/// <summary>
/// Building and submitting the draw list of 5,000 image quads against submitting the same 5,000
/// quads with raw <c>Raylib.DrawTexturePro</c>, both flushed to the GPU.
/// </summary>
[MemoryDiagnoser]
public class QuadSubmitBenchmarks
{
    public const int Quads = 5000;
    private UIRenderer _renderer = null!;
    private EngineLoop _loop = null!;
    private Image[] _images = null!;
    private Raylib_cs.Texture2D _rawTexture;
    private Rectangle[] _rects = null!;
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        _renderer = BenchWindow.Open();
        _loop = EngineLoop.StartNew();
        // This matches the default window size of BenchWindow.Open, and the 225 and 400 used below
        // are its halves.
        Screen.SetResolution(450, 800);
        var root = new GameObject("Canvas");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        var tex = new Vorn.Engine.Texture2D(16, 16) { name = "quad" };
        var px = new Color32[256];
        Array.Fill(px, new Color32(200, 120, 60, 255));
        tex.SetPixels32(px);
        tex.Apply();
        var sprite = Sprite.Create(tex, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f));
        _images = new Image[Quads];
        _rects = new Rectangle[Quads];
        for (var i = 0; i < Quads; i++)
        {
            var go = new GameObject("q" + i);
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(root.transform, false);
            rt.sizeDelta = new Vector2(12, 12);
            // Quads fill rows of 50. Quad 51 is in column 1 of row 1, at x = 9 - 220 = -211 and y
            // = 8 - 390 = -382. The steps of 9 and 8 are smaller than the size of 12, so
            // neighbours overlap.
            var x = (i % 50) * 9f - 220f;
            var y = (i / 50) * 8f - 390f;
            rt.anchoredPosition = new Vector2(x, y);
            var img = go.AddComponent<Image>();
            img.sprite = sprite;
            _images[i] = img;
            // This turns a centre measured from the middle with y up into a top-left corner with y
            // down, where 6 is half a quad. Quad 0 at (-220, -390) becomes (-1, 784).
            _rects[i] = new Rectangle(225 + x - 6, 400 - y - 6, 12, 12);
        }
        _loop.Step(1 / 60f);
        DrawList.Build();
        var image = Raylib.GenImageColor(16, 16, new Raylib_cs.Color(200, 120, 60, 255));
        _rawTexture = Raylib.LoadTextureFromImage(image);
        // The texture has its own copy of the pixels on the GPU, so the image can go.
        Raylib.UnloadImage(image);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.UnloadTexture(_rawTexture);
        BenchWindow.Close();
    }

    [Benchmark(Baseline = true, Description = "raw DrawTexturePro x 5000")]
    public void RawDrawTexturePro()
    {
        var src = new Rectangle(0, 0, 16, 16);
        for (var i = 0; i < _rects.Length; i++)
            Raylib.DrawTexturePro(_rawTexture, src, _rects[i], System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        // DrawTexturePro only queues vertices in a batch, so this flush brings the submission into
        // the measured time.
        Rlgl.DrawRenderBatchActive();
    }

    [Benchmark(Description = "draw list build + submit, 5000 quads")]
    public void DrawListSubmit()
    {
        _renderer.Render(DrawList.Build());
    }

    [Benchmark(Description = "draw list rebuild (one colour changed) + submit")]
    public void DrawListRebuildSubmit()
    {
        // The left side is evaluated first, so the index uses the old _tick and the test the
        // raised one. The first call gives image 0 an alpha of 0.99, the second gives image 1
        // white.
        _images[_tick++ % Quads].color = (_tick & 1) == 0 ? Vorn.Engine.Color.white : new Vorn.Engine.Color(1, 1, 1, 0.99f);
        _renderer.Render(DrawList.Build());
    }
}
