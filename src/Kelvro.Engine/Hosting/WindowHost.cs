using Kelvro.Engine.Audio;
using Kelvro.Engine.Core;
using Kelvro.Engine.Input;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Runtime;
using Kelvro.Engine.Timing;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Rendering;
using Kelvro.Engine.UI.Text;
using RL = Raylib_cs;

namespace Kelvro.Engine.Hosting;

/// <summary>
/// Runs a world in a resizable desktop window shaped like a phone, on the real clock. Each frame: the mouse and keyboard
/// go into <see cref="World.Input"/>, the world runs, and its render phase draws the 3D world through the active camera,
/// the UI canvases, then the simulated status bar and safe-area strips. Closing the window (or <c>Application.Quit</c>)
/// ends the run: OnApplicationQuit, objects destroyed, settings saved. One window per process; main thread only.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly SystemClock _clock = new();
    private readonly SerilogSink? _consoleSink;
    private readonly SerilogSink? _fileSink;
    private QuitSignals? _signals;
    private readonly List<string> _screenshotRequests = new();
    private ScenePass? _scene;
    private RaylibAudioDevice? _audio;
    private double _lastFrameAt;
    private readonly string? _autoScreenshot;
    private bool _autoScreenshotQueued;
    private bool _screenshotDone;
    private bool _disposed;

    /// <summary>Opens the window. Throws <see cref="InvalidOperationException"/> when there is no display to open it on.</summary>
    public WindowHost(WindowHostOptions? options = null)
    {
        Options = options ?? new WindowHostOptions();
        _autoScreenshot = Options.ScreenshotPath is { } shot ? Path.GetFullPath(shot) : null;
        if (!IsDisplayAvailable)
            throw new InvalidOperationException("No display is available (DISPLAY and WAYLAND_DISPLAY are unset): run with --headless, or under xvfb-run.");
        var logger = new Logger(() => _clock.UtcNow);
        if (Options.ConsoleLog) logger.AddSink(_consoleSink = SerilogSink.Console());
        var paths = AppPaths.Resolve(Options.DataDir);
        paths.Create();
        if (Options.FileLog) logger.AddSink(_fileSink = SerilogSink.File(Path.Combine(paths.DataPath, "logs")));
        World = new World(_clock, new AppEnvironment(paths, new DesktopUrlOpener(), logger), logger);
        World.BindToCurrentThread();

        RaylibLog.Route(logger);
        KeepGlLoaded();
        RL.Raylib.SetConfigFlags(RL.ConfigFlags.ResizableWindow);
        RL.Raylib.InitWindow(Options.Width, Options.Height, Options.Title);
        if (!RL.Raylib.IsWindowReady())
        {
            RaylibLog.Stop();
            World.Dispose();
            _consoleSink?.Dispose();
            _fileSink?.Dispose();
            throw new InvalidOperationException("The window could not be opened (no OpenGL 3.3 context); run with --headless.");
        }
        RL.Raylib.SetWindowMinSize(200, 200);
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        RL.Raylib.SetTargetFPS(Options.TargetFps);
        _scene = new ScenePass { FontProvider = WorldTextFont() };
        UiSystem.For(World).Clipboard = new RaylibClipboard();
        World.Assets.Register(TextureCache.UnloadUnused);
        _audio = RaylibAudioDevice.TryOpen(World.Logger);
        AudioSettings.Set(World, (IAudioDevice?)_audio ?? NullAudioDevice.Instance);
        StatusBarPainter.UpdateScreen(World, RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());
        World.InputPhase = PollInput;
        World.RenderPhase = Render;
        _lastFrameAt = _clock.RealSeconds;
        if (Options.QuitOnSignals) _signals = new QuitSignals(World);
        World.Logger.Info($"Window {Options.Width}x{Options.Height} open ({RL.Rlgl.GetVersion()}).");
    }

    /// <summary>Whether a window can be opened here: always on Windows and macOS, with an X11 or Wayland display on Linux.</summary>
    private static bool _glPinned;

    /// <summary>
    /// Closing a window unloads the GL libraries the window system opened, while the GL entry points stay where they were
    /// loaded; a GL call after that (a resource released by late work) would jump into unmapped code. Holding one
    /// reference of our own keeps them mapped for the process, so such a call finds no context and does nothing.
    /// </summary>
    private static void KeepGlLoaded()
    {
        if (_glPinned || !OperatingSystem.IsLinux()) return;
        _glPinned = true;
        foreach (var name in (string[])["libGLX.so.0", "libGL.so.1", "libGLdispatch.so.0", "libGLX_mesa.so.0"])
            System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out _);
    }

    public static bool IsDisplayAvailable =>
        !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public WindowHostOptions Options { get; }

    /// <summary>The signal that asked the run to quit ("SIGINT", "SIGTERM"), or none.</summary>
    public string? QuitSignal => _signals?.Received;

    public World World { get; }

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Draw calls of the last frame's 3D passes (camera views and the screen).</summary>
    public int LastDrawCalls => _scene?.LastDrawCalls ?? 0;

    /// <summary>Whether the user closed the window or the app asked to quit.</summary>
    public bool ShouldClose => _disposed || RL.Raylib.WindowShouldClose() || World.App.QuitRequested;

    /// <summary>Starts an application root, as the headless host would.</summary>
    public void Start(IAppRoot root)
    {
        World.BindToCurrentThread();
        root.Start(World);
    }

    /// <summary>Runs frames until the window closes or the app quits (or the configured screenshot was taken), then shuts the world down.</summary>
    public void Run()
    {
        while (!ShouldClose)
        {
            RunFrame();
            if (_screenshotDone) break;
        }
        World.Shutdown();
    }

    /// <summary>Runs <paramref name="frames"/> frames on the real clock (tests and benchmarks).</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !ShouldClose; i++) RunFrame();
    }

    /// <summary>Runs one frame: input, the world's update, drawing.</summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        double now = _clock.RealSeconds;
        double delta = Math.Clamp(now - _lastFrameAt, 0.0, 0.25);
        _lastFrameAt = now;
        World.Frame(delta);
        if (_autoScreenshot is not null && !_autoScreenshotQueued && World.Time.RealtimeSinceStartup >= Options.ScreenshotAfterSeconds)
        {
            _autoScreenshotQueued = true;
            _screenshotRequests.Add(_autoScreenshot);
        }
    }

    /// <summary>
    /// Saves what the window shows as a PNG at <paramref name="path"/> (folders are created): during a frame, at the end
    /// of this frame's drawing; otherwise at the end of the next frame drawn.
    /// </summary>
    public void TakeScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _screenshotRequests.Add(Path.GetFullPath(path));
    }

    private void PollInput(World world)
    {
        StatusBarPainter.UpdateScreen(world, RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());
        RaylibInput.Poll(world);
        // A desktop never warns of low memory: F11 plays the phone's warning.
        if (RL.Raylib.IsKeyPressed(RL.KeyboardKey.F11)) world.App.RaiseLowMemory();
        bool focused = RL.Raylib.IsWindowFocused();
        if (focused != world.App.IsFocused) world.SetFocus(focused);
    }

    private void Render(World world)
    {
        RL.Raylib.BeginDrawing();
        DrawRecording.FrameBoundary(begin: true);
        try
        {
            if (_scene is not null)
            {
                UiSystem.For(world).UpdateLayout();
                _scene.DrawViews(world);
            }
            _scene?.Draw(world);
            DrawUserInterface(world);
            ServeFrameCaptures(world);
            StatusBarPainter.Draw(world, _scene?.FontProvider);
            DrawRecording.FrameBoundary(begin: false);
            SaveScreenshots();
        }
        finally
        {
            RL.Raylib.EndDrawing();
            FramesDrawn++;
        }
    }

    /// <summary>The UI canvases, between the 3D world and the status bar, in their sorting order.</summary>
    private static void DrawUserInterface(World world) => CanvasRenderer.DrawAll(world);

    /// <summary>World-space text uses the bundled font (Turkish letters included); Raylib's own font if it is missing.</summary>
    private Func<int, RL.Font>? WorldTextFont()
    {
        try
        {
            var library = FontLibrary.Default;
            var face = library.DefaultFamily.Regular;
            return size => library.GetRaylibFont(face, size);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException or InvalidDataException)
        {
            World.Logger.Warning($"World-space text falls back to Raylib's built-in font: {ex.Message}");
            return null;
        }
    }

    // The app's captures see its own drawing, without the simulated status bar.
    private static void ServeFrameCaptures(World world)
    {
        var capture = FrameCapture.For(world);
        if (!capture.HasPending) return;
        RL.Rlgl.DrawRenderBatchActive();
        var image = RL.Raylib.LoadImageFromScreen();
        try
        {
            RL.Raylib.ImageFormat(ref image, RL.PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            unsafe { new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels); }
            capture.Serve(pixels, image.Width, image.Height);
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }

    private void SaveScreenshots()
    {
        if (_screenshotRequests.Count == 0) return;
        RL.Rlgl.DrawRenderBatchActive();
        var image = RL.Raylib.LoadImageFromScreen();
        try
        {
            foreach (var path in _screenshotRequests)
            {
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                if (RL.Raylib.ExportImage(image, path)) World.Logger.Info($"Screenshot saved to {path}.");
                else World.Logger.Error($"Screenshot could not be written to {path}.");
                if (path == _autoScreenshot) _screenshotDone = true;
            }
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
            _screenshotRequests.Clear();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            World.Dispose();
            World.Logger.Info("Shut down.");
        }
        finally
        {
            _signals?.Dispose();
            _signals = null;
            World.InputPhase = null;
            World.RenderPhase = null;
            if (_scene?.FontProvider is not null) FontLibrary.Default.UnloadRaylibFonts();
            // The sprite textures live in a process-wide cache: a later window must not draw this context's ids.
            TextureCache.UnloadAll();
            _scene?.Dispose();
            _scene = null;
            _audio?.Dispose();
            _audio = null;
            RL.Raylib.CloseWindow();
            RaylibLog.Stop();
            _consoleSink?.Dispose();
            _fileSink?.Dispose();
        }
    }
}
