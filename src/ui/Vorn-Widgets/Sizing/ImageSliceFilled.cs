using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Widgets;

/// <summary>
/// A fill amount made by resizing an image from one fixed edge (instead of masking it). When
/// created it moves its pivot onto that edge without moving the image on screen. The image's
/// anchors must not stretch along the fill axis.
/// </summary>
[LuaExpose]
public class ImageSliceFilled : Behaviour
{
    [LuaExpose]
    public enum Method
    {
        Horizontal_Left = 0,
        Horizontal_Right = 1,
        Vertical_Top = 2,
        Vertical_Bottom = 3,
    }

    public Method method;

    private Image? _image;
    private float _fullLength;
    private float _v = 1f;

    private bool Horizontal => method is Method.Horizontal_Left or Method.Horizontal_Right;

    protected override void Awake()
    {
        _image = GetComponent<Image>();
        if (_image == null) return;
        var rt = _image!.rectTransform;
        var rect = rt.rect;
        var pivot = rt.pivot;
        var local = rt.localPosition;
        if (Horizontal)
        {
            _fullLength = rect.width;
            var target = method == Method.Horizontal_Left ? 0f : 1f;
            if (pivot.x == target) return;
            rt.pivot = new Vector2(target, pivot.y);
            rt.localPosition = local + new Vector3((target - pivot.x) * _fullLength, 0f, 0f);
        }
        else
        {
            _fullLength = rect.height;
            var target = method == Method.Vertical_Top ? 1f : 0f;
            if (pivot.y == target) return;
            rt.pivot = new Vector2(pivot.x, target);
            rt.localPosition = local + new Vector3(0f, (target - pivot.y) * _fullLength, 0f);
        }
    }

    /// <summary>The filled share in [0, 1] (values outside are clamped).</summary>
    public float fillAmount
    {
        get => _v;
        set
        {
            if (value == _v) return;
            _v = Math.Clamp(value, 0f, 1f);
            if (_image == null) return;
            if (Horizontal) _image!.SetWidth(_v * _fullLength);
            else _image!.SetHeight(_v * _fullLength);
        }
    }
}
