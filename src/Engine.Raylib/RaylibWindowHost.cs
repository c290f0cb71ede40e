using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>Settings of the game window.</summary>
public sealed class WindowHostOptions
{
    public int Width { get; init; } = Viewport.ReferenceWidth;
    public int Height { get; init; } = Viewport.ReferenceHeight;
    public string Title { get; init; } = "Blade Duel";
    /// <summary>Frames per second the loop is held to; 0 runs as fast as it can (and without waiting for vsync).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Stop after this many frames (null: run until the window closes or the game quits).</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Save the viewport of frame <see cref="ScreenshotFrame"/> as a PNG here, then stop.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>With <see cref="ScreenshotPath"/>: also write the screenshot frame's drawing here (a
    /// <see cref="DrawListRecorder"/> file, for the bench's drawing anchor).</summary>
    public string? DrawListPath { get; init; }

    /// <summary>Wait for the GL to finish after each part of the frame (debug), so <see cref="RaylibWindowHost.FrameSplit"/>
    /// charges each part with its own pixels; slower, since the parts no longer overlap.</summary>
    public bool FinishPhases { get; init; }

    /// <summary>The frame whose picture <see cref="ScreenshotPath"/> receives (1-based).</summary>
    public int ScreenshotFrame { get; init; } = 60;

    /// <summary>Replaces each frame's input and real time (a recorded fight played again): given the window's input, it
    /// fills in the frame to play and returns its real time, or null when nothing is left to play (the run ends).</summary>
    public Func<InputState, float?>? Feed { get; init; }

    /// <summary>Where the window opens (the size and place it was left at last time); null: the default size, centred.</summary>
    public WindowPlacement? Placement { get; init; }

    /// <summary>Work that needs no window (building the game), run on a worker while the window is created and
    /// joined as soon as it is open, before anything else touches the runtime; its failure is rethrown by
    /// <see cref="RaylibWindowHost.Run"/>.</summary>
    public Action? BuildBeside { get; init; }

    /// <summary>Called on the window's thread once the window is open and <see cref="BuildBeside"/> is done, before
    /// the first frame.</summary>
    public Action? Opened { get; init; }

    /// <summary>Called on the window's thread right after the first frame was shown (work that can wait until the
    /// player sees something).</summary>
    public Action? FirstFrameShown { get; init; }

    /// <summary>Called when the player moved, resized or switched the window to or from full screen (at most once a
    /// frame, after the change settled), so the place can be kept for the next start.</summary>
    public Action<WindowPlacement>? PlacementChanged { get; init; }
}

/// <summary>A window's place on the desktop, its size and whether it fills the screen.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    /// <summary>The smallest window kept (smaller saved sizes are grown to it).</summary>
    public const int MinWidth = 180, MinHeight = 320;

    /// <summary>This placement with a size no smaller than the minimum and no larger than <paramref name="maxWidth"/> by
    /// <paramref name="maxHeight"/> (a saved size from a larger screen), and a place that keeps part of the window on it.</summary>
    public WindowPlacement Fitted(int maxWidth, int maxHeight)
    {
        int w = Math.Clamp(Width, MinWidth, Math.Max(MinWidth, maxWidth));
        int h = Math.Clamp(Height, MinHeight, Math.Max(MinHeight, maxHeight));
        int x = Math.Clamp(X, -w + 60, Math.Max(0, maxWidth - 60));
        int y = Math.Clamp(Y, 0, Math.Max(0, maxHeight - 60));
        return new WindowPlacement(x, y, w, h, FullScreen);
    }
}

/// <summary>
/// Runs the game in a resizable window: feeds raylib's input to the runtime, ticks it with the real frame time
/// and draws the registered layers into the window when it is exactly the 9:16 picture, else into a 9:16 render
/// texture that is shown letterboxed with black bars.
/// </summary>
public sealed unsafe class RaylibWindowHost
{
    // raylib's own batch has one vertex buffer: every flush rewrites the buffer the last flush drew from, and a
    // software renderer then waits for that drawing to finish. A ring of buffers lets the flushes run on.
    private const int BatchBuffers = 16;
    // Quads a buffer holds: a frame's largest flush (the interface's texts) is well under it, and raylib flushes
    // early should one ever be larger. raylib's own 8192 made the ring 16 MB to fill at start-up.
    private const int BatchQuads = 2048;
    private RenderBatch* _batch;

    private readonly WindowHostOptions _options;
    private readonly List<IFrameLayer> _layers = new();
    private readonly HashSet<IFrameLayer> _failedLayers = new();
    private readonly HashSet<Action> _failedCallbacks = new();
    private readonly PointerTracker _pointer = new();
    private readonly SystemPointer _systemPointer = new();
    private Func<Vector2?>? _askPointer;
    private readonly InputState _input = new();
    private RenderTexture2D _target;
    private long _windowOpenedAt;
    private bool _hasTarget;

    public RaylibWindowHost(WindowHostOptions? options = null) => _options = options ?? new WindowHostOptions();

    /// <summary>Frames ticked and drawn so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Average real time of the frames after the first second (start-up, first loads and shader builds
    /// left out); the whole run's average when it was shorter.</summary>
    public double SteadyFrameSeconds => _steadyFrames > 0 ? _steadySeconds / _steadyFrames : _allSeconds / Math.Max(1, Frames);

    /// <summary>The middle real time of those frames: the run's usual frame, without the few that made a texture or
    /// loaded a scene.</summary>
    public double MedianFrameSeconds
    {
        get
        {
            if (_steadyTimes.Count == 0) return SteadyFrameSeconds;
            var sorted = _steadyTimes.ToArray();
            Array.Sort(sorted);
            return sorted[sorted.Length / 2];
        }
    }

    private readonly List<float> _steadyTimes = new();
    private double _steadySeconds, _allSeconds;
    private int _steadyFrames;
    // Where the steady frames' time went: the game's tick, the scene's and the interface's drawing calls, the rest
    // (callbacks before the frame, the copy to the window and the swap, where a software renderer does its work).
    private long _tickTicks, _sceneTicks, _uiTicks, _presentTicks, _otherTicks;

    /// <summary>The steady frames' average split, in ms: "tick …, scene recording …, UI recording …, present …, other …".</summary>
    public string FrameSplit
    {
        get
        {
            double per = 1000.0 / System.Diagnostics.Stopwatch.Frequency / Math.Max(1, _steadyFrames);
            return string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"tick {_tickTicks * per:0.00} ms, scene recording {_sceneTicks * per:0.00} ms, UI recording {_uiTicks * per:0.00} ms, present {_presentTicks * per:0.00} ms, other {_otherTicks * per:0.00} ms");
        }
    }

    /// <summary>
    /// Called every frame after the game's tick and before the frame's drawing begins, when no render texture is
    /// bound: the place for off-screen rendering (item icons). Like a layer, a failing callback is reported once.
    /// </summary>
    public List<Action> BeforeFrame { get; } = new();

    /// <summary>Adds a layer; layers draw by <see cref="IFrameLayer.Order"/>, ties in the order they were added.</summary>
    public void AddLayer(IFrameLayer layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        _layers.Add(layer);
    }

    /// <summary>
    /// Opens the window and runs frames until the window is closed, the game quits, or the frame limit or
    /// screenshot frame is reached; the runtime is told to quit on the way out. Returns the process exit code:
    /// 0 on success, 1 when the window could not be opened or the screenshot could not be saved.
    /// </summary>
    public int Run(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (DisplayProbe.WhyNoDisplay() is { } why)
        {
            Log.Error($"Could not open the game window: {why}; use --headless or run under Xvfb.");
            runtime.Quit();
            return 1;
        }
        RaylibLog.Install();
        // No multisample hint: the picture is drawn into a render texture and only copied to the window, so the
        // hint smoothed nothing (screenshots with and without it match) and cost a quarter of the frame.
        Raylib.SetConfigFlags(_options.TargetFps > 0 ? ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint : ConfigFlags.ResizableWindow);
        var placement = _options.Placement;
        long opening = System.Diagnostics.Stopwatch.GetTimestamp();
        var beside = _options.BuildBeside is { } build ? Task.Run(build) : null;
        Raylib.InitWindow(placement?.Width ?? _options.Width, placement?.Height ?? _options.Height, _options.Title);
        _windowOpenedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        double opened = SinceProcessStart();
        double took = System.Diagnostics.Stopwatch.GetElapsedTime(opening).TotalMilliseconds;
        Log.Info($"Window opened in {took:0} ms ({opened - took:0} to {opened:0} ms after the process started).");
        if (beside is not null) JoinBeside(beside);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Could not open the game window (is a display available?).");
            runtime.Quit();
            return 1;
        }
        try
        {
            // Escape belongs to the game (back buttons, menus), never to raylib's quit shortcut.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(_options.TargetFps);
            UseBatchRing();
            if (placement is { } p) Restore(p);
            _options.Opened?.Invoke();
            return Loop(runtime);
        }
        finally
        {
            if (_hasTarget) Raylib.UnloadRenderTexture(_target);
            _hasTarget = false;
            DropBatchRing();
            _systemPointer.Dispose();
            Raylib.CloseWindow();
        }
    }

    private void UseBatchRing()
    {
        _batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(BatchBuffers, BatchQuads);
        Rlgl.SetRenderBatchActive(_batch);
    }

    private void DropBatchRing()
    {
        if (_batch is null) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_batch);
        System.Runtime.InteropServices.NativeMemory.Free(_batch);
        _batch = null;
    }

    // Nothing may quit or tick the runtime while the worker still builds in it, so the join comes first.
    private static void JoinBeside(Task beside)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        try { beside.GetAwaiter().GetResult(); }
        catch
        {
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
            throw;
        }
        double waited = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (waited >= 1) Log.Info($"Waited {waited:0} ms for the game's building.");
    }

    private int Loop(Runtime runtime)
    {
        var ordered = _layers.Select((l, i) => (l, i)).OrderBy(p => p.l.Order).ThenBy(p => p.i).Select(p => p.l).ToArray();
        int screenshotFrame = _options.ScreenshotPath is null ? -1 : Math.Max(1, _options.ScreenshotFrame);
        bool minimised = false;
        while (!runtime.IsQuitting)
        {
            if (Raylib.WindowShouldClose())
            {
                runtime.Quit();
                break;
            }
            bool nowMinimised = Raylib.IsWindowMinimized();
            if (nowMinimised != minimised)
            {
                minimised = nowMinimised;
                runtime.Pause(minimised);
            }
            float dt = Raylib.GetFrameTime();
            if (Frames > 0)
            {
                _allSeconds += dt;
                if (_allSeconds > 1.0) { _steadySeconds += dt; _steadyFrames++; _steadyTimes.Add(dt); }
            }
            if (minimised)
            {
                // Still poll events so restore and close are noticed, but let the game stand still.
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
                continue;
            }

            if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullScreen();
            WatchPlacement();
            var viewport = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            ReadInput(viewport);
            if (_options.Feed is { } feed)
            {
                if (feed(_input) is not { } fed)
                {
                    runtime.Quit();
                    return 0;
                }
                // The recorded screen size stays: the fight must see the pixels it saw when it was played.
                dt = fed;
            }
            bool steady = _steadyFrames > 0;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            runtime.Tick(dt, _input);
            Frames++;
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();

            RunBeforeFrame();
            if (_options.FinishPhases) GlFinish.Now();
            var ctx = new FrameContext(runtime, viewport.Width, viewport.Height, dt, Frames);
            // A window that is exactly the picture is drawn into directly: the copy through a render texture costs
            // a software renderer more than the scene itself. Letterboxed windows keep the texture and its bars.
            bool direct = viewport.Covers(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            long p0;
            int exitCode = -1;
            if (direct)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                var (scene, ui) = DrawLayers(ordered, ctx);
                Rlgl.DrawRenderBatchActive();
                long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
                if (steady) Split(t0, t1, t3, scene, ui);
                if (Frames == screenshotFrame) exitCode = SaveScreenshot(_options.ScreenshotPath!, fromScreen: true) ? 0 : 1;
                p0 = System.Diagnostics.Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
            }
            else
            {
                EnsureTarget(viewport.Width, viewport.Height);
                Raylib.BeginTextureMode(_target);
                Raylib.ClearBackground(Color.Black);
                var (scene, ui) = DrawLayers(ordered, ctx);
                Raylib.EndTextureMode();
                long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
                if (steady) Split(t0, t1, t3, scene, ui);
                if (Frames == screenshotFrame) exitCode = SaveScreenshot(_options.ScreenshotPath!, fromScreen: false) ? 0 : 1;

                p0 = System.Diagnostics.Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                // Render textures are stored bottom-up, hence the negative source height.
                var source = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
                var dest = new Rectangle(viewport.X, viewport.Y, viewport.Width, viewport.Height);
                // Translucent drawing leaves the texture's alpha below 1; the picture is opaque, so copy without blending.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                Raylib.DrawTexturePro(_target.Texture, source, dest, Vector2.Zero, 0f, Color.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                Raylib.EndDrawing();
            }
            if (steady) _presentTicks += System.Diagnostics.Stopwatch.GetTimestamp() - p0;
            if (Frames == 1)
            {
                long shown = System.Diagnostics.Stopwatch.GetTimestamp();
                double Ms(long from, long to) => (to - from) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
                Log.Info($"First frame shown {SinceProcessStart():0} ms after the process started: {Ms(_windowOpenedAt, t0):0} ms from the window's opening to the first tick (the game's building joined, the draw buffers made, the sound opened), tick {Ms(t0, t1):0} ms, drawing {Ms(t1, p0):0} ms, swap {Ms(p0, shown):0} ms.");
                _options.FirstFrameShown?.Invoke();
                // The pictures that later screens and banners show are rasterised beside the frames from now on.
                _ = UiSprites.PrewarmScene(SceneManager.ActiveScene);
                SceneManager.SceneLoaded += scene => _ = UiSprites.PrewarmScene(scene);
            }

            if (exitCode < 0 && _options.MaxFrames is { } max && Frames >= max) exitCode = 0;
            if (exitCode >= 0)
            {
                runtime.Quit();
                return exitCode;
            }
        }
        if (screenshotFrame > 0)
        {
            // The game (or the window) ended before the picture was taken: that is not a success.
            Log.Error($"The run ended after {Frames} frames, before frame {screenshotFrame}; no screenshot was saved.");
            return 1;
        }
        return 0;
    }

    private (long Scene, long Ui) DrawLayers(IFrameLayer[] ordered, FrameContext ctx)
    {
        if (_options.DrawListPath is { } path && _options.ScreenshotPath is not null && ctx.FrameIndex == Math.Max(1, _options.ScreenshotFrame))
        {
            DrawListRecorder.Current = new DrawListRecorder(path, ctx.ViewportWidth, ctx.ViewportHeight, RenderShaders.VertexSource, RenderShaders.FragmentSource, RenderShaders.PlainFragmentSource,
                RenderShaders.VertexLitVertexSource, RenderShaders.VertexLitFragmentSource);
            try { return DrawLayersTimed(ordered, ctx); }
            finally
            {
                DrawListRecorder.Current.Dispose();
                DrawListRecorder.Current = null;
                Log.Info($"The drawing of frame {ctx.FrameIndex} was written to {Path.GetFullPath(path)}.");
            }
        }
        return DrawLayersTimed(ordered, ctx);
    }

    private (long Scene, long Ui) DrawLayersTimed(IFrameLayer[] ordered, FrameContext ctx)
    {
        long scene = 0, ui = 0;
        foreach (var layer in ordered)
        {
            long l0 = System.Diagnostics.Stopwatch.GetTimestamp();
            DrawLayer(layer, ctx);
            if (_options.FinishPhases) GlFinish.Now();
            long spent = System.Diagnostics.Stopwatch.GetTimestamp() - l0;
            if (layer.Order < LayerOrder.Interface) scene += spent; else ui += spent;
        }
        return (scene, ui);
    }

    // t0..t1 is the tick, t1..t3 the callbacks before the frame and the layers' drawing.
    private void Split(long t0, long t1, long t3, long scene, long ui)
    {
        _tickTicks += t1 - t0;
        _sceneTicks += scene;
        _uiTicks += ui;
        _otherTicks += t3 - t1 - scene - ui;
    }

    private static double SinceProcessStart()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    private WindowPlacement _placement;
    private bool _placementKnown;
    // The windowed place kept while the window fills the screen, so leaving full screen (or the next start) goes back to it.
    private WindowPlacement _windowed;

    private static bool IsFullScreen() => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private void Restore(WindowPlacement saved)
    {
        int monitor = Raylib.GetCurrentMonitor();
        var fitted = saved.Fitted(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.SetWindowSize(fitted.Width, fitted.Height);
        Raylib.SetWindowPosition(fitted.X, fitted.Y);
        _windowed = fitted with { FullScreen = false };
        if (fitted.FullScreen) Raylib.ToggleBorderlessWindowed();
    }

    private void ToggleFullScreen()
    {
        if (!IsFullScreen()) _windowed = Current() with { FullScreen = false };
        Raylib.ToggleBorderlessWindowed();
        if (!IsFullScreen() && _windowed.Width > 0)
        {
            Raylib.SetWindowSize(_windowed.Width, _windowed.Height);
            Raylib.SetWindowPosition(_windowed.X, _windowed.Y);
        }
        Log.Info(IsFullScreen() ? "Full screen on (F11 leaves it)." : "Full screen off.");
    }

    private static WindowPlacement Current()
    {
        var at = Raylib.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), IsFullScreen());
    }

    private void WatchPlacement()
    {
        var now = Current();
        // Full screen keeps the windowed size and place it came from: that is what the next start opens with.
        var kept = now.FullScreen ? (_windowed.Width > 0 ? _windowed : now) with { FullScreen = true } : now;
        if (!now.FullScreen) _windowed = now;
        if (!_placementKnown) { _placement = kept; _placementKnown = true; return; }
        if (kept == _placement) return;
        _placement = kept;
        try { _options.PlacementChanged?.Invoke(kept); }
        catch (Exception ex) { Log.Error($"Keeping the window's place failed: {ex.Message}"); }
    }

    private void RunBeforeFrame()
    {
        foreach (var callback in BeforeFrame.ToArray())
        {
            try { callback(); }
            catch (Exception ex)
            {
                if (_failedCallbacks.Add(callback)) Log.Error($"A before-frame callback failed: {ex}");
            }
        }
    }

    private void DrawLayer(IFrameLayer layer, FrameContext ctx)
    {
        try { layer.Draw(ctx); }
        catch (Exception ex)
        {
            // One report per layer: a layer that fails every frame would otherwise flood the log 60 times a second.
            if (_failedLayers.Add(layer)) Log.Error($"The drawing layer {layer.GetType().Name} failed: {ex}");
        }
    }

    private void EnsureTarget(int width, int height)
    {
        if (_hasTarget && _target.Texture.Width == width && _target.Texture.Height == height) return;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
    }

    private void ReadInput(Viewport viewport)
    {
        _input.ClearEvents();
        _input.ScreenWidth = viewport.Width;
        _input.ScreenHeight = viewport.Height;

        bool mouseHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        int touches = Raylib.GetTouchPointCount();
        bool held = mouseHeld || touches > 0;
        _pointer.Update(held, Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left), ClicksOnWindow());
        _input.PointerDown = _pointer.Down;
        _input.PointerHeld = _pointer.Held;
        _input.PointerUp = _pointer.Up;
        var windowPoint = touches > 0 && !mouseHeld ? Raylib.GetTouchPosition(0) : _pointer.Place(Raylib.GetMousePosition(), _askPointer ??= AskPointer);
        _input.PointerPosition = viewport.ToViewport(windowPoint);
        _input.Wheel = Raylib.GetMouseWheelMove();

        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = KeyMap.ToKey((KeyboardKey)code);
            if (key != Key.None) _input.KeysPressed.Add(key);
        }
        StringBuilder? typed = null;
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            if (ch < 32 || ch == 127 || ch > 0x10FFFF || (ch >= 0xD800 && ch <= 0xDFFF)) continue;
            (typed ??= new StringBuilder()).Append(char.ConvertFromUtf32(ch));
        }
        if (typed is not null) _input.TypedText = typed.ToString();

        for (int pad = 0; pad < InputState.MaxPads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            foreach (var (raylib, button) in KeyMap.Pad)
                if (Raylib.IsGamepadButtonPressed(pad, raylib)) _input.PressPad(pad, button);
        }
        _input.WindowFocused = Raylib.IsWindowFocused();
    }

    // The system's whole clicks since the last frame, counted only while the pointer is over this window and it has focus.
    private int ClicksOnWindow()
    {
        int clicks = _systemPointer.ClicksSinceLast();
        if (clicks == 0 || !Raylib.IsWindowFocused() || AskPointer() is not { } p) return 0;
        return p.X >= 0 && p.Y >= 0 && p.X < Raylib.GetScreenWidth() && p.Y < Raylib.GetScreenHeight() ? clicks : 0;
    }

    // The window's own pixels of the pointer, from the desktop's answer.
    private Vector2? AskPointer() => _systemPointer.OnDesktop() is { } desktop ? desktop - Raylib.GetWindowPosition() : null;

    private bool SaveScreenshot(string path, bool fromScreen)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // The window's picture is read the right way up; a render texture is stored bottom-up.
            var image = fromScreen ? Raylib.LoadImageFromScreen() : Raylib.LoadImageFromTexture(_target.Texture);
            try
            {
                if (!fromScreen) Raylib.ImageFlipVertical(ref image);
                // Drop the alpha channel for the same reason the blit ignores it: the picture is opaque.
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                if (!Raylib.ExportImage(image, full))
                {
                    Log.Error($"Could not write the screenshot {full}.");
                    return false;
                }
            }
            finally { Raylib.UnloadImage(image); }
            Log.Info($"Screenshot of frame {Frames} saved to {full} ({image.Width}x{image.Height}).");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not write the screenshot {path}: {ex.Message}");
            return false;
        }
    }
}
