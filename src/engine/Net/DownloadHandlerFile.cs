namespace Vorn.Engine;

/// <summary>
/// Writes the body to a file. The bytes go to a temporary file beside the target, which replaces
/// the target only when the whole body of a successful answer has arrived; a failed, aborted or
/// error-status request leaves the target as it was.
/// </summary>
public class DownloadHandlerFile : DownloadHandler
{
    private FileStream? _temp;
    private string? _tempPath;

    /// <param name="path">The target file; missing folders are created.</param>
    public DownloadHandlerFile(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("A target file path is required.", nameof(path));
        this.path = Path.GetFullPath(path);
    }

    /// <summary>The target file (full path).</summary>
    public string path { get; }

    protected internal override void Begin()
    {
        lock (gate)
        {
            CloseTemp(delete: true);
            if (disposed) return;
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _tempPath = path + "." + Guid.NewGuid().ToString("N")[..12] + ".part";
            _temp = new FileStream(_tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024);
        }
    }

    protected internal override void ReceiveData(ReadOnlySpan<byte> chunk)
    {
        lock (gate)
        {
            if (_temp == null) return;
            _temp.Write(chunk);
        }
    }

    protected internal override void CompleteContent(bool success)
    {
        lock (gate)
        {
            if (_temp == null) return;
            if (!success) { CloseTemp(delete: true); return; }
            try
            {
                _temp.Flush(true);
                _temp.Dispose();
                _temp = null;
                File.Move(_tempPath!, path, overwrite: true);
                _tempPath = null;
            }
            catch
            {
                CloseTemp(delete: true);
                throw;
            }
        }
    }

    protected internal override void Discard()
    {
        lock (gate) CloseTemp(delete: true);
    }

    protected override void OnDispose() => CloseTemp(delete: true);

    private void CloseTemp(bool delete)
    {
        try { _temp?.Dispose(); } catch { /* closing a broken stream */ }
        _temp = null;
        if (delete && _tempPath != null)
        {
            try { File.Delete(_tempPath); } catch { /* best effort */ }
        }
        _tempPath = null;
    }
}
