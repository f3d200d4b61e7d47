namespace Vorn.ContentServer;

/// <summary>How a response body is delimited on the wire.</summary>
public enum Framing
{
    /// <summary>A <c>Content-Length</c> header; the connection stays open.</summary>
    ContentLength,

    /// <summary><c>Transfer-Encoding: chunked</c>; the connection stays open.</summary>
    Chunked,

    /// <summary>No length at all: the body ends when the server closes the connection.</summary>
    CloseDelimited,
}
