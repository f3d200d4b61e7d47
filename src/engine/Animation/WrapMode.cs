namespace Vorn.Engine;

/// <summary>What an animation does past its end.</summary>
public enum WrapMode
{
    /// <summary>Use the clip's (or the animation component's) setting.</summary>
    Default = 0,
    /// <summary>Play once and stop, going back to the clip's start values.</summary>
    Once = 1,
    Clamp = 1,
    /// <summary>Start again from the beginning.</summary>
    Loop = 2,
    /// <summary>Play forwards, then backwards, and so on.</summary>
    PingPong = 4,
    /// <summary>Stay on the last frame and keep playing it.</summary>
    ClampForever = 8,
}
