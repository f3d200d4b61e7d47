using Vorn.Engine;

namespace Vorn.Desktop;

/// <summary>
/// Every hook the engine and the modules leave for a host to fill, in one table: where it lives,
/// whether the desktop must set it (in a window, headless) and what the desktop does with it.
/// docs/host-hooks.md holds the same table with the reasons; <c>--hooks</c> prints it after the
/// first frame, and a desktop test checks that every required hook is set.
/// </summary>
internal static class HostHooks
{
    /// <summary>One hook: its name as code writes it, whether it is required in a window and headless, whether it is set now, and what the desktop puts there.</summary>
    internal sealed record Hook(string Name, bool InWindow, bool Headless, Func<bool> IsSet, string Desktop);

    public static readonly IReadOnlyList<Hook> All =
    [
        new("Debug.Sink", true, true, () => Vorn.Engine.Debug.Sink != null, "the console (the engine's default)"),
        new("Graphics.blitHandler", true, false, () => Graphics.blitHandler != null, "the window's renderer; headless: none (no GPU)"),
        new("IOUtils.renderTextureReader", true, false, () => IOUtils.renderTextureReader != null, "the window's renderer; headless: none (no GPU)"),
        new("AudioSettings.backend", true, true, () => AudioSettings.backend != null, "the sound device, silent when none opens; headless: silent"),
        new("Application.urlOpener", false, false, () => Application.urlOpener != null, "left unset: the engine's default starts xdg-open/open without a shell"),
        new("AndroidJavaSimulation.device.clipboardWriter", true, false, () => AndroidJavaSimulation.device.clipboardWriter != null, "the system clipboard, on the window's thread; headless: none, copied text stays in memory"),
        new("AndroidJavaSimulation.device.alarmScheduled", true, true, () => AndroidJavaSimulation.device.alarmScheduled != null, "the notice scheduler: the log line when due, and the notice over the canvas in a window"),
        new("AndroidJavaSimulation.device.alarmsCancelled", true, true, () => AndroidJavaSimulation.device.alarmsCancelled != null, "the notice scheduler drops every pending notice"),
        new("Screen.safeArea", false, false, () => Screen.safeArea != new Rect(0, 0, Screen.width, Screen.height), "left at its default, the whole screen: a desktop window has no cut-outs"),
    ];

    /// <summary>Writes one line a hook: "hook NAME: set|unset, required|optional".</summary>
    public static void Report(TextWriter output, bool windowed)
    {
        foreach (var h in All)
        {
            var required = windowed ? h.InWindow : h.Headless;
            output.WriteLine("hook " + h.Name + ": " + (h.IsSet() ? "set" : "unset") + ", " + (required ? "required" : "optional"));
        }
    }
}
