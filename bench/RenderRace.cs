using MotoCircuit.Desktop.Rendering;
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.race;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;

namespace MotoCircuit.Bench;

/// <summary>
/// Frame time of a Quick Race of eleven riders in the desktop renderer, frozen on the grid the
/// moment control is given (chase view, full HUD, mini-map), against a bare raylib loop drawing
/// the same meshes with the same shaders and matrices in the same process, in alternating blocks
/// of frames: the floor our renderer's own overhead sits on.
/// </summary>
static class RenderRace
{
    const int Width = 1280, Height = 720, Warmup = 120, Frames = 600, Block = 20;
    const int Opponents = 11;

    public static int Run(string[] args)
    {
        string sceneName = "GamePlay 1";
        string? shot = null;
        float ride = 2.5f;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--scene") sceneName = args[i + 1];
            if (args[i] == "--screenshot") shot = args[i + 1];
            if (args[i] == "--ride") ride = float.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        }
        VisualEffects.enabled = !args.Contains("--no-effects");
        using var session = RenderSession.Open(Width, Height, hidden: false, out string? reason);
        if (session == null)
        {
            Console.Error.WriteLine("render-race: " + reason);
            return 1;
        }
        if (!ToTheStart(session, sceneName, ride, out reason))
        {
            Console.Error.WriteLine("render-race: " + reason);
            return 1;
        }
        // Time stands still from here: the riders stay parked while every frame is still a whole frame.
        for (int i = 0; i < Warmup; i++) session.Frame(0f, beforePresent: i == Warmup - 1 && shot != null ? () => Screenshot(shot) : null);

        // The main view's draws of one frame, repeated by a loop that knows nothing else.
        var draws = new List<SceneRenderer.RecordedDraw>();
        var scene = session.scene;
        scene.record = draws;
        session.Frame(0f);
        var cam = Camera.main!;
        var view = GlMath.ForRaylib(GlMath.View(cam.transform.position, cam.transform.rotation));
        var proj = GlMath.ForRaylib(GlMath.Projection(cam));
        for (int i = 0; i < Warmup; i++) session.DrawBare(draws, view, proj);

        // Blocks of each in turn: the shared machine's speed drifts over seconds, and both sides
        // of the ratio should see the same drift.
        var ours = new double[Frames];
        var floor = new double[Frames];
        long bytes = 0;
        for (int at = 0; at < Frames; at += Block)
        {
            var o = RenderSession.TimeFrames(Block, () => session.Frame(0f), out long b, sorted: false);
            bytes += b;
            Array.Copy(o, 0, ours, at, Block);
            var f = RenderSession.TimeFrames(Block, () => session.DrawBare(draws, view, proj), out _, sorted: false);
            Array.Copy(f, 0, floor, at, Block);
        }
        Array.Sort(ours);
        Array.Sort(floor);
        Console.WriteLine($"scene: {sceneName}, {Opponents} riders, {Width}x{Height}, {scene.DrawCalls} draws, {scene.Triangles} triangles, {scene.ShadowsDrawn} shadows, {scene.SmallCulled} culled small");
        Console.WriteLine($"effects: {(VisualEffects.enabled ? "on" : "off")}, {scene.ParticlesDrawn} particles, {scene.SkidPiecesDrawn} skid pieces, {scene.PoolsDrawn} pools, {scene.HalosDrawn} glows");
        Console.WriteLine($"renderer: p10 {ours[Frames / 10]:0.00} ms, median {ours[Frames / 2]:0.00} ms, p90 {ours[Frames * 9 / 10]:0.00} ms, {bytes / (double)Frames:0.##} B/frame");
        Console.WriteLine($"floor: {draws.Count} draws, p10 {floor[Frames / 10]:0.00} ms, median {floor[Frames / 2]:0.00} ms, p90 {floor[Frames * 9 / 10]:0.00} ms");

        if (VisualEffects.enabled)
        {
            // What the effects cost: the same frozen frame with them on and off, in alternating blocks.
            var on = new double[Frames / 2];
            var off = new double[Frames / 2];
            for (int at = 0; at < on.Length; at += Block)
            {
                var a = RenderSession.TimeFrames(Block, () => session.Frame(0f), out _, sorted: false);
                Array.Copy(a, 0, on, at, Block);
                VisualEffects.enabled = false;
                var b = RenderSession.TimeFrames(Block, () => session.Frame(0f), out _, sorted: false);
                Array.Copy(b, 0, off, at, Block);
                VisualEffects.enabled = true;
            }
            Array.Sort(on);
            Array.Sort(off);
            Console.WriteLine($"effects cost: median {on[on.Length / 2]:0.00} ms on, {off[off.Length / 2]:0.00} ms off, +{on[on.Length / 2] - off[off.Length / 2]:0.00} ms");
        }

        double median = ours[Frames / 2], floorMedian = floor[Frames / 2];
        Console.WriteLine($"render-race: {median:0.00} ms median, floor {floorMedian:0.00} ms, ratio {median / Math.Max(floorMedian, 1e-3):0.00}");
        return 0;
    }

    /// <summary>
    /// A stored Quick Race of eleven riders, loaded as the game loads it; the standings' start
    /// pressed, then engine frames up to the moment control is given, the riders still on the grid.
    /// </summary>
    static bool ToTheStart(RenderSession session, string scene, float ride, out string? reason)
    {
        // A fresh engine forgets the profile: the stored race goes in after the reset, before the load.
        session.LoadRegistered(scene, () =>
        {
            // One seed, so every run times the same frame: who crashed where changes the picture.
            Random.InitState(1);
            Prefs.OpenInMemory();
            Prefs.SetString(PrefKeys.once, GameValues.done);
            Prefs.SetString(PrefKeys.ModeSel, GameValues.QuickRace);
            Prefs.SetInt(PrefKeys.Laps(GameValues.QuickRace), 3);
            Prefs.SetInt(PrefKeys.Opponents(GameValues.QuickRace), Opponents);
            Prefs.SetString(PrefKeys.DifficultySel, GameValues.Easy);
            Prefs.SetString(PrefKeys.playerNamee, "Bench");
            SceneManager.Register(GameValues.MainMenuScene, 1, () => new GameObject("menu"));
            RaceScene.RegisterAll();
        });
        // The standings come up after a short delay.
        Button? start = null;
        for (int i = 0; i < 600 && start == null; i++)
        {
            session.Advance(1f / 60f);
            start = GameObject.Find("statStartBtn")?.GetComponent<Button>();
        }
        if (start == null)
        {
            reason = "no start button in " + scene;
            return false;
        }
        start.onClick.Invoke();
        var gc = GameObject.FindObjectOfType<GameController>();
        for (int i = 0; i < 600 && !(gc?.control?.activeSelf ?? false); i++) session.Advance(1f / 60f);
        reason = gc?.control?.activeSelf == true ? null : "control was never given";
        if (reason != null) return false;
        // The pack rides off ahead of the waiting player, into the chase view at a spread of distances.
        session.Advance(ride);
        return true;
    }

    static void Screenshot(string path) => MotoCircuit.Desktop.Platform.ScreenCapture.SaveWindow(path);
}
