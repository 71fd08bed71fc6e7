using System.Numerics;

namespace Zingaro.Engine;

public enum Key { None, Escape, Space, Enter, Backspace, Left, Right, Up, Down, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z, F1, F2, F3, F12, Tab,
    // appended so that the values above keep their numbers
    F4, F5, F6, F7, F8, F9, F10, F11,
    // the digit row
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    // modifiers
    LeftShift, RightShift, LeftAlt, RightAlt,
    // the first gamepad's buttons (face buttons by position: A bottom, B right, X left, Y top)
    PadA, PadB, PadX, PadY, PadLeftShoulder, PadRightShoulder, PadStart, PadBack,
    PadUp, PadDown, PadLeft, PadRight }

/// <summary>
/// Pointer and keys for one frame. The host (window or test) feeds raw state; <see cref="Advance"/>
/// turns it into the edges (down / up this frame) at the start of each frame.
/// Pointer positions are kept in screen pixels of the game view and converted on request.
/// </summary>
public sealed class InputState
{
    // raw state written by the host between frames
    Vector2 _rawPointer;
    bool _rawHeld;
    readonly HashSet<Key> _rawKeys = new();
    readonly Queue<(bool down, Vector2 pos)> _pendingPresses = new();

    bool _held, _wasHeld;
    readonly HashSet<Key> _keys = new(), _prevKeys = new();

    public Vector2 PointerScreen { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerHeld => _held;
    public bool PointerUp { get; private set; }
    /// <summary>Set by the UI each frame: the pointer is over an interactive UI control.</summary>
    public bool PointerOverUi { get; internal set; }
    public Func<Vector2, bool> OverUiTest;

    /// <summary>Game view size in screen pixels (set by the host; the letterboxed 9:16 area).</summary>
    public Vector2 ViewSize = new(540, 960);
    public Vector2 ViewOrigin = Vector2.Zero;

    public void SetPointer(Vector2 screen, bool held)
    {
        _rawPointer = screen;
        if (held != _rawHeld) _pendingPresses.Enqueue((held, screen));
        _rawHeld = held;
    }

    /// <summary>Mouse-wheel notches turned since the last frame (positive = away from the user).</summary>
    public void AddWheel(float notches) => _rawWheel += notches;
    float _rawWheel;

    /// <summary>Wheel notches of this frame (positive = away from the user, i.e. scroll up).</summary>
    public float Wheel { get; private set; }

    public void SetKey(Key k, bool down)
    {
        if (down) _rawKeys.Add(k); else _rawKeys.Remove(k);
    }

    /// <summary>
    /// Characters typed since the last frame, in order (the host feeds them from the keyboard's
    /// text input; tests and scripts may feed them too). Control characters are dropped.
    /// </summary>
    public void AddChar(char c)
    {
        if (char.IsControl(c)) return;
        if (_rawChars.Count < MaxCharsPerFrame) _rawChars.Add(c);
    }

    /// <summary>Feeds every character of <paramref name="text"/> (see <see cref="AddChar"/>).</summary>
    public void AddText(string text)
    {
        if (text == null) return;
        foreach (char c in text) AddChar(c);
    }

    /// <summary>Characters typed this frame, in order.</summary>
    public IReadOnlyList<char> TypedChars => _chars;
    const int MaxCharsPerFrame = 64;
    readonly List<char> _rawChars = new(), _chars = new();

    /// <summary>A key press that lasts exactly one frame (used by scripted input).</summary>
    public void TapKey(Key k) { _tapKeys.Add(k); }
    readonly HashSet<Key> _tapKeys = new();

    internal void Advance()
    {
        _wasHeld = _held;
        PointerScreen = _rawPointer;
        // a press and release between two frames still counts as a down then an up
        if (_pendingPresses.Count > 0)
        {
            var (down, pos) = _pendingPresses.Dequeue();
            _held = down;
            PointerScreen = pos;
            if (_pendingPresses.Count == 0) PointerScreen = _rawPointer;
        }
        else _held = _rawHeld;
        Wheel = _rawWheel;
        _rawWheel = 0f;
        PointerDown = _held && !_wasHeld;
        PointerUp = !_held && _wasHeld;

        _used.Clear();
        _prevKeys.Clear();
        foreach (var k in _keys) _prevKeys.Add(k);
        _keys.Clear();
        foreach (var k in _rawKeys) _keys.Add(k);
        foreach (var k in _tapKeys) _keys.Add(k);
        _tapKeys.Clear();
        _chars.Clear();
        _chars.AddRange(_rawChars);
        _rawChars.Clear();

        PointerOverUi = OverUiTest != null && OverUiTest(PointerScreen);
        PointerMoved = PointerScreen != _lastPointer;
        _lastPointer = PointerScreen;
        PadStick = new Vector2(MathF.Abs(_rawStick.X) < StickDeadZone ? 0f : _rawStick.X,
                               MathF.Abs(_rawStick.Y) < StickDeadZone ? 0f : _rawStick.Y);
    }

    /// <summary>The first gamepad's left stick (x right, y down, each −1 to 1), fed by the host.</summary>
    public void SetPadStick(float x, float y) { _rawStick = new Vector2(x, y); }
    Vector2 _rawStick;

    /// <summary>The left stick of this frame, with a dead zone: 0 inside ±<see cref="StickDeadZone"/>.</summary>
    public Vector2 PadStick { get; private set; }
    public const float StickDeadZone = 0.25f;

    /// <summary>The pointer moved since the last frame.</summary>
    public bool PointerMoved { get; private set; }
    Vector2 _lastPointer;

    /// <summary>Any input this frame: a key or pad button held, the pointer moved or pressed, the wheel, the stick.</summary>
    public bool AnyInput => _keys.Count > 0 || PointerHeld || PointerUp || PointerMoved || Wheel != 0f || PadStick != Vector2.Zero;

    /// <summary>Either Shift key is held.</summary>
    public bool Shift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);
    /// <summary>Either Alt key is held.</summary>
    public bool Alt => GetKey(Key.LeftAlt) || GetKey(Key.RightAlt);

    public bool GetKey(Key k) => _keys.Contains(k);
    public bool GetKeyDown(Key k) => _keys.Contains(k) && !_prevKeys.Contains(k) && !_used.Contains(k);

    /// <summary>
    /// Marks this frame's press of a key as used: <see cref="GetKeyDown"/> is false for it for the
    /// rest of the frame, so a press that closed a popup does not act again on what lies below.
    /// </summary>
    public void UseKeyDown(Key k) => _used.Add(k);
    readonly HashSet<Key> _used = new();
    public bool GetKeyUp(Key k) => !_keys.Contains(k) && _prevKeys.Contains(k);

    /// <summary>Pointer in canvas units (1080 × 1920 reference, origin at the centre, y up).</summary>
    public Vector2 PointerCanvas => ScreenToCanvas(PointerScreen);

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var local = screen - ViewOrigin;
        float sx = Canvas.ReferenceWidth / Math.Max(1f, ViewSize.X);
        float sy = Canvas.ReferenceHeight / Math.Max(1f, ViewSize.Y);
        return new Vector2(local.X * sx - Canvas.ReferenceWidth / 2f, Canvas.ReferenceHeight / 2f - local.Y * sy);
    }

    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        float sx = ViewSize.X / Canvas.ReferenceWidth, sy = ViewSize.Y / Canvas.ReferenceHeight;
        return ViewOrigin + new Vector2((canvas.X + Canvas.ReferenceWidth / 2f) * sx, (Canvas.ReferenceHeight / 2f - canvas.Y) * sy);
    }
}

/// <summary>Reference size of the UI canvas.</summary>
public static class Canvas
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;
}
