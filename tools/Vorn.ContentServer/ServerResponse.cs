using System.Text;

namespace Vorn.ContentServer;

/// <summary>The answer of a route handler: status, extra headers and body.</summary>
public sealed class ServerResponse
{
    public int Status { get; init; } = 200;

    /// <summary>Headers sent besides the framing headers the server writes itself.</summary>
    public IDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    public byte[] Body { get; init; } = [];

    public static ServerResponse Text(string text, int status = 200) => new()
    {
        Status = status,
        Body = Encoding.UTF8.GetBytes(text),
        Headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Type"] = "text/plain; charset=utf-8" },
    };

    public static ServerResponse Bytes(byte[] body, int status = 200) => new() { Status = status, Body = body };

    /// <summary>A bodiless answer with <paramref name="status"/> and its standard reason phrase as the text.</summary>
    public static ServerResponse Of(int status) => Text(status + " " + ReasonPhrases.Of(status), status);
}
