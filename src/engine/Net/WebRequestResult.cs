namespace Vorn.Engine;

/// <summary>The outcome of a <see cref="WebRequest"/>; the numbers are part of the script contract.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet.</summary>
    InProgress = 0,
    /// <summary>The request completed and the server answered with a status below 400.</summary>
    Success = 1,
    /// <summary>No answer: refused or broken connection, unresolved host, time-out, abort, missing local file.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with an HTTP error status (400 or above).</summary>
    ProtocolError = 3,
    /// <summary>The address or the data could not be handled: bad or forbidden address, size limit, handler failure.</summary>
    DataProcessingError = 4,
}
