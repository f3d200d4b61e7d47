namespace Vorn.Sound;

/// <summary>What a new request does with the playbacks of its name or channel.</summary>
[Vorn.Lua.LuaExpose]
public enum SoundOverlap : byte
{
    /// <summary>Plays alongside everything.</summary>
    Overlap = 0,
    /// <summary>Stops the playbacks of the same name first (music: the current music).</summary>
    SameNameStop = 1,
    /// <summary>Starts nothing while a playback of the same name exists; answers that one.</summary>
    SameNameIgnore = 2,
    /// <summary>Stops the whole channel first.</summary>
    SameTypeStop = 3,
    /// <summary>Starts nothing while the channel plays anything.</summary>
    SameTypeIgnore = 4,
}
