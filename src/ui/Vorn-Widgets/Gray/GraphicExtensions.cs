using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Widgets;

/// <summary>
/// Per-graphic switches to the shared gray and colour-flash materials (one of each for the whole
/// process, so greyed graphics stay batchable) and size shortcuts on the graphic's rect transform.
/// </summary>
[LuaExpose]
public static class GraphicExtensions
{
    private static Material? _grayMat;
    private static Material? _colorFlashMat;

    /// <summary>The shared gray material ("UI/DefaultGray"), built on first use.</summary>
    public static Material GetGrayMat()
    {
        if (_grayMat == null) _grayMat = new Material(Shader.Find("UI/DefaultGray")) { name = "GrayMat" };
        return _grayMat!;
    }

    /// <summary>The shared colour-flash material ("UI/ColorFlash"), built on first use.</summary>
    public static Material GetColorFlashMat()
    {
        if (_colorFlashMat == null) _colorFlashMat = new Material(Shader.Find("UI/ColorFlash")) { name = "ColorFlashMat" };
        return _colorFlashMat!;
    }

    /// <summary>Greys the graphic: through its <see cref="TextOutline"/> when it has one (the
    /// material stays), else with the shared gray material. Greying again changes nothing.</summary>
    public static void ToGray(this Graphic g)
    {
        if (g == null) return;
        var outline = g.GetComponent<TextOutline>();
        if (outline != null) outline!.Gray = true;
        else g.material = GetGrayMat();
    }

    /// <summary>Undoes <see cref="ToGray"/>: a graphic on the shared gray material gets
    /// <paramref name="bak"/> (null: its default material); else a gray text outline turns off;
    /// else nothing.</summary>
    public static void BackGray(this Graphic g, Material? bak)
    {
        if (g == null) return;
        if (ReferenceEquals(g.material, _grayMat) && _grayMat != null)
        {
            g.material = bak!;
            return;
        }
        var outline = g.GetComponent<TextOutline>();
        if (outline != null && outline!.Gray) outline.Gray = false;
    }

    public static void ShowColorFlash(this Graphic g)
    {
        if (g != null) g.material = GetColorFlashMat();
    }

    /// <summary>Back to the default material when the graphic shows the flash; else nothing.</summary>
    public static void HideColorFlash(this Graphic g)
    {
        if (g != null && _colorFlashMat != null && ReferenceEquals(g.material, _colorFlashMat)) g.material = null!;
    }

    public static void SetWidth(this Graphic g, float v) => g.rectTransform.SetWidth(v);

    public static void SetHeight(this Graphic g, float v) => g.rectTransform.SetHeight(v);

    public static void SetSize(this Graphic g, float w, float h) => g.rectTransform.SetSize(w, h);

    public static Vector2 GetSize(this Graphic g) => g.rectTransform.GetSize();
}
