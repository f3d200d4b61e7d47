namespace Vorn.Framework;

/// <summary>Base of the managers registered with the facade on "FacadeRoot".</summary>
[LuaExpose]
public class ManagerBase : BaseMono
{
    /// <summary>Called by every collection pass; the base releases nothing.</summary>
    [LuaIgnore]
    public virtual void OnGC() { }
}
