/*
 * Times two text costs apart: laying out strings whose characters the font has already met, and
 * requesting thousands of characters from a new font. Both classes take their characters from
 * CommonIdeographs in a setup method that BenchmarkDotNet runs before timing starts. Layout setup
 * ends by calling its own benchmark, which keeps first-time glyph work out of the measurement.
 */
using BenchmarkDotNet.Attributes;

using Vorn.Engine;

namespace Vorn.TextBench;

/// <summary>Laying out and meshing 500 texts of 40 mixed characters from a warm atlas.</summary>
[MemoryDiagnoser, MedianColumn]
public class LayoutBenchmarks
{
    private readonly TextGenerator[] _generators = new TextGenerator[500];
    private readonly string[] _texts = new string[500];
    /// <summary>
    /// Shared by all the generators, so the list's growth is not charged to every text.
    /// </summary>
    private readonly List<UIVertex> _verts = new(200);
    private TextGenerationSettings _settings;

    [GlobalSetup]
    public void Setup()
    {
        var cjk = CommonIdeographs.First(400);
        const string latin = "abcdefghijklmnopqrstuvwxyz ABCDEFGHIJKLMNOPQRSTUVWXYZ 0123456789,.!?";
        // The fixed seed yields the same texts in every run, which keeps results comparable.
        var rnd = new System.Random(7);
        for (var i = 0; i < _texts.Length; i++)
        {
            var chars = new char[40];
            // Roughly one character in three is Latin; the others come from the 400 ideographs.
            for (var k = 0; k < chars.Length; k++)
                chars[k] = rnd.Next(3) == 0 ? latin[rnd.Next(latin.Length)] : cjk[rnd.Next(cjk.Length)];
            _texts[i] = new string(chars);
            _generators[i] = new TextGenerator(40);
        }
        _settings = new TextGenerationSettings
        {
            font = Font.defaultFont,
            color = new Color(1, 1, 1, 1),
            fontSize = 24,
            lineSpacing = 1f,
            richText = true,
            scaleFactor = 1f,
            textAnchor = TextAnchor.MiddleCenter,
            horizontalOverflow = HorizontalWrapMode.Wrap,
            verticalOverflow = VerticalWrapMode.Truncate,
            generationExtents = new Vector2(300, 200),
            pivot = new Vector2(0.5f, 0.5f),
        };
        Run(); // warm the atlas
    }

    [Benchmark(Description = "500 texts x 40 mixed chars: layout + mesh")]
    public int Run()
    {
        var n = 0;
        for (var i = 0; i < _texts.Length; i++)
        {
            var g = _generators[i];
            // Text and settings repeat on every call, so a generator that keeps its last layout
            // must be told to redo it.
            g.Invalidate();
            g.Populate(_texts[i], _settings);
            g.CopyVertices(_verts);
            n += _verts.Count;
        }
        return n;
    }
}

/// <summary>Warming a cold atlas with the 3,500 most common ideographs at size 24.</summary>
[MedianColumn]
public class AtlasWarmUpBenchmarks
{
    private string _chars = "";

    [GlobalSetup]
    public void Setup()
    {
        _chars = CommonIdeographs.First(3500);
        _ = Font.defaultFont; // faces loaded once per process, as in the game
    }

    [Benchmark(Description = "cold atlas: 3,500 ideographs at 24")]
    public int WarmUp()
    {
        // Creating the font inside the timed call keeps the atlas cold; a reused font would
        // already hold these glyphs.
        var f = new Font("bench");
        f.RequestCharactersInTexture(_chars, 24);
        _ = f.texture;
        return f.GlyphCount;
    }
}
