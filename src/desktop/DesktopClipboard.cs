using Raylib_cs;
using Vorn.Engine;

namespace Vorn.Desktop;

/// <summary>The window's system clipboard for the Android stand-in's clipboard tool; written on the window's thread.</summary>
internal static class DesktopClipboard
{
    /// <summary>Puts the text on the system clipboard now on the main thread, or at the start of the next frame from another.</summary>
    public static void Write(string text)
    {
        if (MainThread.isMainThread) Raylib.SetClipboardText(text);
        else MainThread.Post(() => Raylib.SetClipboardText(text));
    }
}
