using System.Diagnostics;

namespace MotoCircuit.Desktop.Tests;

/// <summary>A display test that drives the window with xdotool; skipped without either.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (!DesktopRun.HasDisplay) Skip = "no display (run under xvfb-run)";
        else if (!InputDeviceTests.HasXdotool) Skip = "xdotool is not installed";
    }
}

/// <summary>The window's input as a player's devices give it, sent through the X server.</summary>
public class InputDeviceTests
{
    public static bool HasXdotool =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "xdotool")));

    static void Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        if (!p.WaitForExit(10_000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        Thread.Sleep(300);
    }

    [XdotoolFact]
    public void A_click_and_a_key_tapped_between_two_frames_act_like_their_held_forms()
    {
        var dir = DesktopRun.TempDir();
        string dll = Path.Combine(AppContext.BaseDirectory, "MotoCircuit.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--scene", InputCheckScene.Name, "--mute", "--data-dir", dir }) psi.ArgumentList.Add(a);
        var lines = new List<string>();
        var ready = new ManualResetEventSlim();
        using var p = new Process { StartInfo = psi };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data.Contains("input check: ready")) ready.Set();
        };
        p.OutputDataReceived += (_, _) => { };
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        try
        {
            Assert.True(ready.Wait(30_000), "the input check scene never came up");
            Xdotool("mousemove", "640", "360");
            Xdotool("click", "1");                    // press and release at once: inside one frame
            Xdotool("key", "--delay", "0", "w");      // a tapped throttle key
            Xdotool("keydown", "w");                  // and its held form
            Thread.Sleep(300);
            Xdotool("keyup", "w");
            Xdotool("key", "--delay", "0", "Return"); // a tapped Enter reaches the input table too
            Xdotool("key", "--delay", "0", "q");
            Assert.True(p.WaitForExit(30_000), "the game did not quit on Q");
            p.WaitForExit();
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        List<string> seen;
        lock (lines) seen = lines.Where(l => l.Contains("input check:")).Select(l => l[(l.IndexOf("input check:") + 13)..]).ToList();
        string log = string.Join(" | ", seen);

        Assert.Equal(1, seen.Count(l => l == "probeBtn clicked"));
        // The tap presses and releases the hold control exactly as the held key does.
        Assert.Equal(2, seen.Count(l => l == "holdBtn pressed"));
        Assert.Equal(2, seen.Count(l => l == "holdBtn released"));
        Assert.Equal(2, seen.Count(l => l == "Throttle down"));
        Assert.Equal(1, seen.Count(l => l == "Confirm down"));
        Assert.True(seen.IndexOf("holdBtn released") < seen.LastIndexOf("holdBtn pressed"), log);
    }
}
