namespace Vorn;

/// <summary>A script callback held by a load request: called with the load's results, released once by its holder.</summary>
public interface IScriptCallback
{
    void Call(params object?[] args);

    /// <summary>Gives up the holder's reference.</summary>
    void Release();

    /// <summary>True when <paramref name="other"/> names the same script function and table.</summary>
    bool SameCallback(IScriptCallback? other);
}
