using System.Runtime.InteropServices;

namespace MotoCircuit.Desktop.Platform;

/// <summary>
/// Maps the window's native libraries (raylib, the X client libraries, GLX and the GL driver) on a
/// worker while the runtime is still starting the game. Opening the window on the main thread then
/// finds them loaded: the driver alone pulls in tens of megabytes of compiler libraries whose
/// relocation sat on the critical path to the first frame. A library that is missing is skipped;
/// the window loads what it needs itself, as it always did.
/// </summary>
internal static class NativePreload
{
    /// <summary>What GLFW opens for an X11 window with a GLX context, in the order it opens them.</summary>
    internal static readonly string[] X11Libraries =
    [
        "libX11.so.6", "libX11-xcb.so.1", "libXext.so.6", "libXxf86vm.so.1", "libXi.so.6", "libXrandr.so.2",
        "libXcursor.so.1", "libXinerama.so.1", "libGLX.so.0", "libGLX_mesa.so.0", "libGL.so.1",
    ];

    /// <summary>The GL drivers' folders of the common layouts, after LIBGL_DRIVERS_PATH.</summary>
    internal static readonly string[] DriverFolders =
    [
        "/usr/lib/x86_64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri", "/usr/lib/aarch64-linux-gnu/dri",
    ];

    static Thread? worker;

    /// <summary>Starts the worker (once, on X11 only); the main thread never waits for it.</summary>
    public static void StartInBackground()
    {
        if (worker != null || !OperatingSystem.IsLinux()) return;
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }) return;
        worker = new Thread(() => LoadAll(DriverCandidates(Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH"))))
        {
            IsBackground = true,
            Name = "native preload",
        };
        worker.Start();
    }

    /// <summary>Loads each library it can; the number loaded.</summary>
    internal static int LoadAll(IEnumerable<string> drivers)
    {
        int loaded = 0;
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out _)) loaded++;
        foreach (string lib in X11Libraries)
            if (NativeLibrary.TryLoad(lib, out _)) loaded++;
        // The software renderer and the hardware drivers of one build share their code (one file,
        // or one library the small driver files link): loading any one of them maps it.
        foreach (string driver in drivers)
            if (File.Exists(driver) && NativeLibrary.TryLoad(driver, out _)) { loaded++; break; }
        return loaded;
    }

    /// <summary>Where the software GL driver may be, the folders the environment names first.</summary>
    internal static IEnumerable<string> DriverCandidates(string? driversPath)
    {
        var folders = new List<string>();
        if (driversPath is { Length: > 0 })
            foreach (string f in driversPath.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if (Path.IsPathFullyQualified(f)) folders.Add(f);
        folders.AddRange(DriverFolders);
        foreach (string f in folders) yield return Path.Combine(f, "swrast_dri.so");
    }
}
