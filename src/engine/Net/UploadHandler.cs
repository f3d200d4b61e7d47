namespace Vorn.Engine;

/// <summary>The body a <see cref="WebRequest"/> sends.</summary>
public abstract class UploadHandler : IDisposable
{
    /// <summary>The bytes to send.</summary>
    public abstract byte[] data { get; }

    /// <summary>
    /// The Content-Type of the body. Null sends "application/octet-stream"; the empty text sends
    /// no Content-Type at all. A Content-Type set as a request header wins.
    /// </summary>
    public string? contentType { get; set; }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
