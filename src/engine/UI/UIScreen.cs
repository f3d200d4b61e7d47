namespace Vorn.Engine;

/// <summary>The screen size as the UI layer reads it (the engine's screen).</summary>
internal static class UIScreen
{
    public static int width => Screen.width;

    public static int height => Screen.height;
}
