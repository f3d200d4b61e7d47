namespace Vorn.Widgets;

/// <summary>The stream vertices of one line of a text: six per character.</summary>
public class Line
{
    private readonly int _startVertexIndex;
    private readonly int _endVertexIndex;
    private readonly int _vertexCount;

    public Line(int startVertexIndex, int length)
    {
        _startVertexIndex = startVertexIndex;
        _endVertexIndex = startVertexIndex + length * 6 - 1;
        _vertexCount = length * 6;
    }

    public int StartVertexIndex => _startVertexIndex;

    public int EndVertexIndex => _endVertexIndex;

    public int VertexCount => _vertexCount;
}
