namespace Vorn.Engine;

/// <summary>
/// An asynchronous bundle creation: the file is read and checked on a worker, and the bundle is
/// made a loaded one on the main thread. Reading <see cref="assetBundle"/> before the operation is
/// done finishes it at once. The result is null when the bytes are no bundle or the bundle's name
/// is loaded already.
/// </summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly Task<BundleFile?> _work;
    private AssetBundle? _bundle;
    private bool _registered;

    internal AssetBundleCreateRequest(Func<BundleFile?> work)
    {
        _work = Task.Run(() =>
        {
            try { return work(); }
            catch (Exception e) { Debug.LogException(e); return null; }
            finally { SetProgress(0.9f); }
        });
        _work.ContinueWith(_ => Complete(), TaskScheduler.Default);
    }

    /// <summary>The created bundle, or null; waits for the worker and finishes the creation when read early.</summary>
    public AssetBundle? assetBundle
    {
        get
        {
            if (!isDone) CompleteImmediately();
            return _bundle;
        }
    }

    protected override void OnCompleted()
    {
        if (_registered) return;
        _registered = true;
        BundleFile? file;
        try { file = _work.GetAwaiter().GetResult(); }
        catch (Exception e) { Debug.LogException(e); file = null; }
        _bundle = AssetBundle.Register(file);
    }
}
