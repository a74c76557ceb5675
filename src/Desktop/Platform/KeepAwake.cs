using System.Runtime.InteropServices;

namespace MotoCircuit.Desktop.Platform;

/// <summary>
/// Keeps the display from blanking while the game asks for it (Screen.sleepTimeout = NeverSleep)
/// by resetting the X screen saver every 20 s on a display connection of our own. Without libX11
/// or a display it quietly does nothing.
/// </summary>
internal sealed partial class KeepAwake : IDisposable
{
    const double Interval = 20.0;

    IntPtr display;
    bool unavailable;
    double nextReset;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XResetScreenSaver(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Once per frame with the wall clock in seconds.</summary>
    public void Tick(double now)
    {
        if (unavailable || Screen.sleepTimeout != SleepTimeout.NeverSleep || now < nextReset) return;
        nextReset = now + Interval;
        try
        {
            if (display == IntPtr.Zero)
            {
                if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
                {
                    unavailable = true;
                    return;
                }
                display = XOpenDisplay(IntPtr.Zero);
                if (display == IntPtr.Zero)
                {
                    unavailable = true;
                    return;
                }
            }
            XResetScreenSaver(display);
            XFlush(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            Log.Info($"screen keep-awake unavailable: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        try { XCloseDisplay(display); } catch (DllNotFoundException) { }
        display = IntPtr.Zero;
    }
}
