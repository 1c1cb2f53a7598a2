using System.Diagnostics;
using Desktop.Rendering;
using Engine;
using Engine.UI;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Runs the game in a portrait window: input from the mouse (as touch 0), keys and gamepad (and an input
/// script), one world step per frame, then the 3D pass and the UI. F11 toggles full screen. Closing the
/// window is the quit moment (quit hooks, preferences saved); a run ended by an exception has it too.
/// With a frame count the run is repeatable:
/// every frame is 1/60 s of game time, whatever the wall clock says.
/// </summary>
public sealed class WindowRunner
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const string Title = "Zestra Arena";
    private const TraceLogLevel LibraryLogLevel = TraceLogLevel.Warning;

    private readonly DesktopOptions _options;
    private readonly TextWriter _output;
    private readonly Action<World>? _setup;

    /// <param name="setup">Builds the world's content in code instead of opening the game's content (demos, tests).</param>
    public WindowRunner(DesktopOptions options, TextWriter output, Action<World>? setup = null)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _output = output ?? throw new ArgumentNullException(nameof(output));
        _setup = setup;
    }

    /// <summary>Where a run that cannot start says why (standard error unless set).</summary>
    public TextWriter Errors { get; init; } = Console.Error;

    /// <summary>
    /// Frames left out of the summary's allocation figures, while the first frames make what every later
    /// one reuses (a bench lets a fight reach its steady state first).
    /// </summary>
    public int WarmUpFrames { get; init; } = 10;

    /// <summary>What the last run measured; null before a run has drawn a frame.</summary>
    public RunSummary? Summary { get; private set; }

    public int Run(CancellationToken cancel)
    {
        // Read everything that can be wrong before a window appears.
        var script = _options.InputScriptPath is { } scriptPath ? InputScript.Load(scriptPath, InputBridge.IsKeyName) : null;
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        string textFont = Path.Combine(assets, "fonts", "Comfortaa-Bold.ttf");
        string iconFont = Path.Combine(assets, "fonts", "fontawesome-webfont.ttf");

        if (DisplayCheck.Problem() is { } problem)
        {
            Errors.WriteLine($"Could not open a window: {problem}. Use --headless to run without one.");
            return 1;
        }
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        // From here on, so the debug console can show the start-up (the graphics and sound it got).
        Zestra.Platform.LogHistory.Of(log);
        // Before any native code allocates: the GL driver's heap use is what the settings are for.
        NativeHeap.Configure();
        // The world and its content need no window: they come up on a worker while the window opens.
        var opening = Task.Run(() => OpenWorld(log));
        var atlas = new UIAtlasCache(AppFolders.Cache(), log).Obtain(textFont, iconFont);

        Raylib.SetTraceLogLevel(LibraryLogLevel);
        if (!OpenWindow(log))
        {
            // The world never ran, so it has nothing to save; a content fault is beside the point now.
            opening.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
            Errors.WriteLine("Could not open a window (is a display available?). Use --headless to run without one.");
            return 1;
        }

        var stats = new RenderStats();
        AudioDevice? audio = null;
        SoundOutput? sound = null;
        QuadBatch? batch = null;
        TextureLibrary? textures = null;
        SceneRenderer? scene = null;
        UIRenderer? ui = null;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(DefaultWidth / 4, DefaultHeight / 4);
            Raylib.SetTargetFPS(_options.TargetFps);
            audio = AudioDevice.Open(log, LibraryLogLevel);
            sound = new SoundOutput(audio);
            foreach (var clip in Content.Audio.GameSoundClips.All) sound.Preload(clip);

            batch = new QuadBatch(stats);
            textures = new TextureLibrary(assets, log);
            scene = new SceneRenderer(batch, stats, textures, log);
            var fonts = new FontLibrary(atlas.Text, atlas.Icons, log);
            ui = new UIRenderer(batch, stats, textures, fonts, atlas, log);

            // A fault of the content is thrown here, as it was raised.
            var world = opening.GetAwaiter().GetResult();
            world.Pointer.FontMetrics = fonts;
            try
            {
                UpdateScreen(world);
                _setup?.Invoke(world);

                return Loop(world, script, new InputBridge(), batch, scene, ui, stats, sound, cancel);
            }
            catch
            {
                HeadlessRunner.QuitAfterFault(world, log);
                throw;
            }
        }
        finally
        {
            ui?.Dispose();
            scene?.Dispose();
            textures?.Dispose();
            batch?.Dispose();
            sound?.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The world with the game's content opened and its first scene on the way (what <see cref="GameStart"/>
    /// does), or for a runner given a setup, the bare world its setup fills once the window is up. A world
    /// whose content fails to open has its quit moment, as one failing later does.
    /// </summary>
    private World OpenWorld(Log log)
    {
        var world = GameStart.CreateWorld(_options, log);
        if (_setup is not null) return world;
        try
        {
            GameStart.OpenContent(world, _options);
        }
        catch
        {
            HeadlessRunner.QuitAfterFault(world, log);
            throw;
        }
        return world;
    }

    /// <summary>
    /// Opens the window, multisampled unless the options say not to or the GPU is a software rasteriser
    /// (a virtual display, a machine without a GPU), where four samples halve the frame rate. The window
    /// starts hidden to learn which GPU it got; window flags only accumulate, so a multisampled window
    /// is a second one.
    /// </summary>
    private bool OpenWindow(Log log)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!Raylib.IsWindowReady()) return false;
        if (_options.Multisample)
        {
            string? renderer = GpuInfo.Renderer();
            if (GpuInfo.IsSoftware(renderer))
            {
                log.Info($"Drawing without multisampling on the software renderer {renderer}.");
            }
            else
            {
                Raylib.CloseWindow();
                Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
                Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
                if (!Raylib.IsWindowReady()) return false;
            }
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        return true;
    }

    private int Loop(World world, InputScript? script, InputBridge bridge, QuadBatch batch, SceneRenderer scene, UIRenderer ui, RenderStats stats, SoundOutput sound, CancellationToken cancel)
    {
        var player = script is null ? null : new InputScriptPlayer(script);
        var autoplayer = _options.Autoplay ? new Autoplayer() : null;
        var skinPicker = _options.Skin is int skin ? new SkinPicker(skin) : null;
        var tally = PlayTally.Attach(world);
        var drawList = new UIDrawList();
        int? limit = _options.Frames;
        bool fixedStep = limit is not null;
        var clock = Stopwatch.StartNew();
        var totals = new RunSummary.Builder();
        double elapsed = 0;
        int frames = 0;
        bool captured = false;

        while (!cancel.IsCancellationRequested && !Raylib.WindowShouldClose() && (limit is null || frames < limit))
        {
            long frameStart = Stopwatch.GetTimestamp();
            // The host's own work is everything in the frame but the world's step and the drawing.
            long hostBefore = GC.GetAllocatedBytesForCurrentThread();
            UpdateScreen(world);

            float delta = fixedStep ? HeadlessRunner.FrameSeconds : Math.Clamp(Raylib.GetFrameTime(), 1e-4f, 0.25f);
            if (frames == 0 && !fixedStep) delta = HeadlessRunner.FrameSeconds;
            elapsed += delta;
            player?.Advance(elapsed, bridge.Script);
            autoplayer?.Advance(world, bridge.Script);
            bridge.Update(world);
            autoplayer?.Steer(world.Input);
            // From the world's input, which keeps a tap shorter than a frame (and a scripted F11).
            if (world.Input.GetKeyDown(Engine.Input.Key.F11)) Raylib.ToggleBorderlessWindowed();
            long stepBefore = GC.GetAllocatedBytesForCurrentThread();
            world.Step(delta);
            long stepAfter = GC.GetAllocatedBytesForCurrentThread();
            skinPicker?.Apply(world);
            sound.Play(world.Audio);

            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            stats.Reset();
            Raylib.BeginDrawing();
            DrawFrame(world, scene, ui, batch, drawList);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            long host = stepBefore - hostBefore + (allocatedBefore - stepAfter);

            bool last = limit is not null && frames + 1 == limit;
            if (last && _options.ScreenshotPath is { } path)
            {
                Capture(path);
                captured = true;
            }
            long workTicks = Stopwatch.GetTimestamp() - frameStart;
            long endBefore = GC.GetAllocatedBytesForCurrentThread();
            Raylib.EndDrawing();
            frames++;
            host += GC.GetAllocatedBytesForCurrentThread() - endBefore;
            totals.Add(stats, workTicks, allocated, host, measured: frames > WarmUpFrames);
        }

        // A run stopped by the user (or of no frames) still leaves the picture it asked for.
        if (_options.ScreenshotPath is { } shot && !captured)
        {
            Raylib.BeginDrawing();
            DrawFrame(world, scene, ui, batch, drawList);
            Capture(shot);
            Raylib.EndDrawing();
        }

        world.Quit();
        clock.Stop();
        var summary = totals.Build(frames, clock.Elapsed, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), scene.UploadedMeshes) with { Play = tally.ToString() };
        Summary = summary;
        _output.WriteLine(summary.ToString());
        return 0;
    }

    private static void DrawFrame(World world, SceneRenderer scene, UIRenderer ui, QuadBatch batch, UIDrawList drawList)
    {
        scene.Draw(world);
        drawList.Fill(world);
        ui.Draw(drawList, Raylib.GetScreenHeight());
        batch.Flush();
    }

    private static void UpdateScreen(World world)
    {
        var screen = world.Screen;
        screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        screen.Height = Math.Max(1, Raylib.GetScreenHeight());
        var scale = Raylib.GetWindowScaleDPI();
        screen.Dpi = 96f * (scale.X > 0f ? scale.X : 1f);
    }

    /// <summary>Saves the frame drawn so far (before it is shown, while it is still in the back buffer).</summary>
    private static void Capture(string path)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
                throw new IOException($"The screenshot could not be written to '{full}'.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
