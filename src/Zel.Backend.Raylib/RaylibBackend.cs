using System.Diagnostics;
using Raylib_cs;
using Zel.Engine;
using static Raylib_cs.Raylib;

namespace Zel.Backend.Raylib;

/// <summary>
/// The desktop window, drawn with raylib. The engine paces frames through <see cref="WaitUntil"/>;
/// raylib's own frame limiter stays off. One window per process. Fullscreen is a borderless window over
/// the whole monitor at its own resolution (no video mode change), so the screen size simply follows it.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    private static bool _windowOpen;

    private readonly RaylibBackendOptions _options;
    private readonly Stopwatch _clock = new();
    private readonly RaylibInput _input = new();
    private RaylibGraphics? _graphics;
    private IAudioDevice? _audio;
    private bool _fullscreenToggle;
    private bool _fullscreen;

    public RaylibBackend(RaylibBackendOptions? options = null) => _options = options ?? new RaylibBackendOptions();

    public string Name => "raylib";
    public int ScreenWidth => _graphics != null ? GetScreenWidth() : 0;
    public int ScreenHeight => _graphics != null ? GetScreenHeight() : 0;
    public bool CloseRequested => _graphics != null && WindowShouldClose();
    public bool HasFocus => _graphics != null && IsWindowFocused();
    public bool IsMinimized => _graphics != null && IsWindowMinimized();

    public bool Fullscreen
    {
        get => _fullscreen;
        set { if (_graphics != null && value != _fullscreen) SwitchFullscreen(); }
    }
    public double Now => _clock.Elapsed.TotalSeconds;

    /// <summary>Kept for games that ask; a desktop window does not hold off the screen saver.</summary>
    public bool NeverSleep { get; set; }

    public string ClipboardText
    {
        get => _graphics != null ? GetClipboardText_() ?? "" : "";
        set { if (_graphics != null) SetClipboardText(value ?? ""); }
    }

    public IGraphics Graphics => _graphics ?? throw NotOpen();
    public IAudioDevice Audio => _audio ?? throw NotOpen();

    /// <summary>True when masks use the stencil buffer, false when they fall back to rectangles.</summary>
    public bool HasStencil => (_graphics ?? throw NotOpen()).HasStencil;

    public void Open(WindowSettings settings)
    {
        if (_graphics != null || _windowOpen) throw new InvalidOperationException("A window is already open in this process");
        if (settings.Width <= 0 || settings.Height <= 0)
            throw new ArgumentException($"Window size {settings.Width}x{settings.Height} is not positive");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new WindowUnavailableException("Cannot open a window: no display (DISPLAY is not set)");
        byte[]? fontFile = null;
        if (_options.DefaultFontFile is { } fontPath)
        {
            if (!File.Exists(fontPath)) throw new FileNotFoundException($"Default font file not found: {fontPath}", fontPath);
            fontFile = File.ReadAllBytes(fontPath);
        }

        NativeHeap.RetainFreedMemory();
        X11ComposeCache.Use();
        SetTraceLogLevel(_options.NativeLogLevel);
        if (settings.MinWidth < 0 || settings.MinHeight < 0 || settings.MinWidth > settings.Width || settings.MinHeight > settings.Height)
            throw new ArgumentException($"Window minimum size {settings.MinWidth}x{settings.MinHeight} does not fit the window's {settings.Width}x{settings.Height}");
        // The engine pauses a minimised game itself and keeps polling; raylib would otherwise stop the loop there.
        var flags = ConfigFlags.AlwaysRunWindow;
        if (settings.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        if (_options.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        StartupMarks.Mark("InitWindow begins");
        InitWindow(settings.Width, settings.Height, settings.Title);
        StartupMarks.Mark("InitWindow returned");
        if (!IsWindowReady()) throw new WindowUnavailableException("The window could not be opened (no OpenGL 3.3 context on this display)");
        _windowOpen = true;
        // Escape belongs to the game, not to closing the window.
        SetExitKey(KeyboardKey.Null);
        if (settings.IconPng is { } icon) SetIcon(icon);
        if (settings.Resizable && (settings.MinWidth > 0 || settings.MinHeight > 0))
            SetWindowMinSize(System.Math.Max(1, settings.MinWidth), System.Math.Max(1, settings.MinHeight));
        _fullscreenToggle = settings.FullscreenToggle;
        if (settings.Fullscreen) SwitchFullscreen();

        _graphics = new RaylibGraphics(Gl.QueryStencilBits());
        if (fontFile != null)
        {
            try { _graphics.UseDefaultFont(fontFile); }
            catch (InvalidDataException e)
            {
                Dispose();
                throw new InvalidDataException($"Default font {_options.DefaultFontFile}: {e.Message}", e);
            }
        }
        _audio = _options.EnableAudio ? new RaylibAudioDevice(_options.NativeLogLevel) : new SilentAudioDevice();
        _clock.Start();
    }

    public void WaitUntil(double time)
    {
        _graphics?.Present();
        // Sleep in whole milliseconds while far off, then yield until the moment.
        while (true)
        {
            double left = time - Now;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep((int)((left - 0.0015) * 1000));
            else Thread.Yield();
        }
    }

    public void PollInput(InputState input)
    {
        if (_graphics == null) throw NotOpen();
        _graphics.Present();
        PollInputEvents();
        if (_input.Read(input, _fullscreenToggle)) SwitchFullscreen();
    }

    private void SwitchFullscreen()
    {
        ToggleBorderlessWindowed();
        _fullscreen = !_fullscreen;
    }

    public void SaveScreenshot(string path) => (_graphics ?? throw NotOpen()).SaveLastFrame(path);

    public void Dispose()
    {
        if (_graphics == null) return;
        // The last frame of a run was drawn but is only shown at the next frame's start: show it now.
        _graphics.Present();
        (_audio as IDisposable)?.Dispose();
        _input.Dispose();
        _graphics.DefaultFont.Dispose();
        _graphics.Close();
        _graphics = null;
        CloseWindow();
        _windowOpen = false;
    }

    // The window manager reads the icon from the window (_NET_WM_ICON on X11); GLFW copies the pixels during the call.
    private static unsafe void SetIcon(byte[] png)
    {
        var (width, height, rgba) = ImageDecoder.Decode(png);
        fixed (byte* pixels = rgba)
        {
            SetWindowIcon(new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    private static InvalidOperationException NotOpen() => new("The window is not open");
}
