/*
 * Selects the exit effect: last digits 2 to 5 pick the slide's edge, and adding 10 selects back
 * easing.
 */
namespace Vorn.Framework;

/// <summary>How a view disappears.</summary>
[LuaExpose]
public enum HideStyle
{
    Undefined = -1,
    Empty = 0,
    Popdown = 1,
    MoveToUp = 2,
    MoveToDown = 3,
    MoveToLeft = 4,
    MoveToRight = 5,
    MoveToUp_EASE_OUT = 12,
    MoveToDown_EASE_OUT = 13,
    MoveToLeft_EASE_OUT = 14,
    MoveToRight_EASE_OUT = 15,
}
