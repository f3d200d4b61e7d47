namespace Vorn;

/// <summary>A reference-counted script callback that several holders can share, each releasing its own reference.</summary>
public interface ISharedScriptCallback : IScriptCallback
{
    /// <summary>Takes one more reference and returns this callback.</summary>
    IScriptCallback AddReference();
}
