using System.Text;

namespace MotoCircuit.Engine;

/// <summary>Engine and game log: every line goes to stderr and, once a data directory is set, to log.txt there.</summary>
public static class Log
{
    static StreamWriter? file;
    static readonly object gate = new();

    /// <summary>Raised for every line written; tests and the desktop console listen here.</summary>
    public static event Action<string>? LineWritten;

    /// <summary>When false, lines are not echoed to stderr (tests that provoke errors on purpose).</summary>
    public static bool EchoToStderr = true;

    /// <summary>Opens log.txt in <paramref name="dataDir"/>, keeping the previous run's file as log.1.txt.</summary>
    public static void OpenFile(string dataDir)
    {
        lock (gate)
        {
            DropFile();
            try
            {
                Directory.CreateDirectory(dataDir);
                string path = Path.Combine(dataDir, "log.txt");
                string previous = Path.Combine(dataDir, "log.1.txt");
                if (File.Exists(path)) File.Move(path, previous, overwrite: true);
                OpenAt(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"log: cannot open log file in {dataDir}: {e.Message}");
            }
        }
    }

    /// <summary>Writes the log to <paramref name="path"/> as it is, without keeping a previous file.</summary>
    internal static void OpenAt(string path)
    {
        lock (gate)
        {
            DropFile();
            file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
        }
    }

    /// <summary>Never throws: a full disk at exit must not turn a clean quit into a crash.</summary>
    public static void CloseFile()
    {
        lock (gate) DropFile();
    }

    static void DropFile()
    {
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Console.Error.WriteLine($"log: cannot close the log file: {e.Message}");
        }
        file = null;
    }

    public static void Info(string message) => Write(message);

    public static void Warning(string message) => Write("warning: " + message);

    public static void Error(string message) => Write("error: " + message);

    public static void Exception(string where, Exception e) => Write($"error: {where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    static void Write(string line)
    {
        lock (gate)
        {
            if (EchoToStderr) Console.Error.WriteLine(line);
            try { file?.WriteLine(line); } catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
        }
        LineWritten?.Invoke(line);
    }
}
