/*
 * Checks the Text component above the generator: the mesh it fills, its preferred sizes and when
 * its vertices become dirty. ProbeText opens the protected mesh step to the tests, and Make builds
 * a component of a known rect and font size. The last class follows a Text through a canvas and
 * camera into the batches of DrawList.Build.
 */
using Vorn.Engine;

namespace Vorn.Engine.Tests.Text;

public class TextComponentTests : EngineTest
{
    private class ProbeText : Vorn.Engine.Text
    {
        public VertexHelper Fill()
        {
            // A new helper for each call keeps the counts from adding up across fills.
            var vh = new VertexHelper();
            OnPopulateMesh(vh);
            return vh;
        }
    }

    /// <summary>Meshes a fixed string instead of its text, as a link-aware text meshes its output text.</summary>
    private sealed class OtherStringText : ProbeText
    {
        protected override void OnPopulateMesh(VertexHelper toFill) => PopulateMesh(toFill, "中中中");
    }

    private static T Make<T>(float w = 400, float h = 200) where T : Vorn.Engine.Text
    {
        var go = new GameObject("text");
        var t = go.AddComponent<T>();
        t.rectTransform.sizeDelta = new Vector2(w, h);
        t.fontSize = 24;
        return t;
    }

    [Fact]
    public void MeshFollowsTheGeneratorContract()
    {
        var t = Make<ProbeText>();
        t.text = "a<b>b</b>\n<quad size=10 />";
        var vh = t.Fill();
        // 'a', 'b', the line break and the quad make four groups of four vertices. The stream
        // below spells out two triangles for each, so 4 x 6 = 24.
        Assert.Equal(16, vh.currentVertCount);
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        Assert.Equal(24, stream.Count);
        t.supportRichText = false;
        // With rich text off, all 26 characters of the string count, tags included, which gives
        // 104 vertices.
        Assert.Equal(4 * t.text.Length, t.Fill().currentVertCount);
    }

    [Fact]
    public void SubclassMeshesAnotherString()
    {
        var t = Make<OtherStringText>();
        t.text = "x";
        Assert.Equal(12, t.Fill().currentVertCount);
        // Meshing another string must leave the text property as it was set.
        Assert.Equal("x", t.text);
    }

    [Fact]
    public void PreferredSizes()
    {
        var z = TextTestUtil.Advance('中');
        var lh = Font.defaultFont.GetLineHeight(24);
        // The rect holds two characters a line with one unit to spare, so five wrap as 2 + 2 + 1,
        // three lines. Preferred width ignores that wrapping, and the rect's height of 10 does not
        // cap the preferred height.
        var t = Make<ProbeText>(z * 2 + 1, 10);
        t.text = "中中中中中";
        Assert.Equal(5 * z, t.preferredWidth, 3);
        Assert.Equal(3 * lh, t.preferredHeight, 3);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(lh, t.preferredHeight, 3);
    }

    [Fact]
    public void SettingTheTextMarksTheVerticesDirtyOnlyWhenItChanges()
    {
        var t = Make<ProbeText>();
        t.text = "abc";
        // Rebuild clears the dirty flag, so the checks after it see only what the setter does.
        t.Rebuild();
        Assert.False(t.m_VertsDirty);
        t.text = "abc";
        Assert.False(t.m_VertsDirty);
        t.text = "abd";
        Assert.True(t.m_VertsDirty);
        t.Rebuild();
        // Null is stored as the empty string; coming from "abd" that is a change, so the vertices
        // are marked dirty.
        t.text = null!;
        Assert.Equal(string.Empty, t.text);
        Assert.True(t.m_VertsDirty);
    }

    [Fact]
    public void AtlasRebuildMarksTheFontsTextsDirty()
    {
        // Start and largest size are both 64, so the atlas cannot grow and an overflow has to
        // rebuild it. That moves glyphs, and a text meshed earlier would keep stale UVs unless it
        // is marked dirty.
        var f = new Font("tracked", 64, 64);
        var t = Make<ProbeText>();
        t.font = f;
        t.text = "一";
        t.Rebuild();
        Assert.False(t.m_VertsDirty);
        f.RequestCharactersInTexture("二三四五六七八九十百千万", 24); // overflows the 64 x 64 atlas
        Assert.True(t.m_VertsDirty);
        Assert.Same(f.texture, t.mainTexture);
        // Clearing the font makes the property read back as the default font, not null.
        t.font = null!;
        Assert.Same(Font.defaultFont, t.font);
    }
}

public class TextDrawListTests : EngineTest
{
    [Fact]
    public void TextInACanvasDrawsWithItsFontAtlas()
    {
        var canvasGo = new GameObject("Canvas");
        var canvasRt = canvasGo.AddComponent<RectTransform>();
        canvasRt.sizeDelta = new Vector2(750, 1334);
        canvasGo.layer = 5;
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        var camGo = new GameObject("Cam");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        // Half of the canvas height of 1334, so the view covers the canvas from top to bottom.
        cam.orthographicSize = 667;
        // The mask has only bit 5 set, matching the layer given to the canvas and the label; on
        // another layer the text would not reach this camera's batches.
        cam.cullingMask = 1 << 5;
        cam.transform.position = new Vector3(0, 0, -100);

        var go = new GameObject("Label");
        go.layer = 5;
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvasRt, false);
        rt.sizeDelta = new Vector2(300, 100);
        var text = go.AddComponent<Vorn.Engine.Text>();
        text.text = "你好 Vorn";
        text.fontSize = 30;

        var frame = DrawList.Build();
        var batch = Assert.Single(frame.For(cam)!.batches, b => b.sources.Contains(text));
        Assert.Same(Font.defaultFont.texture, batch.texture);
        // "你好 Vorn" has seven characters with the space: 28 vertices and 42 indices.
        Assert.Equal(4 * text.text.Length, batch.vertexCount);
        Assert.Equal(6 * text.text.Length, batch.indexCount);

        text.text = "你好";
        // The list is built again because the changed text has to show up in the next build: two
        // characters, eight vertices.
        frame = DrawList.Build();
        batch = Assert.Single(frame.For(cam)!.batches, b => b.sources.Contains(text));
        Assert.Equal(8, batch.vertexCount);
    }
}
