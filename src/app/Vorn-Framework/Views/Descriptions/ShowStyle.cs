/*
 * Numbers the entrance effects in step with HideStyle, because ViewAttri casts a show value across
 * when hideStyle is absent.
 */
namespace Vorn.Framework;

/// <summary>How a view appears.</summary>
[LuaExpose]
public enum ShowStyle
{
    Undefined = -1,
    Empty = 0,
    Popup = 1,
    MoveFromUp = 2,
    MoveFromDown = 3,
    MoveFromLeft = 4,
    MoveFromRight = 5,
    MoveFromUp_EASE_OUT = 12,
    MoveFromDown_EASE_OUT = 13,
    MoveFromLeft_EASE_OUT = 14,
    MoveFromRight_EASE_OUT = 15,
}
