using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Pointer and keyboard state of the current frame. The back end writes it at the start of each frame; tests write it
/// between frames through <see cref="SetPointer"/>, <see cref="SetButton"/> and <see cref="SetKey"/>. Every change of a
/// button or key since the last frame is kept as an edge, in order, so a press and a release that both fell between two
/// frames are still a press and a release: "pressed" and "released" ask whether such an edge came in this frame.
/// </summary>
public sealed class InputState
{
    private const int ButtonCount = 3;
    private readonly bool[] _buttons = new bool[ButtonCount];
    private readonly bool[] _pressedNow = new bool[ButtonCount];
    private readonly bool[] _releasedNow = new bool[ButtonCount];
    private readonly List<PointerEdge> _edges = [];
    private readonly HashSet<Key> _keys = [];
    private readonly HashSet<Key> _keysPressed = [];
    private readonly HashSet<Key> _keysReleased = [];
    private readonly List<char> _typed = [];

    /// <summary>Pointer position in screen pixels, origin top-left, y down.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Wheel movement of this frame (positive away from the user).</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public IReadOnlyList<char> TypedCharacters => _typed;

    /// <summary>Every press and release of this frame, oldest first.</summary>
    public IReadOnlyList<PointerEdge> PointerEdges => _edges;

    public bool IsPointerDown(PointerButton button) => _buttons[(int)button];

    /// <summary>True when the button went down at least once since the last frame (it may be up again).</summary>
    public bool WasPointerPressed(PointerButton button) => _pressedNow[(int)button];

    /// <summary>True when the button came up at least once since the last frame (it may be down again).</summary>
    public bool WasPointerReleased(PointerButton button) => _releasedNow[(int)button];

    public bool IsKeyDown(Key key) => _keys.Contains(key);

    /// <summary>True when the key went down at least once since the last frame (a tap that is already over counts).</summary>
    public bool WasKeyPressed(Key key) => _keysPressed.Contains(key);

    public bool WasKeyReleased(Key key) => _keysReleased.Contains(key);

    /// <summary>True when the key was down at any moment since the last frame: down now, pressed, or released since
    /// (held into this frame). The modifier of a chord (Alt+Enter) counts as held whether the chord was tapped whole
    /// between two frames or its modifier came up in the same frame as the key.</summary>
    public bool WasKeyDown(Key key) => _keys.Contains(key) || _keysPressed.Contains(key) || _keysReleased.Contains(key);

    /// <summary>Ends a frame of input (the world calls it after each frame): the edges are spent; held buttons and keys stay held.</summary>
    internal void EndFrame()
    {
        Array.Clear(_pressedNow);
        Array.Clear(_releasedNow);
        _edges.Clear();
        _keysPressed.Clear();
        _keysReleased.Clear();
        _typed.Clear();
        ScrollDelta = 0;
    }

    public void SetPointer(Vector2 position) => PointerPosition = position;

    /// <summary>Sets a button's state; a change is recorded as an edge at the current pointer position.</summary>
    public void SetButton(PointerButton button, bool down)
    {
        int i = (int)button;
        if (_buttons[i] == down) return;
        _buttons[i] = down;
        if (down) _pressedNow[i] = true;
        else _releasedNow[i] = true;
        _edges.Add(new PointerEdge(button, down, PointerPosition));
    }

    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            if (_keys.Add(key)) _keysPressed.Add(key);
        }
        else if (_keys.Remove(key))
        {
            _keysReleased.Add(key);
        }
    }

    public void AddScroll(float delta) => ScrollDelta += delta;

    public void AddTyped(char c) => _typed.Add(c);
}
