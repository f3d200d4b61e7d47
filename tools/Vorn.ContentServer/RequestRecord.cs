namespace Vorn.ContentServer;

/// <summary>One request in the server's log, in arrival order.</summary>
/// <param name="Method">The method as sent.</param>
/// <param name="Path">The decoded path without the query (the raw target when it could not be decoded).</param>
/// <param name="Query">The raw query, or an empty string.</param>
/// <param name="Stamp">The query's "v" value, or none.</param>
/// <param name="Connection">The number of the connection it came on (from 1, in accept order).</param>
public sealed record RequestRecord(string Method, string Path, string Query, string? Stamp, int Connection)
{
    /// <summary>The status answered; 0 while the answer is on its way or when the connection was reset instead.</summary>
    public int Status { get; internal set; }
}
