using System.Diagnostics;
using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Threading;
using Engine.Timing;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;
using Texture = Engine.Rendering.Texture;

namespace Engine.Raylib;

/// <summary>
/// The desktop window: drawing, input, clipboard, text metrics and screenshots through the Raylib library.
/// One window per process. The backend owns the window, the uploaded textures and the loaded fonts; the world
/// disposes it, which unloads them and closes the window. Use it from the thread that made it.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    private const float LineHeightFactor = 1.2f; // line pitch as a multiple of the font size
    private static int _open;

    private readonly FontCache _fonts;
    private readonly Dictionary<Texture, (Texture2D Gpu, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<DrawCommand> _lastFrame = [];
    private readonly List<int> _lastVersions = [];  // per command of the last frame shown: its texture's version, or -1
    private readonly List<InputEdge> _pending = []; // edges seen since the world last read the input
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly FramePacer _pacer;
    private readonly Func<TimeSpan, bool, (bool Raised, bool Input)> _wait;
    private readonly Func<bool> _handOverRaised;
    private readonly Action _readInput;
    private readonly WakeSignal _ownSignal = new(); // until a world hands over its own
    private WakeSignal _handOver;
    private double _shownAt = double.NegativeInfinity; // seconds on _clock when a frame was last drawn
    private (int Width, int Height, bool Focused) _shownWindow;
    private readonly X11TapWatch? _taps = X11TapWatch.TryOpen();
    private readonly int[] _rawTaps = new int[3];    // per button: raw down-then-up pairs in the last look
    private readonly bool[] _rawDown = new bool[3];  // per button: a raw press waiting for its release
    private readonly Action<int, bool> _onRawEdge;
    private readonly bool[] _held = new bool[3];       // per button: down as far as the edges passed on say
    private readonly HashSet<Key> _heldKeys = [];
    private readonly List<Key> _tapped = [];           // keys that went down and up within the last poll      // keys down as far as the edges passed on say
    private Rendering.Color _lastClear;
    private bool _disposed;


    public RaylibBackend(RaylibBackendOptions? options = null)
    {
        Options = options ?? new RaylibBackendOptions();
        // The library crashes the process when it cannot reach a display, so that case is refused up front.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("No display: neither DISPLAY nor WAYLAND_DISPLAY is set.");
        if (Interlocked.Exchange(ref _open, 1) == 1) throw new InvalidOperationException("A window is already open in this process.");
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.AlwaysRunWindow;
        if (Options.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(Options.Width, Options.Height, Options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            Interlocked.Exchange(ref _open, 0);
            throw new InvalidOperationException("The window could not be opened (is a display available?).");
        }
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a quit
        if (Options.Resizable) Raylib_cs.Raylib.SetWindowMinSize(Options.MinimumSize.Width, Options.MinimumSize.Height);
        // The frames are paced here rather than by the library, which would sleep through the gap between frames and
        // read the window's events once: a click whose press and release both came in meanwhile would be lost.
        Raylib_cs.Raylib.SetTargetFPS(0);
        _fonts = new FontCache(Options.DefaultFontPath, Options.FontRasterSize);
        _handOver = _ownSignal;
        _pacer = new FramePacer(Options.TargetFps);
        int input = _taps?.Descriptor ?? -1;
        _wait = (timeout, watch) => _handOver.Wait(timeout, input, watch);
        _handOverRaised = () => _handOver.IsRaised;
        _readInput = () =>
        {
            Raylib_cs.Raylib.PollInputEvents();
            Sample();
        };
        _onRawEdge = (button, down) =>
        {
            if (down) _rawDown[button] = true;
            else if (_rawDown[button])
            {
                _rawDown[button] = false;
                _rawTaps[button]++;
            }
        };
    }

    public RaylibBackendOptions Options { get; }

    public bool HasWindow => true;

    /// <summary>Frames drawn, and frames that showed what the window already showed and were not drawn again.</summary>
    public (long Drawn, long Unchanged) FrameCounts => (_drawn, _unchanged);

    private long _drawn, _unchanged;

    public void WatchHandOvers(WakeSignal handOver) => _handOver = handOver;

    public int ScreenWidth => Raylib_cs.Raylib.GetScreenWidth();

    public int ScreenHeight => Raylib_cs.Raylib.GetScreenHeight();

    public bool CloseRequested => Raylib_cs.Raylib.WindowShouldClose();

    public void SetWindowSize(int width, int height) => Raylib_cs.Raylib.SetWindowSize(width, height);

    public string Title { get; private set; } = "";

    public void SetTitle(string title)
    {
        Title = title;
        Raylib_cs.Raylib.SetWindowTitle(title);
    }

    public bool IsFullscreen => Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Borderless full screen over the monitor, or back to the window it was; the screen size changes and the layout follows it.</summary>
    public void SetFullscreen(bool on)
    {
        if (on != IsFullscreen) Raylib_cs.Raylib.ToggleBorderlessWindowed();
    }

    public void PollInput(InputState input)
    {
        Sample(); // whatever came in since the last look
        // The held state wins over anything the edges missed (a release outside the window, focus lost). Only changes of
        // the window's own state are passed on, so a state set by other code (an input script) stays until it changes it.
        Vector2 at = Raylib_cs.Raylib.GetMousePosition();
        for (int b = 0; b < 3; b++)
        {
            if (Raylib_cs.Raylib.IsMouseButtonDown((MouseButton)b) != _held[b]) Add(InputEdge.Pointer((PointerButton)b, !_held[b], at));
        }
        foreach ((Key key, KeyboardKey code) in KeyMap.All)
        {
            if (Raylib_cs.Raylib.IsKeyDown(code) != _heldKeys.Contains(key)) Add(InputEdge.KeyEdge(key, !_heldKeys.Contains(key)));
        }
        foreach (InputEdge e in _pending)
        {
            switch (e.Kind)
            {
                case EdgeKind.Pointer:
                    input.SetPointer(e.Position);
                    input.SetButton(e.Button, e.Down);
                    break;
                case EdgeKind.Key:
                    input.SetKey(e.Key, e.Down);
                    break;
                case EdgeKind.Character:
                    foreach (char ch in char.ConvertFromUtf32(e.Code)) input.AddTyped(ch);
                    break;
                case EdgeKind.Scroll:
                    input.AddScroll(e.Position.X);
                    break;
            }
        }
        _pending.Clear();
        input.SetPointer(Raylib_cs.Raylib.GetMousePosition());
    }

    // Reads what the library's last event poll saw: button and key edges, the queue of keys pressed (which keeps a key
    // that went down and up within one poll), typed characters and the wheel. Must run after every poll, which resets them.
    private void Sample()
    {
        Vector2 at = Raylib_cs.Raylib.GetMousePosition();
        Array.Clear(_rawTaps);
        _taps?.Drain(_onRawEdge);
        for (int b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            bool pressed = Raylib_cs.Raylib.IsMouseButtonPressed(button), released = Raylib_cs.Raylib.IsMouseButtonReleased(button);
            if (pressed) Add(InputEdge.Pointer((PointerButton)b, true, at));
            if (released) Add(InputEdge.Pointer((PointerButton)b, false, at));
            // Taps the library could not see (down and up within one look), when the pointer is over the window.
            if (pressed || released || Raylib_cs.Raylib.IsMouseButtonDown(button) || !Raylib_cs.Raylib.IsCursorOnScreen()) continue;
            for (int i = 0; i < _rawTaps[b]; i++)
            {
                Add(InputEdge.Pointer((PointerButton)b, true, at));
                Add(InputEdge.Pointer((PointerButton)b, false, at));
            }
        }
        // Presses in order, then the releases of keys already up again (a chord tapped within one poll stays a chord).
        int tapped = _tapped.Count;
        for (int code = Raylib_cs.Raylib.GetKeyPressed(); code != 0; code = Raylib_cs.Raylib.GetKeyPressed())
        {
            if (!KeyMap.ByCode.TryGetValue((KeyboardKey)code, out Key key)) continue;
            Add(InputEdge.KeyEdge(key, true));
            if (!Raylib_cs.Raylib.IsKeyDown((KeyboardKey)code)) _tapped.Add(key);
        }
        for (int i = tapped; i < _tapped.Count; i++) Add(InputEdge.KeyEdge(_tapped[i], false));
        _tapped.Clear();
        foreach ((Key key, KeyboardKey code) in KeyMap.All)
        {
            if (Raylib_cs.Raylib.IsKeyReleased(code)) Add(InputEdge.KeyEdge(key, false));
        }
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed()) Add(InputEdge.Character(c));
        float wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        if (wheel != 0) Add(InputEdge.Scroll(wheel));
    }

    private void Add(InputEdge e)
    {
        if (e.Kind == EdgeKind.Pointer) _held[(int)e.Button] = e.Down;
        else if (e.Kind == EdgeKind.Key && e.Down) _heldKeys.Add(e.Key);
        else if (e.Kind == EdgeKind.Key) _heldKeys.Remove(e.Key);
        _pending.Add(e);
    }

    // Ends drawing: flushes the batch, shows the frame, polls the window's events once and keeps what that poll saw.
    // The library's own end of drawing is not used: it also saves a screenshot into the working directory when F12
    // goes down in its poll (and records a GIF on Ctrl+F12), and F12 is the app's debugger key. Screenshots are
    // the app's own (SaveScreenshot), at the path it is given.
    private void EndDrawing()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.SwapScreenBuffer();
        Raylib_cs.Raylib.PollInputEvents();
        Sample();
    }

    // Waits for the next frame's turn: its deadline, a hand-over to the main thread or input, whichever comes first.
    // Input that arrives meanwhile is read at once, so a press and a release in quick succession are seen apart.
    private void PaceFrame() => _pacer.WaitForNextFrame(_wait, _handOverRaised, _readInput);

    public string GetClipboard() => Raylib_cs.Raylib.GetClipboardText_() ?? string.Empty;

    public void SetClipboard(string text) => Raylib_cs.Raylib.SetClipboardText(text);

    public float MeasureWidth(Rendering.Font font, ReadOnlySpan<char> text, float fontSize)
    {
        if (text.IsEmpty) return 0;
        FontCache.Sized f = _fonts.Get(font, text, fontSize);
        if (f.Face is not { } face) return Raylib_cs.Raylib.MeasureTextEx(f.Font, text.ToString(), fontSize, Spacing(f.Font, fontSize)).X;
        float width = 0;
        foreach (System.Text.Rune rune in text.EnumerateRunes()) width += FontCache.Advance(face, rune.Value, fontSize);
        return width;
    }

    public float LineHeight(Rendering.Font font, float fontSize) => fontSize * LineHeightFactor;

    public void Present(DrawList frame)
    {
        double now = _clock.Elapsed.TotalSeconds;
        var window = (ScreenWidth, ScreenHeight, Raylib_cs.Raylib.IsWindowFocused());
        if (window == _shownWindow && now - _shownAt < Options.RedrawUnchangedSeconds && Shows(frame))
        {
            // The window shows this frame already: only its events are read.
            _unchanged++;
            Raylib_cs.Raylib.PollInputEvents();
            Sample();
        }
        else
        {
            _drawn++;
            _lastFrame.Clear();
            _lastFrame.AddRange(frame.Commands);
            _lastVersions.Clear();
            foreach (DrawCommand cmd in _lastFrame) _lastVersions.Add(cmd.Texture?.Version ?? -1);
            _lastClear = frame.ClearColor;
            _shownAt = now;
            _shownWindow = window;
            Raylib_cs.Raylib.BeginDrawing();
            Render(_lastFrame, _lastClear);
            EndDrawing();
        }
        PaceFrame();
    }

    // True when the frame is the one drawn last: the same commands, and the textures unchanged since.
    private bool Shows(DrawList frame)
    {
        IReadOnlyList<DrawCommand> commands = frame.Commands;
        if (frame.ClearColor != _lastClear || commands.Count != _lastFrame.Count) return false;
        for (int i = 0; i < commands.Count; i++)
        {
            DrawCommand cmd = commands[i];
            if (!cmd.Equals(_lastFrame[i]) || (cmd.Texture?.Version ?? -1) != _lastVersions[i]) return false;
        }
        return true;
    }

    /// <summary>Draws the last presented frame again and saves it as a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Raylib_cs.Raylib.BeginDrawing();
        Render(_lastFrame, _lastClear);
        Rlgl.DrawRenderBatchActive(); // draws are batched; flush them before reading pixels back
        Image image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib_cs.Raylib.ExportImage(image, full)) throw new IOException("The screenshot could not be written to " + full);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
            EndDrawing();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach ((Texture texture, (Texture2D gpu, _)) in _textures)
        {
            texture.Disposed -= OnTextureDisposed;
            Raylib_cs.Raylib.UnloadTexture(gpu);
        }
        _textures.Clear();
        _fonts.Dispose();
        _taps?.Dispose();
        _ownSignal.Dispose();
        Raylib_cs.Raylib.CloseWindow();
        Interlocked.Exchange(ref _open, 0);
    }

    private void Render(List<DrawCommand> commands, Rendering.Color clear)
    {
        Raylib_cs.Raylib.ClearBackground(ToRl(clear));
        foreach (DrawCommand cmd in commands)
        {
            bool clipped = cmd.Clip is { } clip;
            if (clipped)
            {
                System.Drawing.RectangleF c = cmd.Clip!.Value;
                Raylib_cs.Raylib.BeginScissorMode((int)c.X, (int)c.Y, (int)Math.Ceiling(c.Width), (int)Math.Ceiling(c.Height));
            }
            switch (cmd.Kind)
            {
                case DrawKind.Rect:
                    Raylib_cs.Raylib.DrawRectangleRec(ToRl(cmd.Rect), ToRl(cmd.Color));
                    break;
                case DrawKind.Texture when cmd.Texture is { IsDisposed: false } texture:
                    Raylib_cs.Raylib.DrawTexturePro(Upload(texture), ToRl(cmd.Source), ToRl(cmd.Rect), Vector2.Zero, 0, ToRl(cmd.Color));
                    break;
                case DrawKind.Text when cmd.Text is { Length: > 0 } text:
                    DrawText(cmd, text);
                    break;
            }
            if (clipped) Raylib_cs.Raylib.EndScissorMode();
        }
    }

    // Glyphs made at the size shown, each on a whole pixel, spaced by the advances measured at a large size: no
    // resampling blurs them and the text keeps the width it was measured with.
    private void DrawText(DrawCommand cmd, string text)
    {
        FontCache.Sized f = _fonts.Get(cmd.Font ?? Rendering.Font.Default, text, cmd.FontSize);
        if (f.Face is not { } face)
        {
            var at = new Vector2(cmd.Rect.X, cmd.Rect.Y + (cmd.Rect.Height - cmd.FontSize) / 2);
            Raylib_cs.Raylib.DrawTextEx(f.Font, text, at, cmd.FontSize, Spacing(f.Font, cmd.FontSize), ToRl(cmd.Color));
            return;
        }
        RlColor color = ToRl(cmd.Color);
        float size = MathF.Abs(f.RasterSize - cmd.FontSize) <= 0.5f ? f.RasterSize : cmd.FontSize; // past the largest raster: scaled
        float x = cmd.Rect.X;
        float y = MathF.Round(cmd.Rect.Y + (cmd.Rect.Height - size) / 2);
        foreach (System.Text.Rune rune in text.EnumerateRunes())
        {
            if (rune.Value > 32) Raylib_cs.Raylib.DrawTextCodepoint(f.Font, rune.Value, new Vector2(MathF.Round(x), y), size, color);
            x += FontCache.Advance(face, rune.Value, cmd.FontSize);
        }
    }

    private unsafe Texture2D Upload(Texture texture)
    {
        if (_textures.TryGetValue(texture, out var entry))
        {
            if (entry.Version == texture.Version) return entry.Gpu;
            fixed (byte* px = texture.Pixels) Raylib_cs.Raylib.UpdateTexture(entry.Gpu, px);
            _textures[texture] = (entry.Gpu, texture.Version);
            return entry.Gpu;
        }
        Texture2D gpu;
        fixed (byte* px = texture.Pixels)
        {
            var image = new Image { Data = px, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        Raylib_cs.Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        _textures[texture] = (gpu, texture.Version);
        texture.Disposed += OnTextureDisposed;
        return gpu;
    }

    private void OnTextureDisposed(Texture texture)
    {
        if (_textures.Remove(texture, out var entry)) Raylib_cs.Raylib.UnloadTexture(entry.Gpu);
    }

    // The built-in bitmap font needs a little spacing to stay legible; TrueType advances already include it.
    private static float Spacing(Raylib_cs.Font f, float fontSize) => f.Texture.Id == Raylib_cs.Raylib.GetFontDefault().Texture.Id ? fontSize / 10f : 0f;

    private enum EdgeKind : byte { Pointer, Key, Character, Scroll }

    private readonly record struct InputEdge(EdgeKind Kind, PointerButton Button, Key Key, bool Down, Vector2 Position, int Code)
    {
        public static InputEdge Pointer(PointerButton button, bool down, Vector2 at) => new(EdgeKind.Pointer, button, Key.None, down, at, 0);

        public static InputEdge KeyEdge(Key key, bool down) => new(EdgeKind.Key, default, key, down, default, 0);

        public static InputEdge Character(int code) => new(EdgeKind.Character, default, Key.None, false, default, code);

        public static InputEdge Scroll(float delta) => new(EdgeKind.Scroll, default, Key.None, false, new Vector2(delta, 0), 0);
    }

    private static RlColor ToRl(Rendering.Color c) => new(c.R, c.G, c.B, c.A);

    private static RlRectangle ToRl(System.Drawing.RectangleF r) => new(r.X, r.Y, r.Width, r.Height);
}
