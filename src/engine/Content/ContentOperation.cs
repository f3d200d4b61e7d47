namespace Vorn.Engine;

/// <summary>An operation that does its work on the main thread at the start of the next frame.</summary>
internal sealed class ContentOperation : AsyncOperation
{
    private Action? _work;

    public ContentOperation(Action work)
    {
        _work = work;
        Complete();
    }

    protected override void OnCompleted()
    {
        var w = _work;
        _work = null;
        w?.Invoke();
    }
}
