using System.Diagnostics;
using System.Numerics;
using MotoCircuit.Desktop.Platform;
using MotoCircuit.Desktop.Rendering;
using MotoCircuit.Game;
using MotoCircuit.Game.content;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using ConfigFlags = Raylib_cs.ConfigFlags;
using TraceLogLevel = Raylib_cs.TraceLogLevel;
using RlColor = Raylib_cs.Color;

namespace MotoCircuit.Desktop;

/// <summary>
/// The desktop run: a window, the engine's frame loop, the renderer, input and sound.
/// The host gives the engine's frame runner its clock, input, picture and sound: input, then
/// EngineLoop.RunFrame (the frame, then <see cref="IFrameHost.Present"/>, the end of the frame and
/// <see cref="IFrameHost.Audio"/>).
/// </summary>
internal sealed class DesktopHost : IDisposable, IFrameHost
{
    const string Title = "MotoCircuit";
    const float FixedFrame = 1f / 60f;
    // Exit codes: 0 done, 1 no display, 2 bad command line (an unknown scene too), 3 screenshot not written, 4 a --click found no button,
    // 5 the profile is in use by another copy of the game, 6 a --monkey run found a fault.
    const int ExitScreenshotFailed = 3, ExitNoScene = 2, ExitClickMissed = 4, ExitProfileInUse = 5, ExitMonkeyFault = 6;
    // The mouse is pointer 0 and the autopilot's controls start at 5.
    const int ClickPointer = 1;

    readonly DesktopOptions options;
    readonly DateTime processStart;
    bool windowOpen, prefsOpen;
    ProfileLock? profileLock;
    Monkey? monkey;
    string? throwawayDir;
    GpuResources? gpu;
    SceneRenderer? scene;
    UiPainter? ui;
    AudioOutput? audio;
    readonly InputBridge input = new();
    readonly KeepAwake keepAwake = new();
    readonly FrameTimes frameTimes = new(8192);

    public DesktopHost(DesktopOptions options, DateTime processStart)
    {
        this.options = options;
        this.processStart = processStart;
    }

    public int Run()
    {
        var startup = Stopwatch.StartNew();
        // The glyph atlases are painted on workers while the window opens; the first draw only uploads them.
        Fonts.Prepare();
        // What the first frame needs but the window does not (the scenes, the profile, the log) is
        // made on a worker while the window opens, hidden until the stored display settings are
        // read; the main thread touches none of it until the worker is done.
        var prepared = Task.Run(Prepare);
        OpenWindow();
        long window = startup.ElapsedMilliseconds;
        var (exit, first, dataDir) = prepared.GetAwaiter().GetResult();
        if (exit != 0) return exit;
        prefsOpen = true;
        long opened = startup.ElapsedMilliseconds;
        int seed = options.Seed ?? (int)(DateTime.UtcNow.Ticks & 0x7fffffff);
        Random.InitState(seed);
        Log.Info($"MotoCircuit desktop: data in {dataDir}, seed {seed}");
        if (options.HasRaceSetup)
        {
            RaceSetupOptions.Write(options);
            Log.Info($"race set-up from the command line: mode '{Prefs.GetString(PrefKeys.ModeSel)}', difficulty '{Prefs.GetString(PrefKeys.DifficultySel)}'");
        }
        // A monkey run presses every button: addresses are only recorded, no browser opens.
        Application.UrlOpener = options.MonkeySeconds == null ? Application.OpenWithSystem : null;

        RegisterScenes(options);
        GameSettings.Load(CommandLineDisplay);
        if (options.MonkeySeconds is { } monkeySeconds) monkey = new Monkey(monkeySeconds, seed);
        ShowWindow();
        input.Start();
        DesktopServices.Install();
        long shown = startup.ElapsedMilliseconds;
        gpu = new GpuResources { settleAfterLoad = true };
        scene = new SceneRenderer(gpu);
        ui = new UiPainter(gpu);
        long renderer = startup.ElapsedMilliseconds;
        VisualEffects.enabled = !options.NoEffects;
        audio = new AudioOutput(options.Mute);
        long sound = startup.ElapsedMilliseconds;
        SceneManager.sceneLoaded += OnSceneLoaded;

        EngineLoop.LoadSceneNow(first);
        Log.Info($"start-up: runtime {(DateTime.Now - processStart).TotalMilliseconds - startup.ElapsedMilliseconds:0} ms, window {window} ms, waiting for the scenes and the profile {opened - window} ms, settings {shown - opened} ms, renderer {renderer - shown} ms, sound {sound - renderer} ms, first scene {startup.ElapsedMilliseconds - sound} ms");
        return Loop();
    }

    /// <summary>
    /// Checks the first scene, takes the data directory and opens the log and the profile: an exit
    /// code (not 0) when the run cannot start, after saying why.
    /// </summary>
    (int exit, string first, string dataDir) Prepare()
    {
        EngineLoop.Reset();
        RegisterScenes(options);
        string? first = options.Scene ?? FirstScene();
        // Refused before the log is opened: a bad start leaves the last run's log as it was.
        if (first == null || !SceneManager.IsRegistered(first))
        {
            Console.Error.WriteLine(first == null ? "MotoCircuit: no scenes are registered" : $"MotoCircuit: no scene named '{first}'");
            Console.Error.WriteLine("scenes: " + string.Join(", ", SceneManager.RegisteredScenes().Select(s => s.name)));
            return (ExitNoScene, "", "");
        }
        // What an earlier launch of this build made is read back (MOTOCIRCUIT_CACHE moves the folder).
        ContentCache.Folder = JitProfile.CacheFolder();
        // A launch straight into a race builds its circuit and reads its pictures meanwhile.
        RaceScene.WarmUpInBackground(first);
        // Registered again once the profile is open: registering reads settings from it.
        EngineLoop.Reset();
        string? dataDir = OwnDataDirectory();
        if (dataDir == null) return (ExitProfileInUse, "", "");
        // The sound bank takes longer to synthesise than the window takes to open.
        MotoCircuit.Game.content.Sounds.WarmUpInBackground();
        Log.OpenFile(dataDir);
        if (throwawayDir != null) Log.Info($"playing on a throw-away copy of the profile in {DataDirectory.Resolve(options.DataDir)}: nothing of this run is kept");
        else if (profileLock == null) Log.Warning($"no lock could be taken on {dataDir}: a second copy of the game would not be stopped");
        Prefs.Open(dataDir);
        return (0, first, dataDir);
    }

    /// <summary>
    /// The data directory this run may write: the player's, held by a lock for the whole run, or with
    /// --throwaway-profile a copy of it. Null (after saying why) when another copy of the game has it.
    /// </summary>
    string? OwnDataDirectory()
    {
        string dataDir = DataDirectory.Resolve(options.DataDir);
        if (options.ThrowawayProfile)
        {
            throwawayDir = Path.Combine(Path.GetTempPath(), "motocircuit-throwaway-" + Guid.NewGuid().ToString("N"));
            if (!Prefs.CopyProfile(dataDir, throwawayDir, out string why)) Console.Error.WriteLine($"MotoCircuit: a fresh throw-away profile ({why})");
            return throwawayDir;
        }
        if (ProfileLock.TryAcquire(dataDir, out profileLock, out _) == ProfileLock.Result.InUse)
        {
            Console.Error.WriteLine($"MotoCircuit: the profile in {dataDir} is in use by another copy of the game. Close that copy first, or start this one with --throwaway-profile to play on a copy that is not kept.");
            return null;
        }
        return dataDir;
    }

    // The end of the last drawn frame, and the scene built since then whose first frame is still to come.
    long lastDrawn;
    (string name, long since)? newScene;

    void OnSceneLoaded(Scene s)
    {
        gpu?.OnSceneLoaded();
        if (lastDrawn != 0) newScene = (s.name, lastDrawn);
        // Demo mode: it presses the on-screen controls; the panels are left to the person watching.
        if (options.Autopilot && MotoCircuit.Game.race.Autopilot.Attach() != null) Log.Info($"autopilot rides in '{s.name}'");
    }

    static void RegisterScenes(DesktopOptions options)
    {
        GameScenes.RegisterAll(new GameOptions { EraseProfile = options.EraseProfile, NoAds = options.NoAds });
        CheckScene.Register();
        InputCheckScene.Register();
    }

    /// <summary>The game opens on the scene of build index 0 (the splash).</summary>
    static string? FirstScene()
    {
        string? first = null;
        int lowest = int.MaxValue;
        foreach (var s in SceneManager.RegisteredScenes())
            if (s.buildIndex < lowest) { lowest = s.buildIndex; first = s.name; }
        return first;
    }

    /// <summary>Display options given on the command line win over the stored settings, for this run.</summary>
    void CommandLineDisplay()
    {
        var given = options.Given;
        if (given.Contains("--fullscreen")) Screen.fullScreen = true;
        if (given.Contains("--width") || given.Contains("--height"))
        {
            // With a size asked for and no --fullscreen, the run is windowed.
            if (!given.Contains("--fullscreen")) Screen.fullScreen = false;
            Screen.SetWindowSize(given.Contains("--width") ? options.Width : Screen.windowWidth, given.Contains("--height") ? options.Height : Screen.windowHeight);
        }
        if (given.Contains("--vsync")) Screen.vSync = true;
        if (given.Contains("--fps")) Application.targetFrameRate = options.Fps;
        // A fixed-step run (screenshots, scripts) is the same picture whatever the player's display settings.
        if (options.Frames.HasValue)
        {
            if (!given.Contains("--fullscreen")) Screen.fullScreen = false;
            if (!given.Contains("--width") && !given.Contains("--height")) Screen.SetWindowSize(options.Width, options.Height);
        }
    }

    /// <summary>Opens the window hidden, at the default size: the stored settings are not read yet.</summary>
    void OpenWindow()
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Rl.InitWindow(Screen.windowWidth, Screen.windowHeight, Title);
        windowOpen = true;
        // Escape is the game's back key, not a way out.
        Rl.SetExitKey(Raylib_cs.KeyboardKey.Null);
        Rl.SetWindowMinSize(1, 1);
        display = new DisplayState(Screen.windowWidth, Screen.windowHeight, false, false, -1);
    }

    /// <summary>The stored (or given) size onto the hidden window, centred on its monitor, then shown with the rest of the display settings.</summary>
    void ShowWindow()
    {
        if (Screen.windowWidth != display.Width || Screen.windowHeight != display.Height)
        {
            Rl.SetWindowSize(Screen.windowWidth, Screen.windowHeight);
            int monitor = Rl.GetCurrentMonitor();
            int mw = Rl.GetMonitorWidth(monitor), mh = Rl.GetMonitorHeight(monitor);
            if (mw > 0 && mh > 0) Rl.SetWindowPosition(Math.Max(0, (mw - Screen.windowWidth) / 2), Math.Max(0, (mh - Screen.windowHeight) / 2));
            display = display with { Width = Screen.windowWidth, Height = Screen.windowHeight };
        }
        Rl.ClearWindowState(ConfigFlags.HiddenWindow);
        ApplyDisplay();
    }

    record struct DisplayState(int Width, int Height, bool VSync, bool FullScreen, int Fps);
    DisplayState display;

    /// <summary>The engine's display settings onto the window, when they changed (F11, the settings panel).</summary>
    void ApplyDisplay()
    {
        // A window the player resized by its frame: that is its size now (shown in the settings, not stored).
        if (Rl.IsWindowResized() && !Screen.fullScreen && !Rl.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            int w = Rl.GetScreenWidth(), h = Rl.GetScreenHeight();
            if (w >= 320 && h >= 200)
            {
                Screen.SetWindowSize(w, h);
                display = display with { Width = Screen.windowWidth, Height = Screen.windowHeight };
            }
        }
        if (Screen.fullScreen != display.FullScreen)
        {
            // Borderless over the monitor: no video mode change, quick to toggle, the desktop stays as it was.
            if (Screen.fullScreen != Rl.IsWindowState(ConfigFlags.BorderlessWindowMode)) Rl.ToggleBorderlessWindowed();
            display = display with { FullScreen = Screen.fullScreen };
            Log.Info(Screen.fullScreen ? "display: full screen" : "display: windowed");
        }
        if (!Screen.fullScreen && (Screen.windowWidth != display.Width || Screen.windowHeight != display.Height))
        {
            Rl.SetWindowSize(Screen.windowWidth, Screen.windowHeight);
            display = display with { Width = Screen.windowWidth, Height = Screen.windowHeight };
            Log.Info($"display: window {Screen.windowWidth}x{Screen.windowHeight}");
        }
        if (Screen.vSync != display.VSync)
        {
            if (Screen.vSync) Rl.SetWindowState(ConfigFlags.VSyncHint); else Rl.ClearWindowState(ConfigFlags.VSyncHint);
            display = display with { VSync = Screen.vSync };
            vsyncIneffective = false;
            vsyncCheckFrame = frameNumber + 90;
        }
        // Frames are paced by vsync, by the cap, or (with --frames) not at all.
        int fps = options.Frames.HasValue ? 0
            : Screen.vSync && !vsyncIneffective ? 0
            : Screen.vSync && Application.targetFrameRate == 0 ? Application.DefaultFrameRate
            : Application.targetFrameRate;
        if (fps != display.Fps)
        {
            Rl.SetTargetFPS(fps);
            display = display with { Fps = fps };
        }
    }

    int frameNumber, vsyncCheckFrame = -1;
    // The frame Present draws, set by the loop; the next screenshot due; whether one failed.
    (int frame, int w, int h, bool minimised) drawing;
    int nextShot;
    bool shotFailed;

    void IFrameHost.Present()
    {
        var (frame, w, h, minimised) = drawing;
        bool shoot = nextShot < options.Shots.Count && options.Shots[nextShot].Frame == frame;
        if (!minimised)
        {
            scene!.PrepareFrame();
            scene.RenderTextureCameras();
            Rl.BeginDrawing();
            // A screen with an opaque full-window widget hides the clears and the 3D view under it.
            if (!ui!.Prepare())
            {
                Rl.ClearBackground(new RlColor(0, 0, 0, 255));
                scene.RenderScreenCameras(w, h);
            }
            ui.Draw();
            for (; shoot && nextShot < options.Shots.Count && options.Shots[nextShot].Frame == frame; nextShot++)
                if (!SaveScreenshot(options.Shots[nextShot].File)) shotFailed = true;
            Rl.EndDrawing();
        }
        else
        {
            // No drawing while minimised, but the game keeps running and listening.
            Rl.PollInputEvents();
            Thread.Sleep(10);
            if (shoot) shotFailed = true;
            while (nextShot < options.Shots.Count && options.Shots[nextShot].Frame == frame) nextShot++;
        }
        if (frame == 1) Log.Info($"first frame after {(DateTime.Now - processStart).TotalMilliseconds:0} ms");
        lastDrawn = Stopwatch.GetTimestamp();
        // From the old scene's last frame to the new one's first: the wait a scene change puts on the player.
        if (newScene is { } n && !minimised)
        {
            Log.Info($"scene {n.name} drawn {Stopwatch.GetElapsedTime(n.since, lastDrawn).TotalMilliseconds:0} ms after the last frame before it");
            newScene = null;
        }
    }

    void IFrameHost.Audio(float unscaledDelta) => audio!.Pump(unscaledDelta);
    bool vsyncIneffective;

    int Loop()
    {
        var clock = Stopwatch.StartNew();
        double last = 0, frameStart = 0;
        int frame = 0, nextClick = 0;
        nextShot = 0;
        string? clickHeld = null;
        Vector2 clickAt = default;
        if (Screen.vSync && !options.Frames.HasValue) vsyncCheckFrame = 90;
        int exit = 0;

        while (!Application.isQuitting)
        {
            // The window's close button ends the game the way the quit dialog does.
            if (Rl.WindowShouldClose())
            {
                Log.Info("window closed: quitting");
                Application.Quit();
                break;
            }
            ApplyDisplay();
            frameNumber = frame;
            double now = clock.Elapsed.TotalSeconds;
            float dt = options.Frames.HasValue ? FixedFrame : (float)(now - last);
            if (frame > 0) frameTimes.Add((float)((now - frameStart) * 1000.0));
            frameStart = now;
            last = now;

            int w = Rl.GetRenderWidth(), h = Rl.GetRenderHeight();
            bool minimised = Rl.IsWindowMinimized() || w <= 0 || h <= 0;
            if (!minimised) Screen.SetSize(w, h);
            input.Poll(Math.Max(1, w), Math.Max(1, h));
            DesktopServices.Poll();
            monkey?.Feed(frame, Math.Max(1, w), Math.Max(1, h));
            // A click is down for one frame and up the next, as a mouse press would be.
            if (clickHeld != null)
            {
                Input.Feed.Pointer(ClickPointer, clickAt, false);
                clickHeld = null;
            }
            while (nextClick < options.Clicks.Count && options.Clicks[nextClick].Frame == frame + 1)
            {
                var c = options.Clicks[nextClick++];
                string why = clickHeld != null ? $"'{clickHeld}' is clicked in the same frame" : "";
                if (clickHeld == null && ButtonCentre(c.Widget, out clickAt, out why))
                {
                    Input.Feed.Pointer(ClickPointer, clickAt, true);
                    clickHeld = c.Widget;
                    Log.Info($"frame {c.Frame}: click on '{c.Widget}' at {clickAt}");
                }
                else
                {
                    Console.Error.WriteLine($"MotoCircuit: --click {c.Widget}@{c.Frame}: {why}");
                    Log.Error($"click on '{c.Widget}' at frame {c.Frame}: {why}");
                    exit = ExitClickMissed;
                }
            }

            // The frame being drawn counts from 1.
            frame++;
            drawing = (frame, w, h, minimised);
            shotFailed = false;
            EngineLoop.RunFrame(dt, this);
            if (shotFailed) exit = ExitScreenshotFailed;
            keepAwake.Tick(now);

            if (frame == vsyncCheckFrame && Screen.vSync && !options.Frames.HasValue) CheckVSync();
            if (monkey != null && monkey.Tick(clock.Elapsed.TotalSeconds, drew: !minimised)) break;
            if (options.Frames.HasValue && frame >= options.Frames.Value) break;
        }
        if (monkey != null && !monkey.Report(frame)) exit = ExitMonkeyFault;
        Log.Info($"content cache in {ContentCache.Folder}: {ContentCache.Hits} read, {ContentCache.Misses} made, {ContentCache.Rejected} rejected and made again");
        if (frameTimes.Count > 0)
            Log.Info($"frames: {frame}, median {frameTimes.Median():0.00} ms, 95% under {frameTimes.Percentile(0.95f):0.00} ms, {scene!.DrawCalls} draws, {scene.Triangles} triangles");
        return exit;
    }

    /// <summary>
    /// The centre of an active on-screen button, when a press there reaches it (nothing covers it):
    /// the same hit test the mouse goes through.
    /// </summary>
    static bool ButtonCentre(string name, out Vector2 at, out string why)
    {
        at = default;
        GameObject? found = null;
        bool inactive = false;
        foreach (var o in EngineLoop.Objects)
        {
            if (!o.IsAlive || o.name != name) continue;
            if (o.activeInHierarchy) { found = o; break; }
            inactive = true;
        }
        if (found == null)
        {
            why = inactive ? $"'{name}' is not shown" : $"no object named '{name}'";
            return false;
        }
        if (found.transform is not MotoCircuit.Engine.UI.RectTransform rt)
        {
            why = $"'{name}' is not an on-screen widget";
            return false;
        }
        at = rt.screenRect.center;
        var hit = MotoCircuit.Engine.UI.EventSystem.Raycast(at);
        if (hit == null || !hit.transform.IsChildOf(found.transform))
        {
            why = hit == null ? $"nothing takes the press at the centre of '{name}'" : $"'{name}' is covered by '{hit.name}'";
            return false;
        }
        why = "";
        return true;
    }

    /// <summary>Where vsync has no effect (no compositor, a virtual display) the cap takes over.</summary>
    bool CheckVSync()
    {
        int monitor = Rl.GetCurrentMonitor();
        int hz = Rl.GetMonitorRefreshRate(monitor);
        float median = frameTimes.Median();
        if (hz <= 0 || median < 800f / hz)
        {
            int cap = Application.targetFrameRate > 0 ? Application.targetFrameRate : Application.DefaultFrameRate;
            Log.Info($"vsync is not pacing frames ({median:0.0} ms a frame); capping at {cap} fps");
            vsyncIneffective = true;
        }
        return true;
    }

    static bool SaveScreenshot(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            bool ok = Platform.ScreenCapture.SaveWindow(full);
            if (ok) Log.Info($"screenshot written to {full}");
            else Log.Error($"cannot write screenshot {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"cannot write screenshot {path}: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        SceneManager.sceneLoaded -= OnSceneLoaded;
        monkey?.Dispose();
        audio?.Dispose();
        ui?.Dispose();
        scene?.Dispose();
        gpu?.Dispose();
        keepAwake.Dispose();
        if (windowOpen) Rl.CloseWindow();
        if (prefsOpen) Prefs.Close();
        Log.CloseFile();
        profileLock?.Dispose();
        if (throwawayDir != null)
            try { Directory.Delete(throwawayDir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"MotoCircuit: cannot remove {throwawayDir}: {e.Message}"); }
    }
}

/// <summary>Frame durations in a fixed buffer, for the median at the end of a run.</summary>
internal sealed class FrameTimes(int capacity)
{
    readonly float[] times = new float[capacity];
    int next;

    public int Count { get; private set; }

    public void Add(float ms)
    {
        times[next] = ms;
        next = (next + 1) % times.Length;
        if (Count < times.Length) Count++;
    }

    public float Median() => Percentile(0.5f);

    public float Percentile(float p)
    {
        if (Count == 0) return 0f;
        var copy = times[..Count];
        Array.Sort(copy);
        return copy[Math.Clamp((int)MathF.Round(p * (Count - 1)), 0, Count - 1)];
    }
}
