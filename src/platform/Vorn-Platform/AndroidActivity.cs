using Vorn.Engine;

namespace Vorn.Platform;

/// <summary>The game's Android activity: the static "currentActivity" of the engine's player class.</summary>
internal static class AndroidActivity
{
    /// <summary>A new handle on the current activity (the caller disposes it).</summary>
    public static AndroidJavaObject Current()
    {
        using var player = new AndroidJavaClass(AndroidJavaSimulation.PlayerClassName);
        return player.GetStatic<AndroidJavaObject>("currentActivity");
    }
}
