/*
 * Maps HTTP status codes to phrases for ServerResponse.Of, which puts code and phrase into its
 * text body: 404 gives "404 Not Found", and a code missing from the table, such as 418, gives "418
 * Unknown".
 */
namespace Vorn.ContentServer;

/// <summary>The standard HTTP reason phrases.</summary>
public static class ReasonPhrases
{
    /// <summary>
    /// Filled once when the type is initialised and only read after that, so lookups take no lock;
    /// a new code needs just an entry here.
    /// </summary>
    private static readonly Dictionary<int, string> _phrases = new()
    {
        [100] = "Continue", [101] = "Switching Protocols",
        [200] = "OK", [201] = "Created", [202] = "Accepted", [204] = "No Content", [206] = "Partial Content",
        [301] = "Moved Permanently", [302] = "Found", [304] = "Not Modified", [307] = "Temporary Redirect", [308] = "Permanent Redirect",
        [400] = "Bad Request", [401] = "Unauthorized", [403] = "Forbidden", [404] = "Not Found", [405] = "Method Not Allowed",
        [408] = "Request Timeout", [409] = "Conflict", [410] = "Gone", [411] = "Length Required", [413] = "Content Too Large",
        [414] = "URI Too Long", [416] = "Range Not Satisfiable", [429] = "Too Many Requests", [431] = "Request Header Fields Too Large",
        [500] = "Internal Server Error", [501] = "Not Implemented", [502] = "Bad Gateway", [503] = "Service Unavailable",
        [504] = "Gateway Timeout", [505] = "HTTP Version Not Supported",
    };

    /// <summary>The reason phrase of <paramref name="status"/>, or "Unknown" for a code without one.</summary>
    public static string Of(int status) => _phrases.TryGetValue(status, out var p) ? p : "Unknown";
}
