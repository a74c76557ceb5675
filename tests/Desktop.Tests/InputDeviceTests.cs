/*
 * Runs the game as a child process under an X display, feeds it real pointer and key events
 * through xdotool, and judges the result from the lines it writes to stderr. The attribute decides
 * at discovery whether such a test runs at all. Both tests wait for a log line that shows the
 * window is up before sending input, and then wait for the process to end before they check the
 * log. The second test runs the game twice on one data directory, so what the first run saves is
 * what the second one loads.
 */
using System.Diagnostics;

namespace MotoCircuit.Desktop.Tests;

/// <summary>A display test that drives the window with xdotool; skipped without either.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        // The display is checked first, so a machine lacking both reports the missing display.
        // Leaving Skip null lets the test run.
        if (!DesktopRun.HasDisplay) Skip = "no display (run under xvfb-run)";
        else if (!InputDeviceTests.HasXdotool) Skip = "xdotool is not installed";
    }
}

/// <summary>The window's input as a player's devices give it, sent through the X server.</summary>
public class InputDeviceTests
{
    /// <summary>
    /// Empty PATH entries are dropped because Path.Combine would turn one into a bare "xdotool",
    /// looked up in the current directory. An unset PATH gives false.
    /// </summary>
    public static bool HasXdotool =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "xdotool")));

    /// <summary>
    /// Blocks until xdotool ends, then pauses 300 ms so the game can draw frames and handle the
    /// input before the next call. Events meant to share a frame must therefore go in a single
    /// call.
    /// </summary>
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
        // Set from the thread that reads stderr and awaited by the test thread; input sent before
        // the scene is up would reach no window.
        var ready = new ManualResetEventSlim();
        using var p = new Process { StartInfo = psi };
        p.ErrorDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data.Contains("input check: ready")) ready.Set();
        };
        p.OutputDataReceived += (_, _) => { };
        p.Start();
        p.BeginErrorReadLine();
        // Stdout is read and thrown away, so a full pipe cannot stall the game.
        p.BeginOutputReadLine();
        try
        {
            Assert.True(ready.Wait(30_000), "the input check scene never came up");
            Xdotool("mousemove", "640", "360");
            Xdotool("click", "1");                    // press and release at once: inside one frame
            Xdotool("key", "--delay", "0", "w");      // a tapped throttle key
            Xdotool("keydown", "w");                  // and its held form
            // Adds to the pause inside Xdotool, so the key stays down for at least 600 ms, across
            // many frames.
            Thread.Sleep(300);
            Xdotool("keyup", "w");
            Xdotool("key", "--delay", "0", "Return"); // a tapped Enter presses the focused button
            Xdotool("key", "--delay", "0", "q");
            Assert.True(p.WaitForExit(30_000), "the game did not quit on Q");
            // The wait with a timeout can return while output is still being delivered; the one
            // without arguments also waits for the redirected streams to end, so the log is
            // complete below.
            p.WaitForExit();
        }
        finally
        {
            // Reached with the game still running when an assertion above failed; without the kill
            // it would outlive the test.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        List<string> seen;
        // The prefix is 12 characters and the space after it makes 13, so "input check: Throttle
        // down" becomes "Throttle down" and can be compared whole.
        lock (lines) seen = lines.Where(l => l.Contains("input check:")).Select(l => l[(l.IndexOf("input check:") + 13)..]).ToList();
        string log = string.Join(" | ", seen);

        // Clicked by the quick click, then by the tapped Enter (the keys were in use, so the focus was on it).
        Assert.Equal(2, seen.Count(l => l == "probeBtn clicked"));
        Assert.True(seen.IndexOf("holdBtn pressed") > seen.IndexOf("probeBtn clicked"), log);
        // The second click must follow the last release, which ties it to Enter and not to the
        // mouse.
        Assert.True(seen.LastIndexOf("probeBtn clicked") > seen.LastIndexOf("holdBtn released"), log);
        // The tap presses and releases the hold control exactly as the held key does.
        Assert.Equal(2, seen.Count(l => l == "holdBtn pressed"));
        Assert.Equal(2, seen.Count(l => l == "holdBtn released"));
        // One for the tap and one for the hold: keeping the key down must not count as further
        // presses.
        Assert.Equal(2, seen.Count(l => l == "Throttle down"));
        Assert.Equal(1, seen.Count(l => l == "Confirm down"));
        // The first release comes before the second press, so the tap was complete before the hold
        // began.
        Assert.True(seen.IndexOf("holdBtn released") < seen.LastIndexOf("holdBtn pressed"), log);
    }

    /// <summary>The game's process, its log lines (stderr) as they come, and a wait for one.</summary>
    sealed class Game : IDisposable
    {
        readonly Process p;
        readonly List<string> lines = new();

        public Game(params string[] args)
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "MotoCircuit.dll");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(dll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            p = new Process { StartInfo = psi };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
            p.OutputDataReceived += (_, _) => { };
            p.Start();
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
        }

        /// <summary>
        /// Hands out a copy made under the lock, so callers can enumerate it while the reader
        /// thread keeps adding lines.
        /// </summary>
        public List<string> Lines { get { lock (lines) return lines.ToList(); } }

        /// <summary>
        /// Polls every 50 ms and also accepts a line logged before the call. On timeout the failure
        /// shows the last 15 lines; on success it waits another 300 ms before input follows.
        /// </summary>
        public void WaitFor(string text, int ms = 30_000)
        {
            var sw = Stopwatch.StartNew();
            while (!Lines.Any(l => l.Contains(text)))
            {
                Assert.True(sw.ElapsedMilliseconds < ms, $"no '{text}' in: {string.Join(" | ", Lines.TakeLast(15))}");
                Thread.Sleep(50);
            }
            Thread.Sleep(300);
        }

        /// <summary>
        /// The second wait lets the stderr reader finish, so Lines holds the whole log once this
        /// returns.
        /// </summary>
        public int Exit(int ms = 30_000)
        {
            Assert.True(p.WaitForExit(ms), "the game did not exit");
            p.WaitForExit();
            return p.ExitCode;
        }

        public void Dispose()
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.Dispose();
        }
    }

    /// <summary>What a window manager sends when the window's close button is pressed (there is none under Xvfb).</summary>
    static void PressCloseButton()
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "search", "--name", "MotoCircuit" }) psi.ArgumentList.Add(a);
        using var search = Process.Start(psi)!;
        string ids = search.StandardOutput.ReadToEnd();
        search.WaitForExit();
        // xdotool prints one decimal window id per line and the first is taken; with no match the
        // index throws and the test fails.
        ulong window = ulong.Parse(ids.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim());
        X11.SendDelete(window);
    }

    static class X11
    {
        /// <summary>
        /// Window and Atom are C unsigned longs, 64 bits wide on 64-bit Linux, hence ulong here.
        /// </summary>
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern nint XOpenDisplay(nint name);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern ulong XInternAtom(nint display, string name, bool onlyIfExists);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern int XSendEvent(nint display, ulong window, bool propagate, long mask, byte[] ev);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern int XFlush(nint display);

        /// <summary>A WM_DELETE_WINDOW client message, laid out as the 64-bit XClientMessageEvent.</summary>
        public static void SendDelete(ulong window)
        {
            nint d = XOpenDisplay(0);
            Assert.True(d != 0, "cannot open the X display");
            try
            {
                // 192 bytes is the size of the XEvent union, 24 longs, which Xlib may read in
                // full. Four-byte ints are padded to eight, so the fields sit at multiples of
                // eight; those not written stay zero.
                var ev = new byte[192];
                BitConverter.GetBytes(33).CopyTo(ev, 0);                                 // ClientMessage
                BitConverter.GetBytes(1).CopyTo(ev, 16);                                 // send_event
                BitConverter.GetBytes((long)d).CopyTo(ev, 24);                           // display
                BitConverter.GetBytes(window).CopyTo(ev, 32);                            // window
                BitConverter.GetBytes(XInternAtom(d, "WM_PROTOCOLS", false)).CopyTo(ev, 40);
                BitConverter.GetBytes(32).CopyTo(ev, 48);                                // format
                BitConverter.GetBytes(XInternAtom(d, "WM_DELETE_WINDOW", false)).CopyTo(ev, 56);
                // With an empty mask and no propagation the event goes to the client that created
                // the window, here the game.
                XSendEvent(d, window, false, 0, ev);
                XFlush(d);
            }
            finally { XCloseDisplay(d); }
        }
    }

    [XdotoolFact]
    public void A_key_bound_in_the_settings_rides_after_a_restart_and_the_close_button_quits_keeping_the_profile()
    {
        var dir = DesktopRun.TempDir();
        using (var game = new Game("--scene", "SettingsView", "--mute", "--data-dir", dir))
        {
            game.WaitFor("first frame after");
            // The second throttle key's button (the panel's layout at 1280x720), then T.
            Xdotool("mousemove", "1093", "165");
            Xdotool("click", "1");
            Xdotool("key", "--delay", "0", "t");
            Xdotool("key", "--delay", "0", "F11");
            // Gives the switch to full screen time to finish before the window is closed.
            Thread.Sleep(500);
            PressCloseButton();
            Assert.Equal(0, game.Exit());
            Assert.Contains(game.Lines, l => l.Contains("window closed: quitting"));
            Assert.Contains(game.Lines, l => l.Contains("display: full screen"));
        }
        using (var game = new Game("--scene", InputCheckScene.Name, "--mute", "--data-dir", dir))
        {
            game.WaitFor("input check: ready");
            // Full screen came back from the profile.
            Assert.Contains(game.Lines, l => l.Contains("display: full screen"));
            Xdotool("key", "--delay", "0", "t");
            Xdotool("key", "--delay", "0", "q");
            Assert.Equal(0, game.Exit());
            Assert.Contains(game.Lines, l => l.Contains("input check: holdBtn pressed"));
            Assert.Contains(game.Lines, l => l.Contains("input check: Throttle down"));
        }
        // Opened only after both games have exited, to read what they left on disk. Prefs is
        // static, so it is closed even when an assertion fails.
        Prefs.Open(dir);
        try
        {
            // T took the second slot and the first key was kept.
            Assert.Equal("UpArrow,T", Prefs.GetString("mc.bind.Throttle"));
            Assert.Equal(1, Prefs.GetInt("mc.display.fullscreen"));
        }
        finally { Prefs.Close(); }
    }
}

