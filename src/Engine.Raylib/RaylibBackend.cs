using System.Numerics;
using Engine.Input;
using Engine.Rendering;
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
        if (Options.TargetFps > 0) Raylib_cs.Raylib.SetTargetFPS(Options.TargetFps);
        _fonts = new FontCache(Options.DefaultFontPath, Options.FontRasterSize);
    }

    public RaylibBackendOptions Options { get; }

    public bool HasWindow => true;

    public int ScreenWidth => Raylib_cs.Raylib.GetScreenWidth();

    public int ScreenHeight => Raylib_cs.Raylib.GetScreenHeight();

    public bool CloseRequested => Raylib_cs.Raylib.WindowShouldClose();

    public void SetWindowSize(int width, int height) => Raylib_cs.Raylib.SetWindowSize(width, height);

    public void PollInput(InputState input)
    {
        input.SetPointer(Raylib_cs.Raylib.GetMousePosition());
        input.SetButton(PointerButton.Left, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetButton(PointerButton.Right, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetButton(PointerButton.Middle, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle));
        foreach ((Key key, KeyboardKey code) in KeyMap.All) input.SetKey(key, Raylib_cs.Raylib.IsKeyDown(code));
        input.AddScroll(Raylib_cs.Raylib.GetMouseWheelMove());
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            foreach (char ch in char.ConvertFromUtf32(c)) input.AddTyped(ch);
        }
    }

    public string GetClipboard() => Raylib_cs.Raylib.GetClipboardText_() ?? string.Empty;

    public void SetClipboard(string text) => Raylib_cs.Raylib.SetClipboardText(text);

    public float MeasureWidth(Rendering.Font font, ReadOnlySpan<char> text, float fontSize)
    {
        if (text.IsEmpty) return 0;
        Raylib_cs.Font f = _fonts.Get(font, text);
        return Raylib_cs.Raylib.MeasureTextEx(f, text.ToString(), fontSize, Spacing(f, fontSize)).X;
    }

    public float LineHeight(Rendering.Font font, float fontSize) => fontSize * LineHeightFactor;

    public void Present(DrawList frame)
    {
        _lastFrame.Clear();
        _lastFrame.AddRange(frame.Commands);
        _lastClear = frame.ClearColor;
        Raylib_cs.Raylib.BeginDrawing();
        Render(_lastFrame, _lastClear);
        Raylib_cs.Raylib.EndDrawing();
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
            Raylib_cs.Raylib.EndDrawing();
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
                    Raylib_cs.Font f = _fonts.Get(cmd.Font ?? Rendering.Font.Default, text);
                    Raylib_cs.Raylib.DrawTextEx(f, text, new Vector2(cmd.Rect.X, cmd.Rect.Y + (cmd.Rect.Height - cmd.FontSize) / 2), cmd.FontSize, Spacing(f, cmd.FontSize), ToRl(cmd.Color));
                    break;
            }
            if (clipped) Raylib_cs.Raylib.EndScissorMode();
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

    private static RlColor ToRl(Rendering.Color c) => new(c.R, c.G, c.B, c.A);

    private static RlRectangle ToRl(System.Drawing.RectangleF r) => new(r.X, r.Y, r.Width, r.Height);
}
