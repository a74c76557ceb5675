/*
 * Checks what can stop the game before any window exists, then prepares the process and hands over
 * to DesktopHost. The exit code is 2 for a bad command line, 1 without a display, 0 after help,
 * and otherwise what the host's Run returns.
 */
namespace MotoCircuit.Desktop;

internal static class Program
{
    static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine($"MotoCircuit: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        // GLFW crashes the process inside window creation when there is no display to talk to.
        if (!DisplayAvailable())
        {
            Console.Error.WriteLine("MotoCircuit: no display found (DISPLAY and WAYLAND_DISPLAY are not set). Start it from a desktop session, or under xvfb-run.");
            return 1;
        }
        // Comes before the host is made, since the heap settings have to be in place when the
        // renderer starts allocating.
        Platform.NativeHeap.KeepFreedMemory();
        string? cache = JitProfile.CacheFolder();
        Platform.ComposeCache.Use(cache);
        JitProfile.Start(options.Scene, cache);
        using var host = new DesktopHost(options, Platform.ProcessClock.Start());
        return host.Run();
    }

    static bool DisplayAvailable()
    {
        // Other systems are not checked by these variables. An empty variable counts as unset.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }
            || Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 };
    }
}
