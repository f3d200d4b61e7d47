using System.Text;
using Vorn.Engine;

namespace Vorn.Dev;

/// <summary>An on-screen list of coloured text lines; code adds a line or replaces one by index.</summary>
public sealed class GUIInfo : MonoSingle<GUIInfo>
{
    public readonly List<string> lines = new();
    public readonly List<Color> colors = new();

    /// <summary>The composed rich text; none until the first line is added.</summary>
    public string? content;

    public GUIStyle guiStyle = new()
    {
        fontSize = 24,
        alignment = TextAnchor.UpperLeft,
        normal = new GUIStyleState { textColor = Color.white },
        richText = true,
    };

    /// <summary>The whole screen as it was when the component was created.</summary>
    public Rect rect = new(0, 0, Screen.width, Screen.height);

    /// <summary>Appends a line (index -1 or past the end) or replaces the line at <paramref name="index"/>; answers the line's index.</summary>
    public int Add(string value, Color color, int index = -1)
    {
        if (index < 0 || index >= lines.Count)
        {
            lines.Add(value);
            colors.Add(color);
            index = lines.Count - 1;
        }
        else
        {
            lines[index] = value;
            colors[index] = color;
        }
        UpdateContent();
        return index;
    }

    public void UpdateContent()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < lines.Count; i++)
            sb.Append("<color=#").Append(Hex(colors[i])).Append('>').Append(lines[i]).Append("</color>").Append('\n');
        content = sb.ToString();
    }

    private static string Hex(Color c)
    {
        static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return Byte(c.r).ToString("X2") + Byte(c.g).ToString("X2") + Byte(c.b).ToString("X2");
    }

    protected override void OnGUI()
    {
        if (!string.IsNullOrEmpty(content)) GUI.Label(rect, content, guiStyle);
    }
}
