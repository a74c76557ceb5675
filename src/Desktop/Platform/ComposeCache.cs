using System.Runtime.InteropServices;

namespace MotoCircuit.Desktop.Platform;

/// <summary>
/// libX11 reads the locale's compose table (half a megabyte of text) each time an input method
/// opens, and the window opens two: 25-40 ms of the main thread before the first frame. It keeps a
/// parsed copy, checked against the table it came from, in the folder XCOMPOSECACHE names, so the
/// game points it at a folder of its content cache. The table is the same one, so dead keys and
/// compose sequences type as before. A value the player set is kept; libX11 keeps no copy for root.
/// </summary>
internal static partial class ComposeCache
{
    public const string Variable = "XCOMPOSECACHE";

    [LibraryImport("libc.so.6", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc.so.6", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetEnv(string name);

    /// <summary>The value libX11 will read (the C environment, which the runtime's own copy does not reach).</summary>
    internal static string? Current() => OperatingSystem.IsLinux() ? Marshal.PtrToStringUTF8(GetEnv(Variable)) : null;

    /// <summary>
    /// Before the window opens (and before the game starts threads of its own: the C environment
    /// is not safe to change while another thread reads it). Returns the folder now in use, or null.
    /// </summary>
    public static string? Use(string? contentFolder)
    {
        if (!OperatingSystem.IsLinux() || contentFolder == null) return null;
        try
        {
            if (Current() is { Length: > 0 } set) return set;
            string dir = Path.Combine(contentFolder, "compose");
            Directory.CreateDirectory(dir);
            return SetEnv(Variable, dir, 0) == 0 ? Current() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            // Without it the table is only parsed, as it always was.
            return null;
        }
    }
}
