namespace Vorn.Engine;

/// <summary>Process-wide settings of the web-request service.</summary>
public static class WebRequestSettings
{
    /// <summary>The default body limit: 512 MiB.</summary>
    public const long DefaultMaxBodyBytes = 512L * 1024 * 1024;

    private static long _maxBodyBytes = DefaultMaxBodyBytes;
    private static string? _packagedContentFolder;

    /// <summary>
    /// The largest response (or upload) body a request accepts, in bytes. A larger body ends the
    /// request with <see cref="WebRequestResult.DataProcessingError"/>. Values below 1 restore the default.
    /// </summary>
    public static long maxBodyBytes
    {
        get => Interlocked.Read(ref _maxBodyBytes);
        set => Interlocked.Exchange(ref _maxBodyBytes, value < 1 ? DefaultMaxBodyBytes : value);
    }

    /// <summary>
    /// The packaged content folder: the only place local paths and file addresses may read from.
    /// Defaults to <see cref="Application.streamingAssetsPath"/>; setting null or empty restores that.
    /// </summary>
    public static string? packagedContentFolder
    {
        get => Volatile.Read(ref _packagedContentFolder) ?? Application.streamingAssetsPath;
        set => Volatile.Write(ref _packagedContentFolder, string.IsNullOrEmpty(value) ? null : value);
    }
}
