using System.Text;

namespace Vorn;

public static class StringBuilderExtensions
{
    /// <summary>Appends the text and a CR LF line end.</summary>
    public static void AppendLineEx(this StringBuilder sb, string? str)
    {
        sb.Append(str).Append("\r\n");
    }
}
