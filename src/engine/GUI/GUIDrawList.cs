namespace Vorn.Engine;

/// <summary>
/// What one GUI pass drew, for the renderer to draw on top of everything: vertices in GUI space
/// (screen pixels, origin at the top-left corner, y down), triangles as index triples, and the
/// runs of triangles per texture in drawing order (later runs on top).
/// </summary>
public sealed class GUIDrawList
{
    /// <summary>The frame whose GUI pass built the list.</summary>
    public int frame { get; internal set; }

    public List<UIVertex> vertices { get; } = new();
    public List<int> indices { get; } = new();
    public List<GUIDrawCommand> commands { get; } = new();

    internal void Clear(int newFrame)
    {
        frame = newFrame;
        vertices.Clear();
        indices.Clear();
        commands.Clear();
    }

    /// <summary>Adds quads (four vertices each: top-left, top-right, bottom-right, bottom-left) drawn with a texture.</summary>
    internal void AddQuads(Texture texture, Material material, int firstVertex, int quadCount)
    {
        var start = indices.Count;
        for (var q = 0; q < quadCount; q++)
        {
            var v = firstVertex + q * 4;
            indices.Add(v);
            indices.Add(v + 1);
            indices.Add(v + 2);
            indices.Add(v + 2);
            indices.Add(v + 3);
            indices.Add(v);
        }
        var count = indices.Count - start;
        if (count == 0) return;
        if (commands.Count > 0)
        {
            var last = commands[^1];
            if (ReferenceEquals(last.texture, texture) && ReferenceEquals(last.material, material) && last.indexStart + last.indexCount == start)
            {
                last.indexCount += count;
                commands[^1] = last;
                return;
            }
        }
        commands.Add(new GUIDrawCommand { texture = texture, material = material, indexStart = start, indexCount = count });
    }
}
