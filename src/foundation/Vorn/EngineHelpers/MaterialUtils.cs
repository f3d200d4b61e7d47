/*
 * Writes one shader property to the Renderer found on the target object itself, not on its
 * children. Each public overload wraps its typed setter in a delegate and passes it to Set; the
 * Component form resolves the game object and continues in the GameObject form, which does the
 * work. A missing target or renderer is logged and gives null, so callers must be ready for a null
 * result.
 */
using Vorn.Engine;

namespace Vorn;

/// <summary>One-call setters of a single shader-property override on an object's own renderer.</summary>
[Vorn.Lua.LuaExpose]
public static class MaterialUtils
{
    public static MaterialPropertyBlock? SetMaterialPropertyBlock(Component target, string name, float value) => Set(target, b => b.SetFloat(name, value));
    public static MaterialPropertyBlock? SetMaterialPropertyBlock(Component target, string name, Color value) => Set(target, b => b.SetColor(name, value));
    public static MaterialPropertyBlock? SetMaterialPropertyBlock(Component target, string name, int value) => Set(target, b => b.SetInt(name, value));
    public static MaterialPropertyBlock? SetMaterialPropertyBlock(Component target, string name, Texture value) => Set(target, b => b.SetTexture(name, value));
    public static MaterialPropertyBlock? SetMaterialPropertyBlock(GameObject target, string name, float value) => Set(target, b => b.SetFloat(name, value));
    public static MaterialPropertyBlock? SetMaterialPropertyBlock(GameObject target, string name, Color value) => Set(target, b => b.SetColor(name, value));
    public static MaterialPropertyBlock? SetMaterialPropertyBlock(GameObject target, string name, int value) => Set(target, b => b.SetInt(name, value));
    public static MaterialPropertyBlock? SetMaterialPropertyBlock(GameObject target, string name, Texture value) => Set(target, b => b.SetTexture(name, value));

    private static MaterialPropertyBlock? Set(Component target, Action<MaterialPropertyBlock> set)
    {
        // Checked here because target.gameObject is read below; this also lets the log tell a
        // missing component from a missing game object.
        if (target == null)
        {
            Vorn.Engine.Debug.LogError("SetMaterialPropertyBlock无效，target为null");
            return null;
        }
        return Set(target.gameObject, set);
    }

    private static MaterialPropertyBlock? Set(GameObject go, Action<MaterialPropertyBlock> set)
    {
        if (go == null)
        {
            Vorn.Engine.Debug.LogError("SetMaterialPropertyBlock无效，gameObject为null");
            return null;
        }
        var r = go.GetComponent<Renderer>();
        if (r == null)
        {
            Vorn.Engine.Debug.LogError(string.Format("SetMaterialPropertyBlock无效，{0}中没有Renderer", go.name));
            return null;
        }
        // The new block is filled from the renderer before the setter runs, so overrides made by
        // earlier calls survive. Without that read, setting a colour and then a float would leave
        // only the float.
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        set(block);
        r.SetPropertyBlock(block);
        // Holds the earlier overrides as well as the new value, not the new value alone.
        return block;
    }
}
