namespace Vorn.Engine;

/// <summary>
/// Pointer and keyboard state of the current frame. The host feeds raw state between frames
/// (<see cref="SetMousePosition(Vector2)"/>, <see cref="SetMouseButton"/>, <see cref="AddScroll"/>,
/// <see cref="SetKey"/>, <see cref="AddText"/>); at the start of each frame the engine latches it,
/// so "down" and "up" are true during exactly one frame, even for a press and release that both
/// happened between two frames.
/// </summary>
public static class Input
{
    private struct Button
    {
        public bool Raw, PressedSince, ReleasedSince;
        public bool Held, Down, Up;
    }

    private const int MouseButtons = 7;
    private static readonly object _gate = new();
    private static readonly Button[] _mouse = new Button[MouseButtons];
    private static readonly Dictionary<KeyCode, Button> _keys = new();
    private static Vector3 _rawPointer, _pointer;
    private static Vector2 _rawScroll, _scroll;
    private static readonly System.Text.StringBuilder _rawText = new();
    private static string _text = string.Empty;
    private static bool _anyDown, _anyHeld;

    /// <summary>The pointer position in screen pixels from the lower left (z is 0).</summary>
    public static Vector3 mousePosition => _pointer;

    /// <summary>Scroll movement of this frame (y: wheel notches, positive away from the user).</summary>
    public static Vector2 mouseScrollDelta => _scroll;

    /// <summary>Characters typed during the last frame.</summary>
    public static string inputString => _text;

    public static bool mousePresent => true;

    public static bool touchSupported => false;

    public static int touchCount => 0;

    /// <summary>True during the frame in which the button went down (0 primary, 1 secondary, 2 middle).</summary>
    public static bool GetMouseButtonDown(int button) => Valid(button) && _mouse[button].Down;

    public static bool GetMouseButton(int button) => Valid(button) && _mouse[button].Held;

    public static bool GetMouseButtonUp(int button) => Valid(button) && _mouse[button].Up;

    public static bool GetKeyDown(KeyCode key) => MouseKey(key, out var b) ? _mouse[b].Down : _keys.TryGetValue(key, out var s) && s.Down;

    public static bool GetKey(KeyCode key) => MouseKey(key, out var b) ? _mouse[b].Held : _keys.TryGetValue(key, out var s) && s.Held;

    public static bool GetKeyUp(KeyCode key) => MouseKey(key, out var b) ? _mouse[b].Up : _keys.TryGetValue(key, out var s) && s.Up;

    /// <summary>True while any key or mouse button is held.</summary>
    public static bool anyKey => _anyHeld;

    /// <summary>True in the frame in which any key or mouse button went down.</summary>
    public static bool anyKeyDown => _anyDown;

    // ----- fed by the host -----

    public static void SetMousePosition(Vector2 position) => SetMousePosition(new Vector3(position.x, position.y, 0));

    public static void SetMousePosition(Vector3 position)
    {
        if (!float.IsFinite(position.x) || !float.IsFinite(position.y)) return;
        lock (_gate) _rawPointer = new Vector3(position.x, position.y, 0);
    }

    public static void SetMouseButton(int button, bool pressed)
    {
        if (!Valid(button)) return;
        lock (_gate) Feed(ref _mouse[button], pressed);
    }

    public static void AddScroll(Vector2 delta)
    {
        if (!float.IsFinite(delta.x) || !float.IsFinite(delta.y)) return;
        lock (_gate) _rawScroll = new Vector2(_rawScroll.x + delta.x, _rawScroll.y + delta.y);
    }

    public static void SetKey(KeyCode key, bool pressed)
    {
        if (MouseKey(key, out var b)) { SetMouseButton(b, pressed); return; }
        lock (_gate)
        {
            _keys.TryGetValue(key, out var s);
            Feed(ref s, pressed);
            _keys[key] = s;
        }
    }

    public static void AddText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        lock (_gate) _rawText.Append(text);
    }

    private static void Feed(ref Button b, bool pressed)
    {
        if (pressed && !b.Raw) b.PressedSince = true;
        if (!pressed && b.Raw) b.ReleasedSince = true;
        b.Raw = pressed;
    }

    /// <summary>Start of a frame: takes over what the host fed since the last frame.</summary>
    internal static void BeginFrame()
    {
        lock (_gate)
        {
            _pointer = _rawPointer;
            _scroll = _rawScroll;
            _rawScroll = default;
            _text = _rawText.Length == 0 ? string.Empty : _rawText.ToString();
            _rawText.Clear();
            bool anyDown = false, anyHeld = false;
            for (int i = 0; i < _mouse.Length; i++)
            {
                Latch(ref _mouse[i]);
                anyDown |= _mouse[i].Down;
                anyHeld |= _mouse[i].Held;
            }
            foreach (var key in _keys.Keys.ToArray())
            {
                var s = _keys[key];
                Latch(ref s);
                anyDown |= s.Down;
                anyHeld |= s.Held;
                if (!s.Held && !s.Up && !s.Raw && !s.ReleasedSince) _keys.Remove(key);
                else _keys[key] = s;
            }
            _anyDown = anyDown;
            _anyHeld = anyHeld;
        }
    }

    private static void Latch(ref Button b)
    {
        if (b.PressedSince && b.ReleasedSince && !b.Raw && !b.Held)
        {
            // pressed and released between two frames: down (and held) now, up in the next frame
            b.Down = true;
            b.Held = true;
            b.Up = false;
            b.PressedSince = false;
            return;
        }
        b.Down = b.PressedSince;
        b.Up = b.ReleasedSince;
        b.Held = b.Raw;
        b.PressedSince = b.ReleasedSince = false;
    }

    private static bool Valid(int button) => button >= 0 && button < MouseButtons;

    private static bool MouseKey(KeyCode key, out int button)
    {
        button = key - KeyCode.Mouse0;
        return key >= KeyCode.Mouse0 && key <= KeyCode.Mouse6;
    }

    internal static void Reset()
    {
        lock (_gate)
        {
            Array.Clear(_mouse);
            _keys.Clear();
            _rawPointer = _pointer = default;
            _rawScroll = _scroll = default;
            _rawText.Clear();
            _text = string.Empty;
            _anyDown = _anyHeld = false;
        }
    }
}
