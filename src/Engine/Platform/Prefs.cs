using System.Globalization;
using Microsoft.Data.Sqlite;

namespace MotoCircuit.Engine;

/// <summary>
/// The player's profile: string, int and float values by key, kept in profile.db (SQLite) in
/// the data directory. Reads come from a cache filled at Open; writes go to the cache at once.
/// At the end of each frame the frame's writes are handed to a writer thread of the store's own,
/// which commits them in frame order, each frame whole in one transaction, so the frame never
/// waits for the disk and a killed process loses only what the writer had not yet committed (the
/// frame under way and at most the one before it). A commit that fails (the file locked by another
/// program, the disk full, a read-only file) keeps the changes and retries them; meanwhile
/// <see cref="SaveFailing"/> is true and the log says why, once. Until Open (and after Close) the
/// store lives in memory only.
/// </summary>
public static partial class Prefs
{
    enum Kind : byte { Deleted = 0, String = 1, Int = 2, Float = 3 }

    readonly struct Entry
    {
        public readonly Kind kind;
        public readonly int i;
        public readonly float f;
        public readonly string? s;

        public Entry(Kind kind, int i = 0, float f = 0f, string? s = null)
        {
            this.kind = kind;
            this.i = i;
            this.f = f;
            this.s = s;
        }
    }

    internal const string FileName = "profile.db";

    /// <summary>How long Open waits for another program to release the store before it gives up on the file.</summary>
    internal const int DefaultBusyTimeoutMs = 5000;
    internal static int BusyTimeoutMs = DefaultBusyTimeoutMs;

    // Sized for a whole profile, so a race writing its first keys does not grow them.
    static readonly Dictionary<string, Entry> values = new(512, StringComparer.Ordinal);
    static readonly Dictionary<string, Entry> pending = new(512, StringComparer.Ordinal);
    static bool clearPending;
    static Writer? writer;
    static string? filePath;
    // Why this run's progress cannot reach the file at all (the store could not be opened); null otherwise.
    static string? unsavedSession;
    // The writer's problem the log last told of, so it is told once per spell of failures.
    static string? loggedProblem;

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Install()
    {
        EngineLoop.EndOfFramePhase += CommitPending;
        EngineLoop.ResetPhase += ResetStore;
    }

    /// <summary>The open profile file, or null while the store lives in memory only.</summary>
    public static string? FilePath => filePath;

    /// <summary>True while the player's progress is not reaching the file (the game shows a notice).</summary>
    public static bool SaveFailing => unsavedSession != null || (writer != null && writer.Problem != null);

    /// <summary>Why saving fails, in plain words; null while it does not.</summary>
    public static string? SaveProblem => unsavedSession ?? writer?.Problem;

    /// <summary>Opens (or creates) profile.db in <paramref name="dataDirectory"/>. Never throws: a file that is not our profile is moved aside, an unusable folder leaves the store in memory.</summary>
    public static void Open(string dataDirectory)
    {
        Close();
        string path;
        try
        {
            Directory.CreateDirectory(dataDirectory);
            // Absolute, so SQLite never reads the name as a URI.
            path = Path.GetFullPath(Path.Combine(dataDirectory, FileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            InMemory($"cannot use folder '{dataDirectory}' ({e.Message})");
            return;
        }

        var result = TryOpen(path, out var opened, out string why);
        if (result == OpenResult.Foreign)
        {
            if (!MoveAside(path, out string aside, out string moveError))
            {
                InMemory($"{path} is not a profile this game can read ({why}) and cannot be moved aside ({moveError})");
                return;
            }
            Log.Warning($"profile store {path} is not a profile this game can read ({why}); kept it as {aside} and started a fresh profile");
            result = TryOpen(path, out opened, out why);
        }
        if (result == OpenResult.Busy)
        {
            InMemory($"{path} stayed locked by another program, left as it is");
            return;
        }
        if (result != OpenResult.Ok || opened == null)
        {
            InMemory($"cannot open {path} ({why})");
            return;
        }
        filePath = path;
        writer = new Writer(opened, Math.Min(BusyTimeoutMs, Writer.MaxBusyMs));
    }

    /// <summary>
    /// Copies the profile of <paramref name="fromDirectory"/> into <paramref name="toDirectory"/>
    /// (a consistent snapshot, taken while another copy of the game may be writing it; the original
    /// is only read). False, with the reason, when there is nothing to copy or it cannot be read.
    /// </summary>
    public static bool CopyProfile(string fromDirectory, string toDirectory, out string why)
    {
        why = "";
        string from = Path.GetFullPath(Path.Combine(fromDirectory, FileName));
        string? problem = Inspect(from, out bool exists);
        if (problem != null || !exists)
        {
            why = problem ?? "there is no profile yet";
            return false;
        }
        try
        {
            Directory.CreateDirectory(toDirectory);
            string to = Path.GetFullPath(Path.Combine(toDirectory, FileName));
            using var source = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = from, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 2 }.ToString());
            using var target = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = to, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
            source.Open();
            target.Open();
            source.BackupDatabase(target);
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }

    static void InMemory(string why)
    {
        unsavedSession = why;
        Log.Warning($"profile store: {why}; progress is not being saved this run");
    }

    /// <summary>A store without a file, for headless runs that need no save.</summary>
    public static void OpenInMemory() => Close();

    /// <summary>Commits pending writes (waiting a moment for a locked store) and closes the file; the store is then empty and in memory.</summary>
    public static void Close()
    {
        if (writer != null)
        {
            HandOver();
            // A store already failing gets one more second, so quitting a read-only profile is not a long wait.
            int lost = writer.Stop(writer.Problem != null ? 1000 : Math.Max(BusyTimeoutMs, 1000));
            if (lost > 0) Log.Warning($"profile store: {lost} unsaved change(s) lost at close ({writer.Problem ?? "the store did not answer"})");
            writer = null;
        }
        filePath = null;
        unsavedSession = null;
        loggedProblem = null;
        values.Clear();
        pending.Clear();
        clearPending = false;
    }

    public static string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var e) && e.kind == Kind.String ? e.s! : defaultValue;

    public static int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var e) && e.kind == Kind.Int ? e.i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var e) && e.kind == Kind.Float ? e.f : defaultValue;

    public static void SetString(string key, string value) => Write(key, new Entry(Kind.String, s: value ?? ""));

    public static void SetInt(string key, int value) => Write(key, new Entry(Kind.Int, i: value));

    public static void SetFloat(string key, float value) => Write(key, new Entry(Kind.Float, f: value));

    /// <summary>Adds to a stored int, held at the 32-bit limits rather than wrapping round; returns the new value.</summary>
    public static int AddInt(string key, int amount)
    {
        int value = Mathf.AddSaturated(GetInt(key), amount);
        SetInt(key, value);
        return value;
    }

    public static bool HasKey(string key) => values.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        // A key missing from the cache is missing from the file too.
        if (values.Remove(key)) pending[key] = default;
    }

    public static void DeleteAll()
    {
        values.Clear();
        pending.Clear();
        clearPending = true;
    }

    /// <summary>
    /// Hands pending writes over now and waits until they are committed, or until the writer
    /// reports that it cannot (then they stay queued). Blocks: for tools and tests, never a frame.
    /// </summary>
    public static bool Save()
    {
        CommitPending();
        return writer == null || writer.WaitSaved(Math.Max(BusyTimeoutMs, 1000));
    }

    static void Write(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = entry;
        pending[key] = entry;
    }

    /// <summary>End of every frame: the frame's writes go to the writer (nothing when there are none); a change in the writer's state is logged.</summary>
    internal static void CommitPending()
    {
        if (pending.Count > 0 || clearPending)
        {
            if (writer == null)
            {
                pending.Clear();
                clearPending = false;
            }
            else HandOver();
        }
        if (writer == null) return;
        string? problem = writer.Problem;
        if (ReferenceEquals(problem, loggedProblem)) return;
        if (problem != null && loggedProblem == null)
            Log.Warning($"profile store: cannot save ({problem}); progress is not being saved, the changes are kept and retried");
        else if (problem == null)
            Log.Info("profile store: saving again, every kept change saved");
        loggedProblem = problem;
    }

    static void HandOver()
    {
        writer!.Take(pending, clearPending);
        pending.Clear();
        clearPending = false;
    }

    static void ResetStore()
    {
        Close();
        BusyTimeoutMs = DefaultBusyTimeoutMs;
    }

    /// <summary>For tests: waits until every handed-over change is committed; false when the writer is failing or the time ran out.</summary>
    internal static bool WaitSaved(int timeoutMs) => writer == null || writer.WaitSaved(timeoutMs);

    /// <summary>For tests: transactions committed by the writer since Open.</summary>
    internal static long CommitCount => writer?.Commits ?? 0;

    enum OpenResult { Ok, Foreign, Busy, Failed }

    static bool IsBusy(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 5 or 6; // SQLITE_BUSY, SQLITE_LOCKED

    static bool IsCorrupt(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 11 or 26; // SQLITE_CORRUPT, SQLITE_NOTADB

    /// <summary>
    /// Opens the file when it is our profile. Nothing is written to a file before it has passed
    /// every check, so a foreign or damaged file is moved aside exactly as it was.
    /// </summary>
    static OpenResult TryOpen(string path, out Store? opened, out string why)
    {
        opened = null;
        why = "";
        values.Clear();
        string? problem = Inspect(path, out bool exists);
        if (problem != null)
        {
            why = problem;
            return OpenResult.Foreign;
        }
        Store? s = null;
        try
        {
            if (!exists) Store.CreateFresh(path);
            try
            {
                s = new Store(path, BusyTimeoutMs);
                problem = s.Check() ?? s.Load(values);
            }
            catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is 8 or 14 && !HasLog(path))
            {
                // A read-only file or folder: played from a read-only connection, the writer retrying.
                s?.Dispose();
                values.Clear();
                s = new Store(path, BusyTimeoutMs, readOnly: true);
                problem = s.Check() ?? s.Load(values);
            }
            if (problem != null)
            {
                why = problem;
                s.Dispose();
                values.Clear();
                return OpenResult.Foreign;
            }
            opened = s;
            return OpenResult.Ok;
        }
        catch (SqliteException e)
        {
            s?.Dispose();
            values.Clear();
            why = e.Message;
            // Busy or locked means another program holds it: never a reason to move the file aside.
            if (IsBusy(e)) return OpenResult.Busy;
            return IsCorrupt(e) ? OpenResult.Foreign : OpenResult.Failed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s?.Dispose();
            values.Clear();
            why = e.Message;
            return OpenResult.Failed;
        }
    }

    /// <summary>Commits not yet checkpointed into the file: a read-only look at the file alone would miss them.</summary>
    static bool HasLog(string path)
    {
        var wal = new FileInfo(path + "-wal");
        return wal.Exists && wal.Length > 0;
    }

    static readonly byte[] SqliteMagic = "SQLite format 3\0"u8.ToArray();

    /// <summary>What is wrong with the thing at <paramref name="path"/>, read without SQLite (which could change it); null when it may be our profile.</summary>
    static string? Inspect(string path, out bool exists)
    {
        exists = false;
        var info = new FileInfo(path);
        if (info.LinkTarget != null)
        {
            exists = true;
            return $"a symbolic link to '{info.LinkTarget}' stands in its place";
        }
        if (Directory.Exists(path))
        {
            exists = true;
            return "a folder stands in its place";
        }
        if (!info.Exists) return null;
        exists = true;
        if (info.Length == 0) return "the file is empty";
        var head = new byte[100];
        int got;
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            got = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not the same as foreign: TryOpen reports it and leaves the file.
            return null;
        }
        if (got < head.Length || !head.AsSpan(0, SqliteMagic.Length).SequenceEqual(SqliteMagic))
            return "not a database file";
        return null;
    }

    static readonly string[] companions = { "", "-wal", "-shm", "-journal" };

    /// <summary>Renames the file (and its journal companions, so the copy stays openable) to profile.db.corrupt-UTC time; a renamed file keeps its bytes.</summary>
    static bool MoveAside(string path, out string aside, out string error)
    {
        error = "";
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; Taken(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            foreach (string suffix in companions)
            {
                string from = path + suffix;
                // The link itself moves, never what it points at.
                if (new FileInfo(from).LinkTarget != null || File.Exists(from)) File.Move(from, aside + suffix);
                else if (Directory.Exists(from)) Directory.Move(from, aside + suffix);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;
}
