using Vorn.Lua;

namespace Vorn.Scr;

/// <summary>
/// The orientations whose unsafe spaces count. Bit k stands for the orientation whose
/// orientation offset is k (<see cref="ScreenSafeArea.GetOrientationOffset"/>).
/// </summary>
[LuaExpose]
[Flags]
public enum ScreenSafeAreaAdaptStyle
{
    NONE = 0,
    PortraitUp = 1,
    LandscapeRight = 2,
    PortraitDown = 4,
    LandscapeLeft = 8,
    PortraitUpAndDown = 5,
    LandscapeLeftAndRight = 10,
    ALL = 15,
}
