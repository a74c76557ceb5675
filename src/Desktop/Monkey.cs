using System.Numerics;
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.race;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;
using Rl = Raylib_cs.Raylib;

namespace MotoCircuit.Desktop;

/// <summary>
/// --monkey: random input over whatever the game shows, for as long as asked. Each frame it may
/// press a shown button (held for a while, or pressed and released inside one frame), tap a key,
/// drag across the window, scroll, type, or resize the window; a scene that nothing has left for
/// a while is left for another of the game's screens. Every second it checks what a player must
/// never see: an exception in the log, the window no longer drawing, a profile value out of range.
/// It knows no scene or button by name: it takes what is on screen.
/// </summary>
internal sealed class Monkey : IDisposable
{
    // The mouse is pointer 0 and --click's is 1; the autopilot's controls start at 5.
    const int MonkeyPointer = 2;
    const double StuckSeconds = 15;

    static readonly KeyCode[] GameKeys =
    {
        KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D,
        KeyCode.Space, KeyCode.LeftShift, KeyCode.Escape, KeyCode.Return, KeyCode.C, KeyCode.G, KeyCode.R, KeyCode.Tab,
        KeyCode.Backspace, KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4,
    };

    static readonly (int w, int h)[] Sizes = { (1280, 720), (800, 600), (1920, 1080), (640, 360), (1024, 768), (400, 300), (1600, 900), (720, 1280), (320, 200) };

    readonly double seconds;
    readonly System.Random rng;
    readonly Action<string> onLog;
    readonly HashSet<string> scenesSeen = new();
    readonly List<string> broken = new();
    int keys, clicks, shortClicks, drags, resizes, jumps, restarts, exceptions;
    double elapsed;
    // A press in progress: released at releaseFrame, moving towards `to` on the way for a drag.
    bool held;
    int releaseFrame;
    Vector2 at, to;
    int drawnThisSecond, secondsChecked;
    double nextCheck = 1, sceneSince;
    string? scene;

    public Monkey(double seconds, int seed)
    {
        this.seconds = seconds;
        rng = new System.Random(seed);
        onLog = line =>
        {
            if (line.StartsWith("error:", StringComparison.Ordinal) && line.Contains("Exception", StringComparison.Ordinal))
                Interlocked.Increment(ref exceptions);
        };
        Log.LineWritten += onLog;
    }

    /// <summary>Before the frame: this frame's random input, fed after the real devices were read.</summary>
    public void Feed(int frame, int width, int height)
    {
        if (held)
        {
            if (to != at) Input.Feed.PointerMove(MonkeyPointer, at = Vector2.Lerp(at, to, 0.25f));
            if (frame >= releaseFrame)
            {
                Input.Feed.Pointer(MonkeyPointer, at, false);
                held = false;
            }
            return;
        }
        int roll = rng.Next(1000);
        if (roll < 150) PressButton(frame);
        else if (roll < 330) TapKey();
        else if (roll < 370) Drag(frame, width, height);
        else if (roll < 385) Input.Feed.Scroll(new Vector2(0f, rng.Next(-3, 4)));
        else if (roll < 395) Input.Feed.Char((char)rng.Next('a', 'z' + 1));
        else if (roll < 403) Resize();
    }

    void PressButton(int frame)
    {
        var shown = new List<Vector2>();
        foreach (var o in EngineLoop.Objects)
            if (o.IsAlive && o.activeInHierarchy && o.transform is RectTransform rt && o.GetComponent<Button>() is { interactable: true })
                shown.Add(rt.screenRect.center);
        if (shown.Count == 0) return;
        at = to = shown[rng.Next(shown.Count)];
        clicks++;
        Input.Feed.Pointer(MonkeyPointer, at, true);
        if (rng.Next(2) == 0)
        {
            // Down and up between two frames: the press must still count.
            Input.Feed.Pointer(MonkeyPointer, at, false);
            shortClicks++;
            return;
        }
        held = true;
        releaseFrame = frame + 1 + rng.Next(rng.Next(4) == 0 ? 120 : 10);
    }

    void TapKey()
    {
        var key = rng.Next(5) == 0 ? (KeyCode)rng.Next(1, (int)KeyCode.Mouse0) : GameKeys[rng.Next(GameKeys.Length)];
        keys++;
        Input.Feed.Key(key, true);
        // Otherwise the device poll of the next frame lets it go: a one-frame press.
        if (rng.Next(2) == 0) Input.Feed.Key(key, false);
    }

    void Drag(int frame, int width, int height)
    {
        at = new Vector2(rng.Next(width), rng.Next(height));
        to = new Vector2(rng.Next(width), rng.Next(height));
        drags++;
        Input.Feed.Pointer(MonkeyPointer, at, true);
        held = true;
        releaseFrame = frame + 5 + rng.Next(40);
    }

    void Resize()
    {
        var (w, h) = Sizes[rng.Next(Sizes.Length)];
        Rl.SetWindowSize(w, h);
        resizes++;
    }

    /// <summary>After the frame. True once the time is up.</summary>
    public bool Tick(double now, bool drew)
    {
        elapsed = now;
        if (drew) drawnThisSecond++;
        if (Application.isQuitting)
        {
            // The game's own quit button: the run goes on, as if the player started the game again.
            restarts++;
            Application.CancelQuit();
            Log.Info($"monkey: the game quit from its own controls at {now:0} s; it starts again on its first screen");
            var first = SceneManager.RegisteredScenes().FirstOrDefault();
            if (first.name != null) SceneManager.LoadScene(first.name);
        }
        string active = SceneManager.GetActiveScene().name;
        if (active != scene)
        {
            scene = active;
            sceneSince = now;
            scenesSeen.Add(active);
        }
        else if (now - sceneSince > StuckSeconds) JumpToAnotherScreen(now);
        if (now >= nextCheck)
        {
            nextCheck = now + 1;
            secondsChecked++;
            // A second without one drawn frame, other than while the window is minimised, is a hang.
            if (drawnThisSecond == 0 && !Rl.IsWindowMinimized()) Break($"nothing drawn in second {secondsChecked}");
            drawnThisSecond = 0;
            CheckProfile();
        }
        return now >= seconds;
    }

    /// <summary>Nothing on this screen led anywhere for a while: one of the game's own screens (build order below the development scenes).</summary>
    void JumpToAnotherScreen(double now)
    {
        var screens = SceneManager.RegisteredScenes().Where(s => s.buildIndex < TestGround.BuildIndex && s.name != scene).ToList();
        sceneSince = now;
        if (screens.Count == 0) return;
        jumps++;
        if (held)
        {
            Input.Feed.Pointer(MonkeyPointer, at, false);
            held = false;
        }
        SceneManager.LoadScene(screens[rng.Next(screens.Count)].name);
    }

    void CheckProfile()
    {
        int cash = Prefs.GetInt(PrefKeys.TotalCash);
        if (cash < 0) Break($"cash is {cash}");
        foreach (string key in new[] { PrefKeys.upgradeSpeed, PrefKeys.upgradeBraking, PrefKeys.upgradeHandling, PrefKeys.upgradeNitro, PrefKeys.upgradeXp, PrefKeys.upgradeWin, PrefKeys.upgradeSkill })
            if (Prefs.HasKey(key) && Prefs.GetInt(key) is var level && level is < 1 or > 10) Break($"{key} is level {level}");
        foreach (string mode in GameValues.Modes)
        {
            if (Prefs.HasKey(PrefKeys.Laps(mode)) && Prefs.GetInt(PrefKeys.Laps(mode)) is var laps && laps is < 1 or > RaceStore.MaxLaps) Break($"{mode} has {laps} laps");
            if (Prefs.HasKey(PrefKeys.Opponents(mode)) && Prefs.GetInt(PrefKeys.Opponents(mode)) is var n && n is < 0 or > RaceStore.MaxOpponents) Break($"{mode} has {n} opponents");
        }
        if (Prefs.GetInt(PrefKeys.knockOutNo) < 0) Break($"knockout number {Prefs.GetInt(PrefKeys.knockOutNo)}");
        if (Prefs.GetFloat(PrefKeys.totalTimePlayed) is < 0f or float.NaN) Break("negative play time");
    }

    void Break(string what)
    {
        // One line per kind of breakage, not one a second.
        if (broken.Contains(what)) return;
        broken.Add(what);
        Log.Error("monkey: " + what);
    }

    /// <summary>The run's summary line; the exit code: 0 when nothing broke.</summary>
    public bool Report(int frames)
    {
        if (exceptions > 0) Break($"{exceptions} exception(s) in the log");
        Log.Info($"monkey: {elapsed:0} s of {seconds:0}, {frames} frames, {restarts} restarts after the game's quit, {clicks} button presses ({shortClicks} inside a frame), {keys} keys, {drags} drags, {resizes} resizes, " +
                 $"{jumps} screen jumps, screens seen: {string.Join(", ", scenesSeen)}; {exceptions} exceptions, {(broken.Count == 0 ? "profile and window sound" : "BROKEN: " + string.Join("; ", broken))}");
        return broken.Count == 0;
    }

    public void Dispose() => Log.LineWritten -= onLog;
}
