using System.Numerics;

namespace Engine.Input;

/// <summary>Pointer and keyboard state of the current frame. The back end writes it at the start of each frame;
/// tests write it between frames through <see cref="SetPointer"/>, <see cref="SetButton"/> and <see cref="SetKey"/>.
/// "Pressed" and "released" compare with the state the previous frame ended with.</summary>
public sealed class InputState
{
    private const int ButtonCount = 3;
    private readonly bool[] _buttons = new bool[ButtonCount];
    private readonly bool[] _buttonsBefore = new bool[ButtonCount];
    private readonly HashSet<Key> _keys = [];
    private readonly HashSet<Key> _keysBefore = [];
    private readonly List<char> _typed = [];

    /// <summary>Pointer position in screen pixels, origin top-left, y down.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Wheel movement of this frame (positive away from the user).</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public IReadOnlyList<char> TypedCharacters => _typed;

    public bool IsPointerDown(PointerButton button) => _buttons[(int)button];

    public bool WasPointerPressed(PointerButton button) => _buttons[(int)button] && !_buttonsBefore[(int)button];

    public bool WasPointerReleased(PointerButton button) => !_buttons[(int)button] && _buttonsBefore[(int)button];

    public bool IsKeyDown(Key key) => _keys.Contains(key);

    public bool WasKeyPressed(Key key) => _keys.Contains(key) && !_keysBefore.Contains(key);

    public bool WasKeyReleased(Key key) => !_keys.Contains(key) && _keysBefore.Contains(key);

    /// <summary>Ends a frame of input (the world calls it after each frame): the current state becomes the previous one; held buttons and keys stay held.</summary>
    internal void EndFrame()
    {
        Array.Copy(_buttons, _buttonsBefore, ButtonCount);
        _keysBefore.Clear();
        _keysBefore.UnionWith(_keys);
        _typed.Clear();
        ScrollDelta = 0;
    }

    public void SetPointer(Vector2 position) => PointerPosition = position;

    public void SetButton(PointerButton button, bool down) => _buttons[(int)button] = down;

    public void SetKey(Key key, bool down)
    {
        if (down) _keys.Add(key);
        else _keys.Remove(key);
    }

    public void AddScroll(float delta) => ScrollDelta += delta;

    public void AddTyped(char c) => _typed.Add(c);
}
