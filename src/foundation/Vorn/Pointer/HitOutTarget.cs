using Vorn.Engine;
using Vorn.Lua;

namespace Vorn;

/// <summary>
/// On every new press of the primary pointer button, while a target name is set, reports whether
/// the press missed the collider of that name: false when the ray from <see cref="cam"/> through
/// the pointer hits it first, true when it hits nothing or another collider.
/// </summary>
[LuaExpose]
public sealed class HitOutTarget : Behaviour
{
    public Delegates.D_Bool? onHitOutTarget;

    /// <summary>The camera the ray starts from.</summary>
    public Camera? cam;

    private string _targetName = "";

    /// <summary>The collider's object name; empty = inactive.</summary>
    public string targetName
    {
        get => _targetName;
        set => _targetName = value ?? "";
    }

    public void SetUpdataOnTarget(Camera camera, string name)
    {
        cam = camera;
        targetName = name;
    }

    public void RemoveUpdataOnTarget() => targetName = "";

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || _targetName.Length == 0) return;
        var callback = onHitOutTarget;
        if (callback == null) return;
        Collider? hit = null;
        if (cam != null && Physics.Raycast(cam!.ScreenPointToRay(Input.mousePosition), out var info)) hit = info.collider;
        callback(!(hit != null && hit!.gameObject.name == _targetName));
    }
}
