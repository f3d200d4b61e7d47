namespace Vorn.ContentServer;

/// <summary>One request as a route handler sees it.</summary>
/// <param name="Method">The method, upper case as sent ("GET", "POST", "PUT" …).</param>
/// <param name="Path">The decoded path, without the query.</param>
/// <param name="Query">The raw query after '?', or an empty string.</param>
/// <param name="Headers">The request headers; names compare ignoring case, a repeated header keeps its last value.</param>
/// <param name="Body">The request body (empty when none was sent).</param>
public sealed record ServerRequest(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    /// <summary>The value of one query parameter (decoded), or none.</summary>
    public string? QueryValue(string name) => QueryString.Value(Query, name);
}
