namespace Vorn;

/// <summary>A plain-object singleton as <see cref="PlainSingleMgr"/> sees it.</summary>
public interface IPlainSingle : IDisposable
{
    bool GetDisposed();
}
