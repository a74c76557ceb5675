namespace MotoCircuit.Engine;

/// <summary>
/// One running game per data directory: an OS lock on profile.lock, held for the whole run. The
/// kernel drops it with the process, so a killed or crashed game never leaves the profile locked.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    public const string FileName = "profile.lock";

    public enum Result { Held, InUse, Unavailable }

    readonly FileStream stream;

    ProfileLock(FileStream stream) => this.stream = stream;

    /// <summary>
    /// Takes the lock of <paramref name="dataDirectory"/>. InUse: another process holds it.
    /// Unavailable: no lock can be made there (a read-only folder); the game then runs without one.
    /// </summary>
    public static Result TryAcquire(string dataDirectory, out ProfileLock? held, out string why)
    {
        held = null;
        why = "";
        try
        {
            Directory.CreateDirectory(dataDirectory);
            // FileShare.None is an exclusive advisory lock (flock) on Unix and a sharing lock on Windows;
            // read access is enough for it, so a read-only profile folder still gets its lock.
            var s = new FileStream(Path.Combine(dataDirectory, FileName), FileMode.OpenOrCreate, FileAccess.Read, FileShare.None);
            held = new ProfileLock(s);
            return Result.Held;
        }
        // Windows' sharing and lock violations; on Unix the errno of a held flock (EWOULDBLOCK: 11 on Linux, 35 on BSDs).
        catch (IOException e) when ((e.HResult & 0xFFFF) is 32 or 33 || (!OperatingSystem.IsWindows() && e.HResult is 11 or 35))
        {
            why = e.Message;
            return Result.InUse;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = e.Message;
            return Result.Unavailable;
        }
    }

    public void Dispose() => stream.Dispose();
}
