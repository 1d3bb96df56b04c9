using System.Diagnostics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using XColor = Microsoft.Xna.Framework.Color;

namespace DeepStrike.Engine.Backend;

/// <summary>
/// The window: a thin shell around a <see cref="World"/>. Every frame it reads the window's input
/// into the world, steps it by the real frame time, draws the 3D pass and the UI over it and ends
/// the world's frame. F11 and Alt+Enter toggle full screen. Escape is the game's: the host never
/// quits on a key; the game asks for it with <see cref="World.Quit"/> (the main menu asks the
/// player first). Focus loss and regain pause and resume the application; closing the window disposes
/// the world, which writes the saved preferences.
/// </summary>
public sealed class GameHost : IDisposable
{
    // The window itself is MonoGame's; nothing of MonoGame shows outside the back end, so the
    // projects above it build without MonoGame's assemblies. It is made when the host opens or
    // runs, so a machine without a display or a usable GPU is an answer of Open or Run, not a crash.
    private World? _world;
    private HostOptions _options;
    private MonoGameWindow? _window;
    private bool _disposed;

    public GameHost(World world, HostOptions options)
    {
        _world = world;
        _options = options;
    }

    /// <summary>A host whose world is handed over later, to <see cref="Run(World, Task?)"/>.</summary>
    public GameHost(HostOptions options)
    {
        _options = options;
    }

    /// <summary>Why the window could not open, in one line; null when it opened.</summary>
    public string? StartError { get; private set; }

    /// <summary>
    /// Replaces the options the host was made with, before it runs: a window opened before the
    /// command line was read takes the run's own (the frame limit, the screenshot, the measuring
    /// switch) here.
    /// </summary>
    public void Configure(HostOptions options)
    {
        if (_window is { Started: true }) throw new InvalidOperationException("The window is already running.");
        _options = options;
        _window?.Configure(options);
    }

    /// <summary>Why the screenshot could not be written, in one line; null when it was or none was asked for.</summary>
    public string? ScreenshotError => _window?.ScreenshotError;

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn => _window?.FramesDrawn ?? 0;

    /// <summary>Figures of the last drawn frame.</summary>
    public RenderStats Stats => (_world ?? throw new InvalidOperationException("The host has no world yet.")).Render.Stats;

    /// <summary>Mean time of a world update after the warm-up frames, in milliseconds.</summary>
    public double AverageUpdateMs => _window?.AverageUpdateMs ?? 0;

    /// <summary>Mean managed bytes allocated by a whole frame (update and drawing) after the warm-up frames.</summary>
    public double AverageAllocatedBytes => _window?.AverageAllocatedBytes ?? 0;

    /// <summary>Mean time of drawing (3D, UI and the end of the world's frame) after the warm-up frames.</summary>
    public double AverageDrawMs => _window?.AverageDrawMs ?? 0;

    /// <summary>Frames drawn per second of real time after the warm-up frames, everything included.</summary>
    public double FramesPerSecond => _window?.FramesPerSecond ?? 0;

    /// <summary>Milliseconds from the start of the process to the moment the first frame was handed
    /// to the screen; 0 until then.</summary>
    public double FirstFrameShownMs => _window?.FirstFrameShownMs ?? 0;

    /// <summary>
    /// Opens the window and runs frames until it closes or the world asks to quit. False, with
    /// <see cref="StartError"/>, when the window or its graphics device could not be made; a fault
    /// after the first frame began is the game's and is not caught here.
    /// <paramref name="prepare"/>, when given, is work on the world that needs no window (building
    /// the first scene): it runs on a worker thread while the window and its graphics device are
    /// made, and nothing touches the world until it has finished.
    /// </summary>
    public bool Run(Action? prepare = null)
    {
        var world = _world ?? throw new InvalidOperationException("The host has no world: hand it to Run(world, preparing).");
        return Run(world, prepare is null ? null : Task.Run(prepare));
    }

    /// <summary>
    /// Runs <paramref name="world"/> in the window (made now unless <see cref="Open"/> made it
    /// already). <paramref name="preparing"/>, when given, is work on the world still running on
    /// another thread: nothing touches the world until it has finished, and the window's own
    /// making goes on meanwhile. False, with <see cref="StartError"/>, as <see cref="Run(Action?)"/>.
    /// </summary>
    public bool Run(World world, Task? preparing) => Run(Task.FromResult<World?>(world), preparing);

    /// <summary>
    /// As <see cref="Run(World, Task?)"/> for a world still being made on another thread: the
    /// window and its graphics device are made meanwhile, and the world is awaited before the
    /// window is shown. When it brings no world (the command line named no known scene, say), the
    /// run ends there with nothing shown: false, with <see cref="NoWorld"/>. A fault in making it
    /// comes out of this call.
    /// </summary>
    public bool Run(Task<World?> world, Task? preparing)
    {
        try
        {
            if (!Open())
            {
                // The world is the caller's again once this returns: let the worker finish with it first.
                AwaitQuietly(preparing);
                try
                {
                    _world = world.GetAwaiter().GetResult();
                }
                catch (Exception ex)
                {
                    throw new MonoGameWindow.WorldFaultException(ex);
                }
                return false;
            }
            _window!.Attach(world, preparing);
            _window.Run();
            _world = world.Result;
            return true;
        }
        catch (MonoGameWindow.NoWorldException)
        {
            AwaitQuietly(preparing);
            NoWorld = true;
            return false;
        }
        catch (MonoGameWindow.WorldFaultException fault)
        {
            AwaitQuietly(preparing);
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fault.InnerException!);
            throw;
        }
        catch (Exception ex) when (_window is null || !_window.Started)
        {
            AwaitQuietly(preparing);
            StartError = Describe(ex);
            return false;
        }
    }

    /// <summary>The run ended before its window was shown because the world it awaited was not made.</summary>
    public bool NoWorld { get; private set; }

    /// <summary>
    /// Makes the window's own parts (the platform layer; nothing is shown before <see cref="Run(World, Task?)"/>),
    /// so that this can go on while a worker makes the world. False, with <see cref="StartError"/>,
    /// when they could not be made (no display).
    /// </summary>
    public bool Open()
    {
        if (_window is not null) return true;
        if (StartError is not null) return false;
        try
        {
            _window = new MonoGameWindow(_options);
            return true;
        }
        catch (Exception ex)
        {
            StartError = Describe(ex);
            return false;
        }
    }

    private static string Describe(Exception ex) =>
        $"Cannot open the game window: {ex.Message.Trim()} ({ex.GetType().Name}). " +
        "It needs a display and OpenGL; --headless runs without them.";

    private static void AwaitQuietly(Task? preparing)
    {
        try { preparing?.Wait(); }
        catch (AggregateException) { /* the window's fault is the one reported */ }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Closing the window disposes the world (the saved preferences are written); without a
        // window the world is disposed here.
        if (_window is not null) _window.Dispose();
        else _world?.Dispose();
    }

    /// <summary>A window size that fits nine tenths of a display, the same shape as asked; the asked size when it fits.</summary>
    public static (int Width, int Height) FitInside(int width, int height, int displayWidth, int displayHeight)
    {
        if (width <= 0 || height <= 0 || displayWidth <= 0 || displayHeight <= 0) return (width, height);
        var maxW = displayWidth * 0.9;
        var maxH = displayHeight * 0.9;
        if (width <= maxW && height <= maxH) return (width, height);
        var k = Math.Min(maxW / width, maxH / height);
        return (Math.Max(320, (int)(width * k)), Math.Max(240, (int)(height * k)));
    }
}

/// <summary>The MonoGame window behind <see cref="GameHost"/>.</summary>
internal sealed class MonoGameWindow : Microsoft.Xna.Framework.Game
{
    // Handed over by Attach before the window runs; nothing before Run touches it.
    private World _world = null!;
    private bool _attached;
    private Task<UiFonts>? _fontsLoading;
    private bool _worldReady;
    private bool? _pausedBeforeReady;
    private HostOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private Renderer3D? _renderer;
    private UiRenderer? _ui;
    private WindowInput? _input;
    private KeyboardState _previousKeys;
    private int _windowedWidth;
    private int _windowedHeight;
    private bool _resizing;
    private bool _worldDisposed;
    private long _framesDrawn;
    private long _updateTicks;
    private long _drawTicks;
    private long _timedFrames;
    private long _allocatedBytes;
    private long _frameStarted;
    private long _timedStarted;
    private long _timedEnded;

    /// <summary>The first frames compile shaders, fill caches and run one-off set-up; the figures leave them out.</summary>
    private const int WarmUpFrames = 120;

    private long _warmUp;

    /// <summary>Seconds of game time in one world frame, in the window as headless.</summary>
    public const float SimulationStep = 1f / 60f;

    public MonoGameWindow(HostOptions options)
    {
        _options = options;
        _fontsLoading = LoadFonts(options.AssetsDir);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredDepthStencilFormat = DepthFormat.Depth24,
            HardwareModeSwitch = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        Follow(options);
        // The world advances in frames of one fixed length, as it does headless: the same input
        // then plays out the same way whatever the display's rate or the cost of drawing. A slow
        // machine runs several world frames before it draws one; the host never stretches a frame.
        // Until the first frame is shown the host does not wait out the rest of a fixed frame: the
        // world frames are the same, the first picture just comes a frame's wait sooner.
        IsFixedTimeStep = false;
        TargetElapsedTime = TimeSpan.FromSeconds(SimulationStep);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Activated += (_, _) => SetApplicationPaused(false);
        Deactivated += (_, _) => SetApplicationPaused(true);
    }

    /// <summary>The font files read and parsed on a worker while the window and its device are made.</summary>
    private static Task<UiFonts> LoadFonts(string assetsDir) =>
        Task.Factory.StartNew(() => new UiFonts(assetsDir), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>Takes the run's own options before the window runs (see <see cref="GameHost.Configure"/>).</summary>
    public void Configure(HostOptions options)
    {
        if (options.AssetsDir != _options.AssetsDir)
        {
            // Fonts from another folder: the ones being read are let go when they are ready.
            _fontsLoading?.ContinueWith(t => t.Result.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
            _fontsLoading = LoadFonts(options.AssetsDir);
        }
        _options = options;
        Follow(options);
    }

    private void Follow(HostOptions options)
    {
        _graphics.PreferredBackBufferWidth = options.Width;
        _graphics.PreferredBackBufferHeight = options.Height;
        _graphics.SynchronizeWithVerticalRetrace = options.VSync && !options.Unthrottled;
        // A run cut short by a screenshot or a frame limit still measures its second half.
        var limit = options.ScreenshotPath is not null ? options.ScreenshotAfterFrames : options.QuitAfterFrames;
        _warmUp = limit > 0 ? Math.Min(WarmUpFrames, limit / 2) : WarmUpFrames;
        _windowedWidth = options.Width;
        _windowedHeight = options.Height;
        Window.Title = options.Title;
    }

    /// <summary>
    /// The world this window runs, perhaps still being made (awaited before the window is shown),
    /// and the work on it still running on another thread (awaited before the world is touched).
    /// </summary>
    public void Attach(Task<World?> world, Task? preparing)
    {
        _coming = world;
        _attached = true;
        Preparing = preparing;
    }

    private Task<World?>? _coming;

    /// <summary>The world being made has come (before the window is shown); a missing one or its fault ends the run.</summary>
    private void TakeWorld()
    {
        if (_coming is not { } coming) return;
        _coming = null;
        World? world;
        try
        {
            world = coming.GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            throw new WorldFaultException(ex);
        }
        _world = world ?? throw new NoWorldException();
    }

    /// <summary>The world awaited before the window is shown was not made: the run ends unseen.</summary>
    internal sealed class NoWorldException() : Exception("The world was not made.");

    /// <summary>Making the world awaited before the window is shown failed with <see cref="Exception.InnerException"/>.</summary>
    internal sealed class WorldFaultException(Exception inner) : Exception(inner.Message, inner);

    /// <summary>Why the screenshot could not be written, in one line; null when it was or none was asked for.</summary>
    public string? ScreenshotError { get; private set; }

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn => _framesDrawn;

    /// <summary>Mean time of a world update after the warm-up frames, in milliseconds.</summary>
    public double AverageUpdateMs => _timedFrames == 0 ? 0 : Milliseconds(_updateTicks) / _timedFrames;

    /// <summary>Mean managed bytes allocated by a whole frame (update and drawing) after the warm-up frames.</summary>
    public double AverageAllocatedBytes => _timedFrames == 0 ? 0 : _allocatedBytes / (double)_timedFrames;

    /// <summary>Mean time of drawing (3D, UI and the end of the world's frame) after the warm-up frames.</summary>
    public double AverageDrawMs => _timedFrames == 0 ? 0 : Milliseconds(_drawTicks) / _timedFrames;

    /// <summary>Frames per second of real time after the warm-up frames, everything included
    /// (the driver finishing and showing each frame too).</summary>
    public double FramesPerSecond =>
        _timedFrames < 2 || _timedEnded <= _timedStarted ? 0 : (_timedFrames - 1) * (double)Stopwatch.Frequency / (_timedEnded - _timedStarted);

    private static double Milliseconds(long stopwatchTicks) => stopwatchTicks * 1000.0 / Stopwatch.Frequency;

    /// <summary>The graphics device exists and the first frame is being set up.</summary>
    public bool Started { get; private set; }

    public double FirstFrameShownMs { get; private set; }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (FirstFrameShownMs == 0 && _framesDrawn > 0) FirstFrameShownMs = SinceProcessStart();
    }

    private static double SinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        catch (Exception ex) when (ex is InvalidOperationException or PlatformNotSupportedException or System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    protected override void Initialize()
    {
        // MonoGame shows the window only once the first update has run: the world is awaited here,
        // with the graphics device made meanwhile, and a run without one ends before anything shows.
        TakeWorld();
        Started = true;
        FitWindowToDisplay();
        // The world may still be in the worker's hands: the saved full screen and vertical sync
        // settings follow at the first update, before the first frame is drawn (FollowDisplaySettings).
        base.Initialize();
    }

    /// <summary>
    /// A window asked for larger than the display it opens on (a 1280x720 window on a 1024x768
    /// screen) shrinks, keeping its shape, to nine tenths of the display.
    /// </summary>
    private void FitWindowToDisplay()
    {
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        var (w, h) = GameHost.FitInside(_graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight, mode.Width, mode.Height);
        if (w == _graphics.PreferredBackBufferWidth && h == _graphics.PreferredBackBufferHeight) return;
        _graphics.PreferredBackBufferWidth = w;
        _graphics.PreferredBackBufferHeight = h;
        _windowedWidth = w;
        _windowedHeight = h;
        _graphics.ApplyChanges();
    }

    private void ApplyVSync()
    {
        var wanted = _world.Render.VSync && !_options.Unthrottled;
        if (_graphics.SynchronizeWithVerticalRetrace == wanted) return;
        _graphics.SynchronizeWithVerticalRetrace = wanted;
        _graphics.ApplyChanges();
    }

    /// <summary>The game's settings changed full screen or vertical sync: follow them.</summary>
    private void FollowDisplaySettings()
    {
        if (_world.Render.FullScreen != _graphics.IsFullScreen) SetFullScreen(_world.Render.FullScreen);
        ApplyVSync();
    }

    protected override void LoadContent()
    {
        // The window opens at a default size and is then set to the one asked for; the GL surface
        // takes the new size only when a frame is handed over. One empty frame handed over now lets
        // the first frame the game draws fill the whole window, instead of a corner of it. Handed
        // over first, before any texture goes up: the device's first finish of queued work then
        // falls here once, not in the first upload as well.
        GraphicsDevice.Clear(XColor.Black);
        GraphicsDevice.Present();
        _renderer = new Renderer3D(GraphicsDevice);
        _ui = new UiRenderer(GraphicsDevice, TakeFonts());
        _input = new WindowInput(Window);
        SyncScreenSize();
    }

    private UiFonts TakeFonts()
    {
        var loading = _fontsLoading!;
        _fontsLoading = null;
        return loading.GetAwaiter().GetResult();
    }

    /// <summary>World work running on a worker while the window opens; awaited before the world is touched.</summary>
    public Task? Preparing { get; set; }

    // The window is shown (and gains focus) before its content is loaded: waiting there for the
    // world would hold up the loading, so a change of focus until then is passed on when the world
    // is this thread's, before its first update.
    private void SetApplicationPaused(bool paused)
    {
        if (!_worldReady)
        {
            _pausedBeforeReady = paused;
            return;
        }
        _world.SetApplicationPaused(paused);
    }

    private void AwaitPreparing()
    {
        if (_worldReady) return;
        _worldReady = true;
        var p = Preparing;
        Preparing = null;
        // A fault in it is the game's, as it would be had it run in the first frame.
        p?.GetAwaiter().GetResult();
        // The world is this thread's from here on.
        if (_options.FullScreen) _world.Render.FullScreen = true;
        if (_pausedBeforeReady is { } paused) _world.SetApplicationPaused(paused);
    }

    protected override void Update(GameTime gameTime)
    {
        AwaitPreparing();
        var now = Stopwatch.GetTimestamp();
        if (_frameStarted != 0) _world.Render.Stats.FrameMilliseconds = Milliseconds(now - _frameStarted);
        _frameStarted = now;
        SyncScreenSize();
        _input?.Poll(_world, IsActive);
        HandleHostKeys();
        FollowDisplaySettings();
        var start = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        _world.Update(SimulationStep);
        var updated = Stopwatch.GetTimestamp();
        _world.Render.Stats.UpdateMilliseconds = Milliseconds(updated - start);
        if (_framesDrawn >= _warmUp)
        {
            _updateTicks += updated - start;
            _allocatedBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        }
        if (_world.QuitRequested) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        AwaitPreparing();
        SyncScreenSize();
        var start = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        // Everything the first frame's canvases show goes up before anything is drawn (see Prepare).
        if (_framesDrawn == 0) _ui!.Prepare(_world);
        _renderer!.Draw(_world);
        var stats = _world.Render.Stats;
        var drawsBefore = GraphicsDevice.Metrics.DrawCount;
        _ui!.Draw(_world);
        stats.UiDrawCalls = (int)(GraphicsDevice.Metrics.DrawCount - drawsBefore);
        _world.EndFrame();
        var drawn = Stopwatch.GetTimestamp();
        stats.DrawMilliseconds = Milliseconds(drawn - start);
        if (_framesDrawn >= _warmUp)
        {
            _drawTicks += drawn - start;
            _allocatedBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (_timedFrames == 0) _timedStarted = drawn;
            _timedEnded = drawn;
            _timedFrames++;
        }
        _framesDrawn++;
        if (_framesDrawn == 1) IsFixedTimeStep = !_options.Unthrottled;
        if (_options.ScreenshotPath is not null && _framesDrawn == _options.ScreenshotAfterFrames)
        {
            SaveScreenshot(_options.ScreenshotPath);
            Exit();
        }
        else if (_options.QuitAfterFrames > 0 && _framesDrawn >= _options.QuitAfterFrames)
        {
            Exit();
        }
        if (_world.QuitRequested) Exit();
        base.Draw(gameTime);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        AwaitPreparing();
        DisposeWorld();
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        _ui?.Dispose();
        _renderer?.Dispose();
        base.UnloadContent();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) DisposeWorld();
        // Closed before the fonts were handed to the UI pass.
        if (disposing && _fontsLoading is not null)
        {
            try { TakeFonts().Dispose(); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // Nothing was drawn with them; a fault in reading them has nowhere to go now.
            }
        }
        base.Dispose(disposing);
    }

    /// <summary>Reads the back buffer (the frame just drawn) and writes it as a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        var pp = GraphicsDevice.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        var pixels = new XColor[w * h];
        GraphicsDevice.GetBackBufferData(pixels);
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            rgba[i * 4] = c.R;
            rgba[i * 4 + 1] = c.G;
            rgba[i * 4 + 2] = c.B;
            rgba[i * 4 + 3] = 255; // the window is opaque whatever alpha the passes left behind
        }
        try
        {
            PngEncoder.Write(path, rgba, w, h);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The path was checked at start-up; a disk that filled up since is reported, not a crash.
            ScreenshotError = $"Cannot write the screenshot {path}: {ex.Message}";
            _world.Log.Error(ScreenshotError);
            return;
        }
        _world.Log.Info($"Screenshot {w}x{h} written to {path} after {_framesDrawn} frames.");
    }

    private void HandleHostKeys()
    {
        var keys = Keyboard.GetState();
        if (IsActive)
        {
            var alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
            if (Pressed(keys, Keys.F11) || (alt && Pressed(keys, Keys.Enter))) _world.Render.FullScreen = !_graphics.IsFullScreen;
        }
        _previousKeys = keys;
    }

    private bool Pressed(KeyboardState keys, Keys key) => keys.IsKeyDown(key) && !_previousKeys.IsKeyDown(key);

    private void SetFullScreen(bool fullScreen)
    {
        if (fullScreen == _graphics.IsFullScreen) return;
        _resizing = true;
        try
        {
            if (fullScreen)
            {
                _windowedWidth = _graphics.PreferredBackBufferWidth;
                _windowedHeight = _graphics.PreferredBackBufferHeight;
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                _graphics.PreferredBackBufferWidth = mode.Width;
                _graphics.PreferredBackBufferHeight = mode.Height;
            }
            else
            {
                _graphics.PreferredBackBufferWidth = _windowedWidth;
                _graphics.PreferredBackBufferHeight = _windowedHeight;
            }
            _graphics.IsFullScreen = fullScreen;
            _graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }
        SyncScreenSize();
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing || _graphics.IsFullScreen) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return; // minimised
        if (b.Width == _graphics.PreferredBackBufferWidth && b.Height == _graphics.PreferredBackBufferHeight) return;
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = b.Width;
            _graphics.PreferredBackBufferHeight = b.Height;
            _graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }
        SyncScreenSize();
    }

    private void SyncScreenSize()
    {
        if (GraphicsDevice is null || _world is null) return;
        var pp = GraphicsDevice.PresentationParameters;
        _world.Render.ScreenWidth = pp.BackBufferWidth;
        _world.Render.ScreenHeight = pp.BackBufferHeight;
    }

    private void DisposeWorld()
    {
        if (_worldDisposed || !_attached) return;
        // Closed before the world it awaited came (the graphics device failed): it is still disposed.
        if (_coming is { } coming)
        {
            _coming = null;
            try { _world = coming.GetAwaiter().GetResult()!; }
            catch (Exception ex) when (ex is not OutOfMemoryException) { /* its fault is reported by the host */ }
        }
        if (_world is null) return;
        // Closed before the first frame: the worker may still be busy with the world.
        try
        {
            AwaitPreparing();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _world.Log.Error($"Preparing the first scene failed: {ex.Message}");
        }
        _worldDisposed = true;
        _world.Dispose();
    }
}

