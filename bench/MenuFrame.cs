using System.Diagnostics;
using MotoCircuit.Desktop.Rendering;
using MotoCircuit.Game;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;

namespace MotoCircuit.Bench;

/// <summary>
/// Frame time of the "MainMenu" scene in the desktop renderer at 1280x720 under the current
/// display, once its panel has faded in: the whole frame (engine, widgets, present), with the
/// share spent before the present (engine and draw calls) and in it (the batch flush and the swap).
/// </summary>
static class MenuFrame
{
    const int Width = 1280, Height = 720, Frames = 600;
    const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        string? shot = null;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--screenshot") shot = args[i + 1];
        using var session = RenderSession.Open(Width, Height, hidden: false, out string? reason);
        if (session == null)
        {
            Console.Error.WriteLine("menu-frame: " + reason);
            return 1;
        }
        session.LoadRegistered(GameValues.MainMenuScene, () =>
        {
            Prefs.OpenInMemory();
            // A returning player: the menu panel, not the first-run profile dialog.
            Prefs.SetString(PrefKeys.once, GameValues.done);
            Prefs.SetString(PrefKeys.login, GameValues.done);
            Prefs.SetString(PrefKeys.playerNamee, "Bench");
            GameScenes.RegisterAll(new GameOptions { NoAds = true });
        });
        // Past the settings bar's and the profile's one-second calls and the panel's fade, drawn
        // as the game draws them, so every texture and glyph size is made before timing starts.
        for (int i = 0; i < 150; i++) session.Frame(Dt);
        if (shot != null) session.Frame(Dt, beforePresent: () => Screenshot(shot));

        var total = new double[Frames];
        var present = new double[Frames];
        long bytes = 0;
        long submitted = 0;
        int copiesBefore = session.ui.StillCopies;
        Action mark = () => submitted = Stopwatch.GetTimestamp();
        for (int i = 0; i < Frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            session.Frame(Dt, beforePresent: mark);
            long t1 = Stopwatch.GetTimestamp();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            total[i] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            present[i] = Stopwatch.GetElapsedTime(submitted, t1).TotalMilliseconds;
        }
        Array.Sort(total);
        Array.Sort(present);
        Console.WriteLine($"scene: {GameValues.MainMenuScene}, {Width}x{Height}, {session.ui.ItemCount} widgets drawn, {session.ui.StillCopies - copiesBefore} of {Frames} frames copied from the still picture");
        Console.WriteLine($"frame: p10 {total[Frames / 10]:0.00} ms, p90 {total[Frames * 9 / 10]:0.00} ms; present (flush and swap) median {present[Frames / 2]:0.00} ms");
        Console.WriteLine($"menu-frame: {total[Frames / 2]:0.00} ms median, {bytes / (double)Frames:0.##} B/frame");
        return 0;
    }

    static void Screenshot(string path)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        MotoCircuit.Desktop.Platform.ScreenCapture.SaveWindow(path);
    }
}
