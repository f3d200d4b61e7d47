/*
 * Checks immediate-mode GUI drawing from a callback to the finished vertices. Add attaches an
 * Overlay whose OnGUI runs the given delegate, Loop.Step advances one frame, and GUI.GetDrawList
 * returns what was drawn in the frame with the given number. A list can therefore be read only
 * after a step.
 */
using Vorn.Engine;

namespace Vorn.Engine.Tests.Text;

public class GUITests : EngineTest
{
    private sealed class Overlay : Behaviour
    {
        /// <summary>
        /// Nullable because AddComponent creates the component before Add can assign the delegate;
        /// until then OnGUI does nothing.
        /// </summary>
        public Action? gui;
        protected override void OnGUI() => gui?.Invoke();
    }

    private Overlay Add(Action gui)
    {
        var o = new GameObject("overlay").AddComponent<Overlay>();
        o.gui = gui;
        return o;
    }

    [Fact]
    public void LabelsOfAGuiPassGoIntoThatFramesListInGuiSpace()
    {
        var style = new GUIStyle { fontSize = 24, normal = new GUIStyleState { textColor = new Color(1, 1, 1, 1) } };
        Add(() =>
        {
            GUI.color = new Color(1, 0, 0, 1);
            GUI.Label(new Rect(10, 20, 300, 100), "中 a", style);
            // GUI.color is shared static state, so the tint is put back to white before the
            // callback ends.
            GUI.color = new Color(1, 1, 1, 1);
        });
        Loop.Step(0.02f);
        var list = GUI.GetDrawList(Time.frameCount);
        Assert.NotNull(list);
        // The text has three characters, the space included: 3 x 4 = 12 vertices and 3 x 6 = 18
        // indices. They share one atlas texture, so one command is enough.
        Assert.Equal(12, list!.vertices.Count);
        Assert.Equal(18, list.indices.Count);
        var cmd = Assert.Single(list.commands);
        Assert.Same(Font.defaultFont.texture, cmd.texture);
        var v = list.vertices;
        Assert.True(v[0].position.x >= 10 && v[0].position.y >= 20);          // top-left of 中, below the rect's top
        Assert.True(v[3].position.y > v[0].position.y);                        // y grows downwards
        Assert.True(v[3].position.y <= 20 + Font.defaultFont.GetLineHeight(24));
        // The style's text is white, so the vertex shows the GUI.color tint alone.
        Assert.Equal(new Color32(255, 0, 0, 255), v[0].color);

        Loop.Step(0.02f);                                                      // the previous frame's list stays readable
        Assert.Same(list, GUI.GetDrawList(Time.frameCount - 1));
        Assert.NotNull(GUI.GetDrawList(Time.frameCount));
        // A frame number without a kept list gives null rather than an exception.
        Assert.Null(GUI.GetDrawList(Time.frameCount - 5));
    }

    [Fact]
    public void RichTextColoursAndAlignmentFollowTheStyle()
    {
        var style = new GUIStyle { fontSize = 24, alignment = TextAnchor.UpperRight, richText = true, normal = new GUIStyleState { textColor = new Color(1, 1, 1, 1) } };
        Add(() => GUI.Label(new Rect(0, 0, 500, 100), "<color=#00FF00>中</color>\n", style));
        Loop.Step(0.02f);
        var v = GUI.GetDrawList(Time.frameCount)!.vertices;
        // Tags take no vertices but the line break does: 中 and the break make 2 x 4 = 8.
        Assert.Equal(8, v.Count);
        Assert.Equal(new Color32(0, 255, 0, 255), v[0].color);
        // Vertex 1 is the glyph's top-right corner. Right alignment in a rect 500 wide puts it
        // close to 500.
        Assert.True(v[1].position.x > 450);
    }

    [Fact]
    public void LayoutLabelsStackDownwardsEachFrame()
    {
        var tops = new List<float>();
        Add(() =>
        {
            GUILayout.Label("第一行");
            GUILayout.Label("第二行");
            GUILayout.Label("第三行", GUILayout.Height(50));
            GUILayout.Label("第四行");
        });
        Loop.Step(0.02f);
        var list = GUI.GetDrawList(Time.frameCount)!;
        var v = list.vertices;
        // Four labels of three characters give 4 x 3 x 4 = 48 vertices, 12 a label. Vertex 12
        // therefore opens the second label and vertex 36 the fourth.
        Assert.Equal(48, v.Count);
        var lh = Font.defaultFont.GetLineHeight(GUIStyle.DefaultFontSize);
        Assert.True(v[12].position.y >= lh - 1 && v[12].position.y < 2 * lh); // second line starts one line down
        Assert.True(v[36].position.y >= 2 * lh + 50 - 1);                      // the third took its given 50
        Loop.Step(0.02f);
        Assert.Equal(v[0].position.y, GUI.GetDrawList(Time.frameCount)!.vertices[0].position.y); // the cursor restarts
    }

    [Fact]
    public void StylesMeasureTheirContent()
    {
        var style = new GUIStyle { fontSize = 24 };
        var z = TextTestUtil.Advance('中');
        var size = style.CalcSize(new GUIContent("中中\n中"));
        // The width comes from the wider first line, the height from both lines.
        Assert.Equal(2 * z, size.x);
        Assert.Equal(2 * Font.defaultFont.GetLineHeight(24), size.y);
        style.wordWrap = true;
        // A width of z + 1 holds one character a line, so three characters need three lines.
        Assert.Equal(3 * Font.defaultFont.GetLineHeight(24), style.CalcHeight(new GUIContent("中中中"), z + 1));
    }
}
