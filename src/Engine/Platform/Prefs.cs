using System.Globalization;
using Microsoft.Data.Sqlite;

namespace MotoCircuit.Engine;

/// <summary>
/// The player's profile: string, int and float values by key, kept in profile.db (SQLite) in
/// the data directory. Reads come from a cache filled at Open; writes go to the cache at once
/// and are committed together at the end of the frame, so a killed process loses at most the
/// writes of its last frame. Until Open (and after Close) the store lives in memory only.
/// </summary>
public static class Prefs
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

    /// <summary>How long a commit or Open waits for another copy of the game to release the store.</summary>
    internal const int DefaultBusyTimeoutMs = 5000;
    internal static int BusyTimeoutMs = DefaultBusyTimeoutMs;

    // Sized for a whole profile, so a race writing its first keys does not grow them.
    static readonly Dictionary<string, Entry> values = new(512, StringComparer.Ordinal);
    static readonly Dictionary<string, Entry> pending = new(512, StringComparer.Ordinal);
    static bool clearPending;
    static bool commitFailureLogged;
    static Store? store;

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Install()
    {
        EngineLoop.EndOfFramePhase += CommitPending;
        EngineLoop.ResetPhase += ResetStore;
    }

    /// <summary>The open profile file, or null while the store lives in memory only.</summary>
    public static string? FilePath => store?.path;

    /// <summary>Opens (or creates) profile.db in <paramref name="dataDirectory"/>. Never throws: a bad file is moved aside, an unusable folder leaves the store in memory.</summary>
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
            Log.Warning($"profile store: cannot use folder '{dataDirectory}' ({e.Message}); progress is kept in memory only this run");
            return;
        }

        var result = TryOpen(path, out var opened, out string why);
        if (result == OpenResult.Corrupt)
        {
            if (!MoveAside(path, out string aside, out string moveError))
            {
                Log.Warning($"profile store {path} is unreadable ({why}) and cannot be moved aside ({moveError}); progress is kept in memory only this run");
                return;
            }
            Log.Warning($"profile store {path} is unreadable ({why}); moved it to {aside} and started a fresh profile");
            result = TryOpen(path, out opened, out why);
        }
        if (result == OpenResult.Busy)
        {
            Log.Warning($"profile store {path} stayed busy (another copy of the game?), left as it is; progress is kept in memory only this run");
            return;
        }
        if (result != OpenResult.Ok || opened == null)
        {
            Log.Warning($"profile store: cannot open {path} ({why}); progress is kept in memory only this run");
            return;
        }
        store = opened;
    }

    /// <summary>A store without a file, for headless runs that need no save.</summary>
    public static void OpenInMemory() => Close();

    /// <summary>Commits pending writes and closes the file; the store is then empty and in memory.</summary>
    public static void Close()
    {
        if (store != null)
        {
            if ((pending.Count > 0 || clearPending) && !Commit())
                Log.Warning($"profile store: {pending.Count} unsaved change(s) lost at close");
            store.Dispose();
            store = null;
        }
        values.Clear();
        pending.Clear();
        clearPending = false;
        commitFailureLogged = false;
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

    /// <summary>Commits pending writes now instead of at the end of the frame.</summary>
    public static void Save() => CommitPending();

    static void Write(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = entry;
        pending[key] = entry;
    }

    /// <summary>End of every frame: one transaction for the frame's writes; nothing at all when there are none.</summary>
    internal static void CommitPending()
    {
        if (pending.Count == 0 && !clearPending) return;
        if (store == null)
        {
            pending.Clear();
            clearPending = false;
            return;
        }
        Commit();
    }

    static bool Commit()
    {
        try
        {
            store!.Write(pending, clearPending);
        }
        catch (SqliteException e)
        {
            store!.TryRollback();
            // Kept pending and retried at the next frame end; one line per run of failures.
            if (!commitFailureLogged)
            {
                commitFailureLogged = true;
                Log.Warning(IsBusy(e)
                    ? $"profile store is busy (another copy of the game?); {pending.Count} change(s) kept and retried every frame"
                    : $"profile store: cannot save ({e.Message}); {pending.Count} change(s) kept and retried every frame");
            }
            return false;
        }
        pending.Clear();
        clearPending = false;
        if (commitFailureLogged)
        {
            commitFailureLogged = false;
            Log.Info("profile store: pending changes saved");
        }
        return true;
    }

    static void ResetStore()
    {
        Close();
        BusyTimeoutMs = DefaultBusyTimeoutMs;
    }

    enum OpenResult { Ok, Corrupt, Busy, Failed }

    static bool IsBusy(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 5 or 6; // SQLITE_BUSY, SQLITE_LOCKED

    static bool IsCorrupt(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 11 or 26; // SQLITE_CORRUPT, SQLITE_NOTADB

    static OpenResult TryOpen(string path, out Store? opened, out string why)
    {
        opened = null;
        why = "";
        Store? s = null;
        try
        {
            s = new Store(path, BusyTimeoutMs);
            string? problem = s.Check();
            if (problem != null)
            {
                why = problem;
                s.Dispose();
                return OpenResult.Corrupt;
            }
            values.Clear();
            s.Load(values);
            s.KeepWalOnClose(false);
            opened = s;
            return OpenResult.Ok;
        }
        catch (SqliteException e)
        {
            s?.Dispose();
            values.Clear();
            why = e.Message;
            // Busy or locked means another copy holds it: never a reason to move the file aside.
            if (IsBusy(e)) return OpenResult.Busy;
            return IsCorrupt(e) || s?.readingSchema == true ? OpenResult.Corrupt : OpenResult.Failed;
        }
    }

    static readonly string[] companions = { "", "-wal", "-shm", "-journal" };

    /// <summary>Renames the file (and its journal companions, so the copy stays openable) to profile.db.corrupt-UTC time.</summary>
    static bool MoveAside(string path, out string aside, out string error)
    {
        error = "";
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            foreach (string suffix in companions)
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>One open profile file and its prepared commands.</summary>
    sealed class Store : IDisposable
    {
        const string CreateTable =
            "CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, type INTEGER NOT NULL, value ANY) STRICT, WITHOUT ROWID";

        public readonly string path;
        public bool readingSchema;
        readonly SqliteConnection connection;
        readonly SqliteCommand begin, commit, rollback, upsert, delete, clear;
        readonly SqliteParameter upsertKey, upsertType, upsertValue, deleteKey;

        public Store(string path, int busyTimeoutMs)
        {
            this.path = path;
            var cs = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                // Without pooling, Close really releases the file (moving it aside, tests, a second copy).
                Pooling = false,
                // The library retries busy statements for whole seconds on top of SQLite's own wait.
                DefaultTimeout = Math.Max(1, (busyTimeoutMs + 999) / 1000),
            };
            connection = new SqliteConnection(cs.ToString());
            begin = Command("BEGIN IMMEDIATE");
            commit = Command("COMMIT");
            rollback = Command("ROLLBACK");
            upsert = Command("INSERT OR REPLACE INTO prefs (key, type, value) VALUES ($key, $type, $value)");
            upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
            upsertType = upsert.Parameters.Add("$type", SqliteType.Integer);
            // No declared type: each bind stores the value as text, integer or real as given.
            upsertValue = upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
            delete = Command("DELETE FROM prefs WHERE key = $key");
            deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
            clear = Command("DELETE FROM prefs");
            try
            {
                connection.Open();
                // Until the file has passed its checks, closing must leave a -wal file as it is, so a
                // damaged store is moved aside whole rather than half checkpointed.
                KeepWalOnClose(true);
                Execute($"PRAGMA busy_timeout = {busyTimeoutMs.ToString(CultureInfo.InvariantCulture)}");
                // WAL with synchronous=NORMAL: a commit is in the OS's hands once COMMIT returns, so it
                // survives the process being killed; only a power cut can lose the last frames.
                Execute("PRAGMA journal_mode = WAL");
                Execute("PRAGMA synchronous = NORMAL");
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        public void KeepWalOnClose(bool keep) =>
            SQLitePCL.raw.sqlite3_db_config(connection.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, keep ? 1 : 0, out _);

        SqliteCommand Command(string sql)
        {
            var c = connection.CreateCommand();
            c.CommandText = sql;
            return c;
        }

        void Execute(string sql)
        {
            using var c = Command(sql);
            c.ExecuteNonQuery();
        }

        /// <summary>Null when the file is sound, else what is wrong with it.</summary>
        public string? Check()
        {
            using (var c = Command("PRAGMA integrity_check"))
            using (var r = c.ExecuteReader())
            {
                if (!r.Read()) return "integrity check returned nothing";
                string first = r.GetString(0);
                if (first != "ok") return "integrity check: " + first;
            }
            // Also the write probe: a file we may not write is reported here, before the first frame.
            Execute(CreateTable);
            Execute("PRAGMA user_version = 1");
            return null;
        }

        /// <summary>Reads every row; a row this build cannot read (another version, hand edits) is skipped and left in the file.</summary>
        public void Load(Dictionary<string, Entry> into)
        {
            readingSchema = true;
            using var c = Command("SELECT key, type, value FROM prefs");
            using var r = c.ExecuteReader();
            readingSchema = false;
            int skipped = 0;
            while (r.Read())
            {
                string key = r.GetString(0);
                bool isNull = r.IsDBNull(2);
                long type = r.GetInt64(1);
                if (type == (long)Kind.String && !isNull)
                    into[key] = new Entry(Kind.String, s: r.GetString(2));
                else if (type == (long)Kind.Int && !isNull && r.GetInt64(2) is >= int.MinValue and <= int.MaxValue)
                    into[key] = new Entry(Kind.Int, i: (int)r.GetInt64(2));
                else if (type == (long)Kind.Float)
                    into[key] = new Entry(Kind.Float, f: isNull ? float.NaN : (float)r.GetDouble(2)); // SQLite keeps NaN as NULL
                else
                    skipped++;
            }
            if (skipped > 0) Log.Warning($"profile store {path}: {skipped} entr{(skipped == 1 ? "y" : "ies")} of unknown type ignored");
        }

        public void Write(Dictionary<string, Entry> changes, bool clearFirst)
        {
            begin.ExecuteNonQuery();
            if (clearFirst) clear.ExecuteNonQuery();
            foreach (var (key, e) in changes)
            {
                if (e.kind == Kind.Deleted)
                {
                    deleteKey.Value = key;
                    delete.ExecuteNonQuery();
                    continue;
                }
                upsertKey.Value = key;
                upsertType.Value = (int)e.kind;
                upsertValue.Value = e.kind switch
                {
                    Kind.String => e.s!,
                    Kind.Int => (long)e.i,
                    _ => float.IsNaN(e.f) ? DBNull.Value : (double)e.f,
                };
                upsert.ExecuteNonQuery();
            }
            commit.ExecuteNonQuery();
        }

        public void TryRollback()
        {
            try
            {
                if (connection.State != System.Data.ConnectionState.Open) return;
                rollback.ExecuteNonQuery();
            }
            catch (SqliteException) { } // no transaction open: BEGIN itself failed
        }

        public void Dispose()
        {
            begin.Dispose();
            commit.Dispose();
            rollback.Dispose();
            upsert.Dispose();
            delete.Dispose();
            clear.Dispose();
            connection.Dispose();
        }
    }
}
