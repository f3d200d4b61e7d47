/*
 * Copies raylib's polled mouse and keyboard state into the engine's Input. Feed does the whole
 * transfer for a frame: pointer and buttons, then the wheel, then key states from the Keys table,
 * and last the text. The table is built once by BuildKeys when the class is initialised, and
 * ToEngine turns window coordinates into framebuffer ones. Feed reads raylib's window state, so
 * the window must be open.
 */
using Raylib_cs;
using Vorn.Engine;

namespace Vorn.Desktop;

/// <summary>
/// Feeds the window's mouse and keyboard to the engine's <see cref="Input"/> once a frame: the
/// mouse is the primary pointer (framebuffer pixels, origin bottom-left), the wheel the scroll
/// delta, typed characters (and backspace / return) the text of input fields, Escape the back key.
/// </summary>
internal static class InputFeeder
{
    /// <summary>
    /// Feed walks this table each frame, so a key without a pair here is not reported to
    /// Input.SetKey.
    /// </summary>
    internal static readonly (KeyboardKey key, KeyCode code)[] Keys = BuildKeys();

    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Pause, KeyCode.Pause), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.Comma, KeyCode.Comma), (KeyboardKey.Minus, KeyCode.Minus),
            (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash), (KeyboardKey.Semicolon, KeyCode.Semicolon),
            (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.LeftBracket, KeyCode.LeftBracket), (KeyboardKey.Backslash, KeyCode.Backslash),
            (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Grave, KeyCode.BackQuote), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod), (KeyboardKey.KpDivide, KeyCode.KeypadDivide), (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply),
            (KeyboardKey.KpSubtract, KeyCode.KeypadMinus), (KeyboardKey.KpAdd, KeyCode.KeypadPlus), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.KpEqual, KeyCode.KeypadEquals), (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.NumLock, KeyCode.Numlock), (KeyboardKey.CapsLock, KeyCode.CapsLock), (KeyboardKey.ScrollLock, KeyCode.ScrollLock),
            (KeyboardKey.RightShift, KeyCode.RightShift), (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightAlt, KeyCode.RightAlt), (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
            (KeyboardKey.KeyboardMenu, KeyCode.Menu),
        };
        // These runs rely on both enums numbering their members consecutively: i = 2 pairs C with
        // C, and in the last loop i = 11 pairs F12 with F12.
        for (var i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (var i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (var i = 0; i < 10; i++) list.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        for (var i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }

    /// <summary>The engine pointer position of a window position (logical window pixels, y down).</summary>
    internal static Vector2 ToEngine(float windowX, float windowY, int windowW, int windowH, int fbW, int fbH)
    {
        // Scales from logical pixels to framebuffer pixels, which differ on high-density screens.
        // A window side of 0 falls back to 1 instead of dividing by zero.
        var sx = windowW > 0 ? (float)fbW / windowW : 1f;
        var sy = windowH > 0 ? (float)fbH / windowH : 1f;
        // Flips y to a bottom-left origin. With a 450x800 window and a 900x1600 framebuffer, (100,
        // 200) becomes (200, 1600 - 400) = (200, 1200).
        return new Vector2(windowX * sx, fbH - windowY * sy);
    }

    public static void Feed(int fbW, int fbH)
    {
        var m = Raylib.GetMousePosition();
        Input.SetMousePosition(ToEngine(m.X, m.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), fbW, fbH));
        Input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        Input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) Input.AddScroll(new Vector2(wheel.X, wheel.Y));
        // Sends the held state of both pressed and released keys, so a release reaches the engine
        // as well.
        foreach (var (key, code) in Keys) Input.SetKey(code, Raylib.IsKeyDown(key));
        int c;
        // Raylib queues typed characters and returns 0 once the queue is empty; looping delivers
        // all those typed since the last frame.
        while ((c = Raylib.GetCharPressed()) != 0)
        {
            // ConvertFromUtf32 throws on surrogate values and above 0x10FFFF, so those are
            // skipped. A code point above 0xFFFF becomes two chars.
            if (c is > 0 and <= 0x10FFFF && !(c is >= 0xD800 and <= 0xDFFF)) Input.AddText(char.ConvertFromUtf32(c));
        }
        // Backspace and Enter do not come through the character queue, so they are added as text
        // here, after the typed characters. Backspace also repeats while held; Enter counts on the
        // first press only.
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) Input.AddText("\b");
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) Input.AddText("\n");
    }
}
