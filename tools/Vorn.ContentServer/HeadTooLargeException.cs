namespace Vorn.ContentServer;

/// <summary>A request line or header block longer than the server accepts.</summary>
internal sealed class HeadTooLargeException() : IOException("request head too large");
