using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace MotoCircuit.Desktop.Platform;

/// <summary>
/// When this process started, for the start-up figures in the log. On Linux it is read from
/// /proc: asking the runtime's process class loads three assemblies (about half a megabyte of the
/// running game) for one number.
/// </summary>
internal static partial class ProcessClock
{
    const int ClockBootTime = 7, ClockTicksName = 2;

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long seconds, nanoseconds;
    }

    [LibraryImport("libc.so.6", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    [LibraryImport("libc.so.6", EntryPoint = "sysconf")]
    private static partial long SysConf(int name);

    /// <summary>The local time the process started (now, when nothing can tell).</summary>
    public static DateTime Start()
    {
        if (OperatingSystem.IsLinux() && SecondsSinceStart() is { } age) return DateTime.Now - TimeSpan.FromSeconds(age);
        return FromProcessInfo();
    }

    /// <summary>How long this process has run by the kernel's account, or null when it cannot be read.</summary>
    internal static double? SecondsSinceStart()
    {
        try
        {
            long started = StartTicks(File.ReadAllText("/proc/self/stat"));
            long hz = SysConf(ClockTicksName);
            if (started < 0 || hz <= 0 || ClockGetTime(ClockBootTime, out var now) != 0) return null;
            double age = now.seconds + now.nanoseconds * 1e-9 - started / (double)hz;
            return age >= 0 ? age : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The start time field of a /proc stat line, in clock ticks since boot; -1 when the line does not hold one.</summary>
    internal static long StartTicks(string stat)
    {
        // The command name in parentheses may hold spaces and parentheses: fields count from after the last ')'.
        int close = stat.LastIndexOf(')');
        if (close < 0) return -1;
        var rest = stat.AsSpan(close + 1);
        // After the name come the state (field 3) and on; the start time is field 22.
        int field = 2;
        foreach (var range in rest.Split(' '))
        {
            var word = rest[range];
            if (word.IsEmpty) continue;
            if (++field == 22) return long.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out long ticks) ? ticks : -1;
        }
        return -1;
    }

    // Apart, so that the process class is loaded only where it is asked.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static DateTime FromProcessInfo()
    {
        try
        {
            using var p = Process.GetCurrentProcess();
            return p.StartTime;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return DateTime.Now;
        }
    }
}
