namespace Vorn.Engine;

/// <summary>The screen size as the UI layer reads it.</summary>
internal static class UIScreen
{
    public static int width => 750;

    public static int height => 1334;
}
