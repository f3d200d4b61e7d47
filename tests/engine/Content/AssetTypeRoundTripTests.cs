/*
 * Packs rows of several asset kinds into in-memory bundles and checks the engine objects that come
 * back. Images, sounds and fonts are stored as encoded file bytes, while sprites, atlases and
 * materials are JSON rows that point at other assets, so these tests also cover reference
 * resolving. Sprites name their texture and atlases their sprites by path; materials name textures
 * by asset name, with an optional bundle and type. The class belongs to an xUnit collection, whose
 * tests run one after another.
 */
using System.Text;
using Vorn.Engine;

namespace Vorn.Engine.Tests.Content;

/// <summary>Build a bundle with each asset type, load it back and compare.</summary>
[Collection("Resources")]
public class AssetTypeRoundTripTests
{
    /// <summary>
    /// Builds the JSON for one sprite. An empty rect leaves the key out, and the sprite then covers
    /// its whole texture.
    /// </summary>
    private static string SpriteRow(string texture, string rect = "", string pivot = "[0.5,0.5]", string border = "[0,0,0,0]") =>
        $"{{\"texture\":\"{texture}\",\"pixelsPerUnit\":50,\"pivot\":{pivot},\"border\":{border}{(rect == "" ? "" : ",\"rect\":" + rect)}}}";

    [Fact]
    public void Textures_sprites_and_atlases_round_trip()
    {
        var w = new AssetBundleWriter(ContentFixtures.UniqueName("img"));
        w.Add("ui/Sheet.png", "Sheet", AssetKind.Texture, ContentFixtures.Png(8, 4));
        // Three rows share this path and the name Sheet but differ in kind, so the type asked for
        // decides which one is loaded.
        w.Add("ui/Sheet.png", "Sheet", AssetKind.Sprite, ContentFixtures.Utf8(SpriteRow("ui/Sheet.png", border: "[1,1,2,2]")));
        w.Add("ui/Sheet.png/left", "left", AssetKind.Sprite, ContentFixtures.Utf8(SpriteRow("ui/Sheet.png", "[0,0,4,4]", "[0,1]")));
        w.Add("ui/Sheet.png/right", "right", AssetKind.Sprite, ContentFixtures.Utf8(SpriteRow("ui/Sheet.png", "[4,0,4,4]")));
        w.Add("ui/Sheet.png", "Sheet", AssetKind.SpriteAtlas, ContentFixtures.Utf8("{\"sprites\":[\"ui/Sheet.png/left\",\"ui/Sheet.png/right\"]}"));
        var ab = AssetBundle.LoadFromMemory(w.ToArray())!;
        try
        {
            var tex = ab.LoadAsset<Texture2D>("Sheet")!;
            Assert.Equal((8, 4), (tex.width, tex.height));
            // The fixture's expected red is ten times x and its green ten times y, so pixel (3, 2)
            // has 30 and 20.
            Assert.Equal(new Color32(30, 20, 77, 255), tex.GetPixel32(3, 2));
            Assert.Same(tex, ab.LoadAsset("Sheet"));   // untyped: the first row
            // Asking for the base type Texture finds the Texture2D, here by file name in lower
            // case.
            Assert.Same(tex, ab.LoadAsset<Texture>("sheet.png"));

            var whole = ab.LoadAsset<Sprite>("Sheet")!;
            // The sprite must share the texture already loaded; a second decode would give an
            // equal but separate object.
            Assert.Same(tex, whole.texture);
            // No rect was written, so it is the full 8 x 4 image.
            Assert.Equal(new Rect(0, 0, 8, 4), whole.rect);
            Assert.Equal(new Vector4(1, 1, 2, 2), whole.border);
            Assert.Equal(50f, whole.pixelsPerUnit);

            var left = ab.LoadAsset<Sprite>("left")!;
            Assert.Equal(new Rect(0, 0, 4, 4), left.rect);
            Assert.Equal(new Vector2(0, 4), left.pivot);   // pivot (0, 1) of a 4 x 4 rect, in texels
            Assert.Equal("left", left.name);

            var atlas = ab.LoadAsset<SpriteAtlas>("Sheet")!;
            Assert.Equal(2, atlas.spriteCount);
            // The atlas holds the bundle's own sprite objects, not copies.
            Assert.Same(ab.LoadAsset<Sprite>("right"), atlas.GetSprite("right"));
            // The whole sheet, left and right; the atlas and the texture that share a name are not
            // counted.
            Assert.Equal(3, ab.LoadAllAssets<Sprite>().Length);
        }
        finally { ab.Unload(true); }
    }

    [Fact]
    public void Audio_clips_round_trip_from_wav_and_ogg()
    {
        var w = new AssetBundleWriter(ContentFixtures.UniqueName("audio"));
        w.Add("sfx/Beep.wav", AssetKind.AudioClip, ContentFixtures.Wav16(1, 16000, 0, 16384, -16384));
        w.Add("sfx/Chime.ogg", AssetKind.AudioClip, ContentFixtures.SampleOgg());
        var ab = AssetBundle.LoadFromMemory(w.ToArray())!;
        try
        {
            var beep = ab.LoadAsset<AudioClip>("Beep")!;
            // The fixture takes channels and rate first, then the sample values, so three mono
            // values make three samples.
            Assert.Equal((1, 16000, 3), (beep.channels, beep.frequency, beep.samples));
            var chime = ab.LoadAsset<AudioClip>("Chime")!;
            Assert.Equal((2, 22050, 4410), (chime.channels, chime.frequency, chime.samples));
            Assert.Equal(2, ab.LoadAllAssets<AudioClip>().Length);
        }
        finally { ab.Unload(true); }
    }

    [Fact]
    public void Materials_round_trip_with_properties_keywords_and_texture_references()
    {
        var common = new AssetBundleWriter(ContentFixtures.UniqueName("matdep"));
        common.Add("art/Noise.png", AssetKind.Texture, ContentFixtures.Png(2, 2));
        // The bundle with the shared texture is loaded first and stays loaded, because the
        // material below looks into it by name.
        var dep = AssetBundle.LoadFromMemory(common.ToArray())!;
        var w = new AssetBundleWriter(ContentFixtures.UniqueName("mat"));
        w.AddDependency(dep.name);
        w.Add("art/Local.png", AssetKind.Texture, ContentFixtures.Png(4, 4));
        // With two dollar signs, single braces are literal JSON and just the doubled ones insert a
        // value.
        w.Add("art/Glow.mat", "Glow", AssetKind.Material, ContentFixtures.Utf8($$"""
            { "shader": "UI/Default", "renderQueue": 3100, "keywords": ["MASK_CLIP"],
              "floats": { "_Strength": 0.25 }, "ints": { "_Count": 3 },
              "colors": { "_Color": [1, 0.5, 0, 1] }, "vectors": { "_MaskClipRect": [0, 0, 10, 20] },
              "textures": { "_MainTex": { "asset": "Local" }, "_NoiseTex": { "asset": "Noise", "bundle": "{{dep.name}}", "type": "Texture2D" },
                            "_Missing": { "asset": "Nothing" } } }
            """));
        var ab = AssetBundle.LoadFromMemory(w.ToArray())!;
        try
        {
            // Opened before the material loads, since the missing texture is reported during that
            // load.
            using var log = new LogCapture(currentThreadOnly: true);
            var m = ab.LoadAsset<Material>("Glow")!;
            Assert.Equal("Glow", m.name);
            Assert.Equal("UI/Default", m.shader.name);
            Assert.Equal(3100, m.renderQueue);
            Assert.True(m.IsKeywordEnabled("MASK_CLIP"));
            Assert.Equal(0.25f, m.GetFloat("_Strength"));
            Assert.Equal(3, m.GetInt("_Count"));
            Assert.Equal(new Color(1, 0.5f, 0, 1), m.color);
            Assert.Equal(new Vector4(0, 0, 10, 20), m.GetVector("_MaskClipRect"));
            // A reference without a bundle resolves inside the material's own bundle.
            Assert.Same(ab.LoadAsset<Texture2D>("Local"), m.mainTexture);
            Assert.Same(dep.LoadAsset<Texture2D>("Noise"), m.GetTexture("_NoiseTex"));
            // A reference that can't be found leaves its property empty and logs the asset name;
            // the rest of the material still loads.
            Assert.True(m.GetTexture("_Missing") == null);
            Assert.True(log.HasError("'Nothing'"));
        }
        finally { ab.Unload(true); dep.Unload(true); }
    }

    [Fact]
    public void Fonts_round_trip_and_bytes_that_are_no_font_load_as_none()
    {
        // Uses the engine's default font file, which must contain the Chinese character tested
        // below.
        var fontBytes = File.ReadAllBytes(FontSettings.defaultFontPath);
        var w = new AssetBundleWriter(ContentFixtures.UniqueName("font"));
        w.Add("fonts/Main.ttf", AssetKind.Font, fontBytes);
        w.Add("fonts/Broken.ttf", AssetKind.Font, [1, 2, 3, 4]);
        var ab = AssetBundle.LoadFromMemory(w.ToArray())!;
        try
        {
            var f = ab.LoadAsset<Font>("Main")!;
            Assert.Equal("Main", f.name);
            Assert.True(f.hasOwnFace);
            Assert.True(f.HasCharacter('你'));
            using var log = new LogCapture(currentThreadOnly: true);
            Assert.True(ab.LoadAsset<Font>("Broken") == null);
            Assert.NotEmpty(log.Errors);
        }
        finally { ab.Unload(true); }
    }

    /// <summary>
    /// The cases are non-image bytes, dangling or missing references, wrong JSON types, a missing
    /// shader, a colour with too few numbers, a type name outside the allowed table and broken
    /// JSON.
    /// </summary>
    [Theory]
    [InlineData(AssetKind.Texture, "not a png")]
    [InlineData(AssetKind.Sprite, "{\"texture\":\"nowhere.png\"}")]
    [InlineData(AssetKind.Sprite, "{\"pivot\":[0.5]}")]
    [InlineData(AssetKind.SpriteAtlas, "{\"sprites\":7}")]
    [InlineData(AssetKind.AudioClip, "RIFF....WAVE")]
    [InlineData(AssetKind.Material, "{\"floats\":{}}")]
    [InlineData(AssetKind.Material, "{\"shader\":\"UI/Default\",\"colors\":{\"_Color\":[1,2]}}")]
    [InlineData(AssetKind.Material, "{\"shader\":\"UI/Default\",\"textures\":{\"_MainTex\":{\"asset\":\"x\",\"type\":\"System.IO.File\"}}}")]
    [InlineData(AssetKind.Sprite, "[[[[[[")]
    public void Assets_whose_bytes_do_not_match_their_kind_load_as_none_with_an_error(AssetKind kind, string bytes)
    {
        var w = new AssetBundleWriter(ContentFixtures.UniqueName("badasset"));
        // Latin-1 turns each of these characters into one byte, so the row holds the text exactly
        // as written.
        w.Add("x/Bad", "Bad", kind, Encoding.Latin1.GetBytes(bytes));
        // A sound row beside the bad one shows that a failed decode doesn't spoil the bundle.
        w.Add("x/Good.txt", AssetKind.Text, ContentFixtures.Utf8("still fine"));
        var ab = AssetBundle.LoadFromMemory(w.ToArray())!;
        try
        {
            using var log = new LogCapture(currentThreadOnly: true);
            var o = ab.LoadAsset("Bad");
            // This case differs because the fault lies in one texture reference and not in the
            // material itself.
            if (kind == AssetKind.Material && bytes.Contains("System.IO.File"))
            {
                Assert.True(o != null);   // the material loads; the reference with a type outside the table stays empty
                Assert.True(((Material)o!).mainTexture == null);
                Assert.True(log.HasError("unknown asset type"));
            }
            else
            {
                Assert.True(o == null);
                Assert.NotEmpty(log.Errors);
            }
            Assert.Equal("still fine", ab.LoadAsset<TextAsset>("Good")!.text);
        }
        finally { ab.Unload(true); }
    }
}
