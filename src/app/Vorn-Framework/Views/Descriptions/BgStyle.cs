namespace Vorn.Framework;

/// <summary>The background behind a view's skin: none, a clear veil, a dark veil or a blur; modal veils take the taps, closing ones hide the view.</summary>
[LuaExpose]
public enum BgStyle
{
    None = 0,
    None_Modal = 1,
    None_Close = 2,
    BlackAlpha_Modal = 4,
    BlackAlpha_Close = 5,
    Blur_Modal = 7,
    Blur_Close = 8,
}
