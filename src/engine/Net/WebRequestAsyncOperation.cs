namespace Vorn.Engine;

/// <summary>
/// The operation <see cref="WebRequest.SendWebRequest"/> returns. It turns done on the main thread
/// in the same moment as its request; a routine can yield it.
/// </summary>
public class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    /// <summary>The request this operation belongs to.</summary>
    public WebRequest webRequest { get; }

    internal void ReportProgress(float value) => SetProgress(value);

    /// <summary>Main thread: done on return; the completed event follows at the start of the next frame.</summary>
    internal void FinishNow() => CompleteImmediately();
}
