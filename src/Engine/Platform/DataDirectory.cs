namespace MotoCircuit.Engine;

/// <summary>Where the profile and the log live: --data-dir, else MOTOCIRCUIT_DATA, else the XDG data folder.</summary>
public static class DataDirectory
{
    internal const string EnvironmentVariable = "MOTOCIRCUIT_DATA";
    const string FolderName = "motocircuit";

    /// <summary>Resolves the data directory and creates it. <paramref name="commandLineDir"/> is the --data-dir value, used as given.</summary>
    public static string Resolve(string? commandLineDir) =>
        Resolve(commandLineDir, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(string? commandLineDir, Func<string, string?> environment, string home)
    {
        string dir = Choose(commandLineDir, environment, home);
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The profile store reports this again and runs in memory; no reason to stop here.
            Log.Warning($"cannot create data directory '{dir}': {e.Message}");
        }
        return dir;
    }

    static string Choose(string? commandLineDir, Func<string, string?> environment, string home)
    {
        if (!string.IsNullOrEmpty(commandLineDir)) return commandLineDir;
        string? fromEnvironment = environment(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnvironment)) return fromEnvironment;
        // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, FolderName);
        return Path.Combine(home, ".local", "share", FolderName);
    }
}
