using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Widgets;

/// <summary>
/// The gray (disabled-looking) state of a UI subtree. The switch starts on, so adding the
/// component greys the object's active graphics on its first frame (and by default makes them
/// ignore the pointer); turning it off restores each recorded material and hit flag.
/// </summary>
[LuaExpose]
public class GraphicGray : Behaviour
{
    /// <summary>Each time the switch turns on, read and record the graphics below again.</summary>
    public bool resetGraphicsOnGray;

    /// <summary>While gray, the graphics take no ray casts.</summary>
    public bool raycastTargetFalseOnGray = true;

    private bool _started;
    private Graphic[]? _graphics;
    private bool[]? _raycastBaks;
    private Material?[]? _materialBaks;
    private bool _switch = true;

    /// <summary>Gray on or off; before the first frame a change is only stored.</summary>
    public bool Switch
    {
        get => _switch;
        set
        {
            if (_switch == value) return;
            _switch = value;
            if (_started) Apply();
        }
    }

    /// <summary>Greys (or ungreys) <paramref name="go"/>: the component is taken or, to grey, added.</summary>
    public static void Gray(GameObject go, bool value, bool raycastTargetFalseOnGray = true, bool resetGraphicsOnGraytGraphics = false)
    {
        if (go == null)
        {
            Debug.LogError("error: GrphaicGray.Gray(null)。");
            return;
        }
        var gray = go.GetComponent<GraphicGray>();
        if (gray == null)
        {
            if (!value) return;
            gray = go.AddComponent<GraphicGray>();
        }
        gray!.resetGraphicsOnGray = resetGraphicsOnGraytGraphics;
        gray.raycastTargetFalseOnGray = raycastTargetFalseOnGray;
        gray.Switch = value;
    }

    /// <summary>Whether the object's own component (or, with <paramref name="checkParent"/>, the
    /// nearest one above when it has none) has its switch on.</summary>
    public static bool IsGray(GameObject go, bool checkParent)
    {
        if (go == null) return false;
        var gray = go.GetComponent<GraphicGray>();
        if (gray == null && checkParent)
            for (var t = go.transform.parent; t != null && gray == null; t = t!.parent)
                gray = t!.GetComponent<GraphicGray>();
        return gray != null && gray!._switch;
    }

    protected override void Start()
    {
        _started = true;
        Apply();
    }

    private void Apply()
    {
        if (_graphics == null || (_switch && resetGraphicsOnGray)) Record();
        var list = _graphics!;
        for (var i = 0; i < list.Length; i++)
        {
            var g = list[i];
            if (g == null) continue;
            if (_switch) g.ToGray();
            else g.BackGray(_materialBaks != null && i < _materialBaks.Length ? _materialBaks[i] : null);
        }
        if (_switch && raycastTargetFalseOnGray)
        {
            foreach (var g in list)
                if (g != null) g.raycastTarget = false;
        }
        else if (!_switch && _raycastBaks != null)
        {
            for (var i = 0; i < list.Length && i < _raycastBaks.Length; i++)
                if (list[i] != null) list[i].raycastTarget = _raycastBaks[i];
        }
    }

    private void Record()
    {
        _graphics = GetComponentsInChildren<Graphic>(false);
        _materialBaks = new Material?[_graphics.Length];
        _raycastBaks = raycastTargetFalseOnGray ? new bool[_graphics.Length] : null;
        for (var i = 0; i < _graphics.Length; i++)
        {
            _materialBaks[i] = _graphics[i].material;
            if (_raycastBaks != null) _raycastBaks[i] = _graphics[i].raycastTarget;
        }
    }

    protected override void OnDestroy()
    {
        _graphics = null;
        _raycastBaks = null;
        _materialBaks = null;
    }
}
