/*
 * Finds where a frame of the main menu spends its time. After the menu has settled, a first pass
 * compares the widget list of 120 frames with the one before and prints what changed; a second
 * pass runs 600 frames stage by stage, timing each stage, and prints medians. The second pass
 * calls the engine loop, the scene and the UI directly instead of session.Frame, so its stages
 * must keep the order a frame needs.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using MotoCircuit.Desktop.Rendering;
using MotoCircuit.Game;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;
using Rl = Raylib_cs.Raylib;

namespace MotoCircuit.Bench;

static class MenuProfileTmp
{
    /// <summary>
    /// Linux's OpenGL library, looked up at the first call, so a run without --finish does not need
    /// it.
    /// </summary>
    [DllImport("libGL.so.1")] static extern void glFinish();
    public static int Run(string[] args)
    {
        bool finish = args.Contains("--finish");
        using var session = RenderSession.Open(1280, 720, hidden: false, out string? reason);
        session!.LoadRegistered(GameValues.MainMenuScene, () =>
        {
            Prefs.OpenInMemory();
            Prefs.SetString(PrefKeys.once, GameValues.done);
            Prefs.SetString(PrefKeys.login, GameValues.done);
            Prefs.SetString(PrefKeys.playerNamee, "Bench");
            GameScenes.RegisterAll(new GameOptions { NoAds = true });
        });
        for (int i = 0; i < 150; i++) session.Frame(1f / 60f);
        // a[6..] drops the six characters of "-hide=", so "-hide=Logo" switches off the objects
        // named exactly "Logo".
        foreach (var a in args) if (a.StartsWith("-hide=")) foreach (var o in EngineLoop.Objects) if (o.name == a[6..]) o.SetActive(false);
        const int N = 600;
        {
            var prev = new List<MotoCircuit.Engine.UI.UIDrawItem>(); var cur = new List<MotoCircuit.Engine.UI.UIDrawItem>();
            // Texts are kept apart because both lists refer to the same Text object: after a
            // change, its old and new text would compare equal.
            var prevText = new List<string>();
            int changed = 0;
            for (int f = 0; f < 120; f++)
            {
                session.Frame(1f / 60f);
                MotoCircuit.Engine.UI.UIRenderer.Collect(cur);
                // prev starts empty, so a menu that draws anything counts its first frame as
                // changed: a perfectly still one reports 1/120.
                bool same = cur.Count == prev.Count;
                for (int i = 0; same && i < cur.Count; i++)
                {
                    var a = cur[i]; var b = prev[i];
                    if (a.graphic != b.graphic || a.rect != b.rect || a.color != b.color || a.rotation != b.rotation) { same = false; Console.WriteLine($"diff {a.graphic.name} {a.rect} {b.rect} {a.color} {b.color}"); }
                    if (a.graphic is MotoCircuit.Engine.UI.Text t && t.text != prevText[i]) { same = false; Console.WriteLine($"text {t.name}"); }
                }
                if (!same) changed++;
                prev.Clear(); prev.AddRange(cur); prevText.Clear(); foreach (var x in cur) prevText.Add((x.graphic as MotoCircuit.Engine.UI.Text)?.text ?? "");
            }
            Console.WriteLine($"changed frames {changed}/120");
            foreach (var x in cur) Console.WriteLine($"  {x.graphic.name} {x.kind} {x.rect} a={x.color.a:0.00} {(x.graphic as MotoCircuit.Engine.UI.Image)?.sprite?.name}");
        }
        string[] names = ["engine", "prep", "begin+clear", "cameras", "ui", "flush", "end(swap)", "endframe"];
        var s = new double[names.Length][];
        for (int k = 0; k < names.Length; k++) s[k] = new double[N];
        var tot = new double[N];
        for (int f = 0; f < N; f++)
        {
            long t0 = Stopwatch.GetTimestamp(), a = t0;
            int k = 0;
            // Closes a stage: stores the time since the previous Lap under the next name and
            // restarts the clock. The calls below must match names in number and order. With
            // --finish it first waits for the GPU, so that a stage includes the drawing it caused.
            void Lap() { if (finish) glFinish(); long b = Stopwatch.GetTimestamp(); s[k++][f] = Stopwatch.GetElapsedTime(a, b).TotalMilliseconds; a = b; }
            Screen.SetSize(1280, 720);
            EngineLoop.Frame(1f / 60f); Lap();
            session.scene.PrepareFrame(); session.scene.RenderTextureCameras(); Lap();
            Rl.BeginDrawing(); Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255)); Lap();
            session.scene.RenderScreenCameras(1280, 720); Lap();
            session.ui.Draw(); Lap();
            // Flushed explicitly so that submitting the batch is timed apart from the swap in
            // EndDrawing.
            Raylib_cs.Rlgl.DrawRenderBatchActive(); Lap();
            Rl.EndDrawing(); Lap();
            EngineLoop.EndFrame(); Lap();
            tot[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        // Each stage is sorted on its own, so the medians come from different frames and need not
        // add up to the total's median.
        for (int k = 0; k < names.Length; k++) { Array.Sort(s[k]); Console.WriteLine($"{names[k],-12} median {s[k][N / 2]:0.000} ms  p10 {s[k][N / 10]:0.000}"); }
        Array.Sort(tot);
        Console.WriteLine($"total median {tot[N / 2]:0.00} p10 {tot[N / 10]:0.00}");
        return 0;
    }
}
