namespace Vorn.Framework;

/// <summary>
/// Base of the proxies (data holders), created by class name on "ProxyRoot". A proxy that sets
/// <see cref="cache"/> in its creation hook is kept for later requests.
/// </summary>
[LuaExpose]
public class ProxyBase : BaseMono
{
    /// <summary>Keep this proxy for later requests.</summary>
    public bool cache;

    [LuaIgnore]
    public void PostNotification(string name, object[]? args)
    {
        if (Facade.HasInstance) Facade.Instance.PostNotification(name, args);
    }
}
