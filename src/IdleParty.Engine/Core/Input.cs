using System.Numerics;

namespace IdleParty.Engine;

/// <summary>
/// Input of the current frame, filled by the device (or by a test) before the frame runs.
/// The mouse acts as the single touch; positions are in reference-canvas pixels (720 x 1280, y growing
/// downwards), the space widgets lay out in. The window device converts from window pixels, so a pointer
/// over the bars beside a letterboxed canvas lies outside 0..720 / 0..1280.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = new(), _pressed = new(), _released = new();
    private readonly List<char> _typed = new();
    private readonly List<bool> _pointerChanges = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float Wheel { get; private set; }
    /// <summary>
    /// Every change of the pointer button this frame, in order (true: went down, false: went up). A tap
    /// quicker than a frame gives both, so widgets still see its down, up and click.
    /// </summary>
    public IReadOnlyList<bool> PointerChanges => _pointerChanges;
    /// <summary>The device's back key (Esc on the desktop) went down this frame.</summary>
    public bool BackPressed => _pressed.Contains(Key.Back);
    /// <summary>Characters typed this frame, in order.</summary>
    public IReadOnlyList<char> TypedText => _typed;

    public bool IsDown(Key key) => _down.Contains(key);
    public bool WasPressed(Key key) => _pressed.Contains(key);
    public bool WasReleased(Key key) => _released.Contains(key);

    /// <summary>Clears the one-frame events; called by the host at the end of each frame.</summary>
    public void EndFrame()
    {
        _pressed.Clear(); _released.Clear(); _typed.Clear(); _pointerChanges.Clear();
        PointerPressed = PointerReleased = false;
        Wheel = 0;
    }

    public void SetPointer(Vector2 position) => PointerPosition = position;

    public void SetPointerButton(bool down)
    {
        if (down == PointerDown) return;
        PointerDown = down;
        if (down) PointerPressed = true; else PointerReleased = true;
        _pointerChanges.Add(down);
    }

    /// <summary>A whole tap in one go: the button goes down and up again within this frame.</summary>
    public void Tap()
    {
        SetPointerButton(true);
        SetPointerButton(false);
    }

    public void AddWheel(float delta) => Wheel += delta;

    public void SetKey(Key key, bool down)
    {
        if (down) { if (_down.Add(key)) _pressed.Add(key); }
        else if (_down.Remove(key)) _released.Add(key);
    }

    public void Type(char c) => _typed.Add(c);
    public void Type(string s) { foreach (var c in s) _typed.Add(c); }
}

public enum Key
{
    Back, Enter, Backspace, Delete, Left, Right, Up, Down, Home, End, Tab, Space,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}
