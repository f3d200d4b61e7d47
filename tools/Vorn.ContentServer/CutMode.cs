namespace Vorn.ContentServer;

/// <summary>How the server ends a connection it breaks off.</summary>
public enum CutMode
{
    /// <summary>A connection reset (RST): the client sees an error.</summary>
    Reset,

    /// <summary>An orderly close (FIN): with close-delimited framing the client sees a short, successful body.</summary>
    Close,
}
