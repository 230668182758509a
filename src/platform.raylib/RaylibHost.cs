using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Updraft.Platform.Audio;
using Updraft.Platform.Backends;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Services;
using RL = Raylib_cs.Raylib;

namespace Updraft.Platform.Raylib;

/// <summary>The windowed backend: a portrait, resizable window showing the 720-wide render picture
/// letterboxed; F11 toggles full screen. It runs a world of its own, built from the host's options. Each loop:
/// input → one engine frame (which renders) → present.</summary>
public sealed class RaylibHost
{
    public const int StartWidth = 450, StartHeight = 800;

    private RaylibSceneRenderer? _renderer;
    private Letterbox _box;
    private (int w, int h)? _sizeRequest;
    private bool _toggleRequest;
    // Raylib keeps one window and one GL context per process: a second run while one is open would share and
    // corrupt them (test classes that open windows must run one after another).
    private static int s_running;

    /// <summary>Builds the host's world from <paramref name="options"/> and makes it current, so that what the
    /// caller sets up before <see cref="Run"/> (data folder, bundles) lands in it.</summary>
    public RaylibHost(HostOptions options)
    {
        Options = options;
        World = new World(options);
        World.Current = World;
    }

    public HostOptions Options { get; }

    /// <summary>The world this host runs.</summary>
    public World World { get; }

    /// <summary>What the last presented frame drew.</summary>
    public RenderStats LastFrameStats { get; private set; }

    /// <summary>With <see cref="HostOptions.Uncapped"/>: a frame counts toward the frame times logged at exit
    /// only while this returns true (unset: every frame after the first second).</summary>
    public Func<bool>? MeasureWhile { get; set; }

    private const int WarmUpFrames = 60;
    // Time the current frame spent in the render step.
    private long _drawTicks;

    /// <summary>Resizes the window before the next frame (settings screens, tests).</summary>
    public void RequestWindowSize(int width, int height) => _sizeRequest = (width, height);

    /// <summary>Off: the full-screen passes and the UI always draw into the picture at its size, even when
    /// the window shows it smaller (then they are drawn over it as the window shows it, fewer pixels).</summary>
    internal bool DeferPassesToWindow { get; set; } = true;

    /// <summary>Off: the picture is drawn at its full size however small the window shows it (then it is
    /// drawn at the size the window shows it, and screenshots draw it again at full size).</summary>
    internal bool DrawAtWindowSize { get; set; } = true;

    /// <summary>Saves what the window shows on the last frame of a run with <see cref="HostOptions.Frames"/>
    /// (the picture as scaled, with what was drawn over it there, and the bars).</summary>
    internal string? WindowShot { get; set; }

    /// <summary>Switches between window and full screen before the next frame, as F11 does.</summary>
    public void RequestFullScreenToggle() => _toggleRequest = true;

    /// <summary>Opens the window and runs the world until the window closes, the game quits or
    /// <see cref="HostOptions.Frames"/> frames have run; then tells the world's components that the application
    /// quits and saves <see cref="HostOptions.Screenshot"/> if asked. <paramref name="started"/> runs once the
    /// window exists (load the first scene there). Returns the process exit code.</summary>
    public int Run(Action? started = null)
    {
        World.Current = World;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Log.Error("No display to open a window on (DISPLAY is not set); run under xvfb-run or use --headless");
            return 1;
        }
        if (Interlocked.CompareExchange(ref s_running, 1, 0) != 0)
        {
            Log.Error("A window is already open in this process; only one can run at a time");
            return 1;
        }
        try { return RunWindow(Options, started); }
        finally { Volatile.Write(ref s_running, 0); }
    }

    private int RunWindow(HostOptions options, Action? started)
    {
        // Resolved now: a relative name means the folder the app was started from, whatever raylib does later.
        string? screenshot = options.Screenshot != null ? Path.GetFullPath(options.Screenshot) : null;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Before the GL driver loads and starts allocating its frame buffers.
        NativeHeap.Tune();
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        var (startW, startH) = options.WindowSize ?? (StartWidth, StartHeight);
        RL.InitWindow(startW, startH, "Updraft");
        if (!RL.IsWindowReady())
        {
            Log.Error("The window could not be opened");
            return 1;
        }
        SetIcon(Application.windowIcon);
        int rc = 0;
        var audio = RaylibAudioOutput.TryOpen();
        if (audio != null) AudioDevice.Output = audio;
        Action render = Render;
        Func<string, int, bool> capture = Capture;
        try
        {
            RL.SetExitKey(KeyboardKey.Null);
            RL.SetWindowMinSize(90, 160);
            int fps = Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
            RL.SetTargetFPS(options.Uncapped ? 0 : fps);
            Application.isHeadless = false;
            UpdateResolution();
            _renderer = new RaylibSceneRenderer { postProcessing = !options.NoPostProcessing, deferToWindow = DeferPassesToWindow, drawAtWindowSize = DrawAtWindowSize };
            LastFrameStats = default;
            var frameTimes = options.Uncapped ? new FrameTimeLog(options.Frames) : null;
            int warmUp = options.Frames > 0 ? Math.Min(WarmUpFrames, options.Frames / 4) : WarmUpFrames;
            long last = Stopwatch.GetTimestamp();
            var cpuLast = Environment.CpuUsage.TotalTime;
            var input = new RaylibInput();
            Engine.RenderStep += render;
            UiRendering.Drawer = _renderer.ui;
            ScreenCapture.Backend = capture;

            started?.Invoke();

            bool minimized = false;
            for (int frame = 0; !RL.WindowShouldClose() && !Application.quitRequested && (options.Frames <= 0 || frame < options.Frames); frame++)
            {
                if (RL.IsKeyPressed(KeyboardKey.F11) || _toggleRequest) ToggleFullScreen();
                if (_sizeRequest is var (rw, rh))
                {
                    RL.SetWindowSize(Math.Max(1, rw), Math.Max(1, rh));
                    _sizeRequest = null;
                    UpdateResolution();
                }
                if (RL.IsWindowResized()) UpdateResolution();
                int want = Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
                if (want != fps && !options.Uncapped) RL.SetTargetFPS(fps = want);
                if (Cursor.visible == RL.IsCursorHidden())
                {
                    if (Cursor.visible) RL.ShowCursor();
                    else RL.HideCursor();
                }
                bool min = RL.IsWindowMinimized();
                if (min != minimized) Engine.NotifyApplicationPause(minimized = min);

                // The game may choose its own render size: the picture is fitted to what it chose.
                if (_box.renderWidth != Screen.width || _box.renderHeight != Screen.height) FitBox();
                input.Poll(_box, pointers: !options.Autoplay);
                _drawTicks = 0;
                _renderer.windowScale = _box.scale;
                World.Frame(frame == 0 ? 1f / fps : RL.GetFrameTime());
                long framed = Stopwatch.GetTimestamp();
                Present(options.Frames > 0 && frame == options.Frames - 1 ? WindowShot : null);
                LastFrameStats = _renderer.lastFrame;
                long now = Stopwatch.GetTimestamp();
                // The first second (a quarter of a short run) loads scenes and warms the JIT up: not steady drawing.
                if (frameTimes != null)
                {
                    var cpuNow = Environment.CpuUsage.TotalTime;
                    if (frame >= warmUp && (MeasureWhile?.Invoke() ?? true))
                        frameTimes.Add(new FrameTimeLog.Sample(Ms(now - last), Ms(framed - last - _drawTicks), Ms(_drawTicks), Ms(now - framed),
                            (cpuNow - cpuLast).TotalMilliseconds, LastFrameStats));
                    cpuLast = cpuNow;
                }
                last = now;
            }
            // The window closed or the game quit: what the game holds unsaved is kept now.
            Engine.NotifyApplicationQuit();
            if (frameTimes != null)
                foreach (var line in frameTimes.Report()) Log.Info(line);
            if (screenshot != null && !Capture(screenshot, 1)) rc = 1;
        }
        finally
        {
            Engine.RenderStep -= render;
            if (ScreenCapture.Backend == capture) ScreenCapture.Backend = null;
            if (_renderer != null && UiRendering.Drawer == _renderer.ui) UiRendering.Drawer = NullUiDrawer.Instance;
            _renderer?.Unload();
            _renderer = null;
            _sizeRequest = null;
            _toggleRequest = false;
            Screen.sideWidth = 0;
            if (audio != null)
            {
                if (AudioDevice.Output == audio) AudioDevice.Output = null;
                audio.Close();
            }
            RL.CloseWindow();
            Application.isHeadless = true;
        }
        return rc;
    }

    private static unsafe void SetIcon(IconImage? icon)
    {
        if (icon == null) return;
        // The window system copies the pixels, so they need to stay put only for this call.
        fixed (byte* p = icon.Rgba)
        {
            var image = new Image { Data = p, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RL.SetWindowIcon(image);
        }
    }

    private void Render()
    {
        if (_renderer == null) return;
        long start = Stopwatch.GetTimestamp();
        _renderer.RenderReportingFaults();
        _drawTicks += Stopwatch.GetTimestamp() - start;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private bool Capture(string path, int superSize) => _renderer != null && _renderer.Capture(path, superSize);

    private void UpdateResolution()
    {
        int ww = RL.GetScreenWidth(), wh = RL.GetScreenHeight();
        Screen.displayWidth = ww;
        Screen.displayHeight = wh;
        Screen.SetResolution(Letterbox.RenderWidth, Letterbox.RenderHeightFor(ww, wh), Screen.fullScreen);
        FitBox();
    }

    private void FitBox()
    {
        _box = Letterbox.Fit(RL.GetScreenWidth(), RL.GetScreenHeight(), Screen.width, Screen.height);
        Screen.sideWidth = _box.SideWidth;
    }

    private void ToggleFullScreen()
    {
        // Borderless full screen keeps the desktop mode; the letterbox takes care of the aspect.
        _toggleRequest = false;
        RL.ToggleBorderlessWindowed();
        Screen.fullScreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        UpdateResolution();
    }

    private static void DrawFlipped(Texture2D t, Rectangle to)
        => RL.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), to, Vector2.Zero, 0, Raylib_cs.Color.White);

    private void Present(string? windowShot)
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        if (_renderer != null && _renderer.hasFrame)
        {
            var (x, y, w, h) = _box.Destination;
            try { _renderer.PresentPicture(new Rectangle(x, y, w, h), _box.scale); }
            catch (Exception e) { _renderer.Report("Presenting", e); }
            if (_renderer.hasBars)
            {
                float bw = _renderer.leftBar.Width * _box.scale;
                DrawFlipped(_renderer.leftBar, new Rectangle(x - bw, y, bw, h));
                DrawFlipped(_renderer.rightBar, new Rectangle(x + w, y, bw, h));
            }
        }
        if (windowShot != null) SaveWindow(windowShot);
        RL.EndDrawing();
    }

    private static void SaveWindow(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        if (!RL.ExportImage(img, path)) Log.Error($"Window picture {path} could not be written");
        RL.UnloadImage(img);
    }
}
