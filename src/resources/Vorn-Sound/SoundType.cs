namespace Vorn.Sound;

/// <summary>The channel of a playback.</summary>
[Vorn.Lua.LuaExpose]
public enum SoundType
{
    music = 1,
    sound = 2,
}
