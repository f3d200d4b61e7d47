/*
 * Shifts characters sideways after the text has built its mesh. ModifyMesh splits the string at
 * line breaks and gives each part a Line with its vertex range, and Spread moves that range and
 * writes it back into the helper. The ranges assume one quad per character, line breaks included.
 */
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Widgets;

/// <summary>
/// Widens the letter spacing of a text: each character of a line moves right by
/// <see cref="_textSpacing"/> times its place in the line. Lines are not re-centred.
/// </summary>
[LuaExpose]
public class TextSpacing : BaseMeshEffect
{
    public float _textSpacing = 1f;

    private List<UIVertex>? _uiVertexList;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.currentVertCount == 0) return;
        var text = GetComponent<Text>();
        if (text == null)
        {
            Debug.LogError("Missing Text component");
            return;
        }
        _uiVertexList ??= new List<UIVertex>();
        _uiVertexList.Clear();
        vh.GetUIVertexStream(_uiVertexList);
        var parts = text!.text.Split('\n');
        Line? previous = null;
        for (var i = 0; i < parts.Length; i++)
        {
            var start = previous == null ? 0 : previous.EndVertexIndex + 1;
            // The last of several lines has no line break to count. "ab\ncd" gives vertices 0 to
            // 17 and 18 to 29.
            var isLast = i == parts.Length - 1 && i > 0;
            var line = new Line(start, parts[i].Length + (isLast ? 0 : 1));
            Spread(vh, line);
            previous = line;
        }
    }

    private void Spread(VertexHelper vh, Line line)
    {
        var list = _uiVertexList!;
        for (var k = line.StartVertexIndex + 6; k <= line.EndVertexIndex; k++)
        {
            if (k < 0 || k >= list.Count) continue;
            var j = (k - line.StartVertexIndex) / 6;
            var v = list[k];
            var p = v.position;
            p.x += _textSpacing * j;
            v.position = p;
            list[k] = v;
            var q = k / 6;
            var r = k % 6;
            if (r == 3 || r == 5) continue;
            // Six stream vertices map to four in the helper, and 3 and 5 repeat corners 2 and 0:
            // stream vertex 10 is helper vertex 7.
            var builderIndex = 4 * q + (r == 4 ? 3 : r);
            if (builderIndex < vh.currentVertCount) vh.SetUIVertex(v, builderIndex);
        }
    }
}
