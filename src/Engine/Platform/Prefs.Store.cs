using System.Globalization;
using Microsoft.Data.Sqlite;

namespace MotoCircuit.Engine;

public static partial class Prefs
{
    /// <summary>One open profile file and its prepared commands.</summary>
    sealed class Store : IDisposable
    {
        const string CreateTable =
            "CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, type INTEGER NOT NULL, value ANY) STRICT, WITHOUT ROWID";
        const int OurVersion = 1;

        /// <summary>The write-ahead log is checkpointed back into the file and cut to nothing beyond this, so it never eats the disk.</summary>
        internal const long WalLimitBytes = 256 * 1024;

        public readonly string path;
        readonly string walPath;
        readonly SqliteConnection connection;
        readonly SqliteCommand begin, commit, rollback, upsert, delete, clear;
        readonly SqliteParameter upsertKey, upsertType, upsertValue, deleteKey;
        bool preparedForWriting;

        /// <summary>A new, empty profile: built beside the final name and renamed into place, so a killed start never leaves a half-made file.</summary>
        public static void CreateFresh(string path)
        {
            string building = path + ".new";
            foreach (string suffix in companions)
                if (File.Exists(building + suffix)) File.Delete(building + suffix);
            var cs = new SqliteConnectionStringBuilder { DataSource = building, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
            using (var c = new SqliteConnection(cs.ToString()))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = $"{CreateTable}; PRAGMA user_version = {OurVersion}; PRAGMA journal_mode = WAL";
                cmd.ExecuteNonQuery();
            }
            File.Move(building, path);
        }

        public Store(string path, int busyTimeoutMs, bool readOnly = false)
        {
            this.path = path;
            walPath = path + "-wal";
            var cs = new SqliteConnectionStringBuilder
            {
                // Read-only, the file is opened as unchanging: SQLite then needs no -shm file, which a
                // read-only folder cannot hold. (As a URI built by Uri, so no character of the path is read as syntax.)
                DataSource = readOnly ? new Uri(path).AbsoluteUri + "?immutable=1" : path,
                // Never create here: a file that vanished is not silently replaced by an empty one.
                Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWrite,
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
                // Until the file has passed its checks and been written once, closing must leave a -wal
                // file as it is, so a file that is not ours is moved aside whole rather than checkpointed.
                KeepWalOnClose(true);
                // Settings of this connection only: nothing here writes to the file.
                Execute($"PRAGMA busy_timeout = {busyTimeoutMs.ToString(CultureInfo.InvariantCulture)}");
                // With WAL, synchronous=NORMAL puts a commit in the OS's hands once COMMIT returns, so it
                // survives the process being killed; only a power cut can lose the last frames.
                Execute("PRAGMA synchronous = NORMAL");
                Execute($"PRAGMA journal_size_limit = {WalLimitBytes.ToString(CultureInfo.InvariantCulture)}");
                Execute("PRAGMA wal_autocheckpoint = 64");
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        public void KeepWalOnClose(bool keep) =>
            SQLitePCL.raw.sqlite3_db_config(connection.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, keep ? 1 : 0, out _);

        /// <summary>SQLite's wait on a lock, and the library's own retries on top (whole seconds).</summary>
        public void SetBusyTimeout(int ms)
        {
            Execute($"PRAGMA busy_timeout = {ms.ToString(CultureInfo.InvariantCulture)}");
            int seconds = Math.Max(1, (ms + 999) / 1000);
            foreach (var c in new[] { begin, commit, rollback, upsert, delete, clear }) c.CommandTimeout = seconds;
        }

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

        object? Scalar(string sql)
        {
            using var c = Command(sql);
            return c.ExecuteScalar();
        }

        /// <summary>Null when the file is sound and holds our table as we make it, else what is wrong. Reads only.</summary>
        public string? Check()
        {
            using (var c = Command("PRAGMA integrity_check"))
            using (var r = c.ExecuteReader())
            {
                if (!r.Read()) return "integrity check returned nothing";
                string first = r.GetString(0);
                if (first != "ok") return "integrity check: " + first;
            }
            long version = Convert.ToInt64(Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture);
            // 0: our table was made but the start was cut short before the version was written.
            if (version is not (0 or OurVersion)) return $"made by another program or a newer version (user version {version})";
            if (Convert.ToInt64(Scalar("SELECT count(*) FROM sqlite_schema WHERE name = 'prefs' AND type = 'table'"), CultureInfo.InvariantCulture) == 0)
                return "it holds no profile table";
            if (Convert.ToInt64(Scalar("SELECT count(*) FROM sqlite_schema WHERE name <> 'prefs' AND name NOT LIKE 'sqlite\\_%' ESCAPE '\\'"), CultureInfo.InvariantCulture) > 0)
                return "it holds tables of another program";
            using (var c = Command("SELECT strict, wr FROM pragma_table_list WHERE schema = 'main' AND name = 'prefs'"))
            using (var r = c.ExecuteReader())
                if (!r.Read() || r.GetInt64(0) != 1 || r.GetInt64(1) != 1) return "its profile table is not the one this game makes";
            var columns = new List<string>();
            using (var c = Command("SELECT name, type, \"notnull\", pk FROM pragma_table_info('prefs') ORDER BY cid"))
            using (var r = c.ExecuteReader())
                while (r.Read()) columns.Add($"{r.GetString(0)} {r.GetString(1)} {r.GetInt64(2)} {r.GetInt64(3)}");
            if (string.Join(", ", columns) != "key TEXT 1 1, type INTEGER 1 0, value ANY 0 0")
                return $"its profile table has other columns ({string.Join(", ", columns)})";
            return null;
        }

        /// <summary>
        /// Reads every row into <paramref name="into"/>; null when all were ours, else what was wrong.
        /// A row of a type this build does not know (a later version) is skipped and left in the file.
        /// Whole numbers beyond 32 bits are held at the 32-bit limits: the value the game then saves
        /// is the one it was shown.
        /// </summary>
        public string? Load(Dictionary<string, Entry> into)
        {
            using var c = Command("SELECT key, type, value, typeof(key), typeof(type), typeof(value) FROM prefs");
            using var r = c.ExecuteReader();
            int skipped = 0, clamped = 0;
            while (r.Read())
            {
                if (r.GetString(3) != "text" || r.GetString(4) != "integer") return $"a row holds {r.GetString(3)} as its key and {r.GetString(4)} as its type";
                string key = r.GetString(0);
                long type = r.GetInt64(1);
                string stored = r.GetString(5);
                switch (type)
                {
                    case (long)Kind.String when stored == "text":
                        into[key] = new Entry(Kind.String, s: r.GetString(2));
                        break;
                    case (long)Kind.Int when stored == "integer":
                        long v = r.GetInt64(2);
                        if (v is < int.MinValue or > int.MaxValue) clamped++;
                        into[key] = new Entry(Kind.Int, i: (int)Math.Clamp(v, int.MinValue, int.MaxValue));
                        break;
                    case (long)Kind.Float when stored is "real" or "integer":
                        into[key] = new Entry(Kind.Float, f: (float)r.GetDouble(2));
                        break;
                    case (long)Kind.Float when stored == "null":
                        into[key] = new Entry(Kind.Float, f: float.NaN); // SQLite keeps NaN as NULL
                        break;
                    case (long)Kind.String or (long)Kind.Int or (long)Kind.Float:
                        return $"the value of '{key}' is {stored}, not what its type says";
                    default:
                        skipped++;
                        break;
                }
            }
            if (skipped > 0) Log.Warning($"profile store {path}: {skipped} entr{(skipped == 1 ? "y" : "ies")} of unknown type ignored");
            if (clamped > 0) Log.Warning($"profile store {path}: {clamped} whole number(s) beyond the 32-bit range held at its limit");
            return null;
        }

        /// <summary>The first write makes the file ours for good: write-ahead log, our version.</summary>
        void PrepareForWriting()
        {
            if (preparedForWriting) return;
            if (!string.Equals(Scalar("PRAGMA journal_mode") as string, "wal", StringComparison.OrdinalIgnoreCase))
                Execute("PRAGMA journal_mode = WAL");
            if (Convert.ToInt64(Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture) != OurVersion)
                Execute($"PRAGMA user_version = {OurVersion}");
            KeepWalOnClose(false);
            preparedForWriting = true;
        }

        public void Write(Dictionary<string, Entry> changes, bool clearFirst)
        {
            PrepareForWriting();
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

        /// <summary>Cuts the write-ahead log back to nothing once it has grown past its limit; a failure (readers, a full disk) waits for the next time.</summary>
        public void KeepWalSmall()
        {
            try
            {
                var wal = new FileInfo(walPath);
                if (!wal.Exists || wal.Length <= WalLimitBytes) return;
                Execute("PRAGMA wal_checkpoint(TRUNCATE)");
            }
            catch (Exception e) when (e is SqliteException or IOException) { }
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

    /// <summary>
    /// The store's own thread: takes each frame's changes in order and commits them, so the frame
    /// loop never waits for the disk. Changes handed over while a commit is under way or failing
    /// are merged (later values win, a clear drops what came before), so frames are never split
    /// across transactions and a failed commit loses nothing: it is retried with a growing pause.
    /// </summary>
    sealed class Writer
    {
        /// <summary>The longest the writer waits on a lock before it reports the store busy and tries again later.</summary>
        public const int MaxBusyMs = 1000;
        const int FirstRetryMs = 100, LastRetryMs = 2000;

        Store store;
        readonly int busyMs;
        // A file found read-only stays read-only to its connection: the next try opens it afresh.
        bool reopen;
        readonly Thread thread;
        readonly object gate = new();
        // Filled by the main thread; swapped with `taking` by the writer.
        Dictionary<string, Entry> handed = new(512, StringComparer.Ordinal), taking = new(512, StringComparer.Ordinal);
        bool handedClear;
        readonly Dictionary<string, Entry> unsaved = new(512, StringComparer.Ordinal);
        bool unsavedClear;
        long handedSeq, takenSeq, savedSeq, failedSeq;
        bool stopping;
        long stopDeadline;
        volatile string? problem;
        long commits;

        public Writer(Store store, int busyMs)
        {
            this.store = store;
            this.busyMs = busyMs;
            store.SetBusyTimeout(busyMs);
            thread = new Thread(Run) { IsBackground = true, Name = "profile writer" };
            thread.Start();
        }

        public string? Problem => problem;
        public long Commits => Interlocked.Read(ref commits);

        /// <summary>Main thread, end of frame: one frame's changes, in order after the frames before.</summary>
        public void Take(Dictionary<string, Entry> changes, bool clearFirst)
        {
            lock (gate)
            {
                if (clearFirst)
                {
                    handed.Clear();
                    handedClear = true;
                }
                foreach (var (key, e) in changes) handed[key] = e;
                handedSeq++;
                Monitor.PulseAll(gate);
            }
        }

        public bool WaitSaved(int timeoutMs)
        {
            long until = Environment.TickCount64 + timeoutMs;
            lock (gate)
            {
                long target = handedSeq;
                while (savedSeq < target)
                {
                    if (failedSeq >= target) return false;
                    long left = until - Environment.TickCount64;
                    if (left <= 0) return false;
                    Monitor.Wait(gate, (int)left);
                }
                return true;
            }
        }

        /// <summary>Commits what is left (retrying until <paramref name="timeoutMs"/> has passed) and closes the file; returns the changes that could not be saved.</summary>
        public int Stop(int timeoutMs)
        {
            lock (gate)
            {
                stopping = true;
                stopDeadline = Environment.TickCount64 + timeoutMs;
                Monitor.PulseAll(gate);
            }
            thread.Join();
            return unsaved.Count + handed.Count;
        }

        void Run()
        {
            int retryMs = FirstRetryMs;
            long retryAt = 0;
            while (true)
            {
                long seq;
                bool stop;
                lock (gate)
                {
                    while (true)
                    {
                        bool fresh = handedSeq != takenSeq;
                        bool kept = unsaved.Count > 0 || unsavedClear;
                        long now = Environment.TickCount64;
                        bool due = now >= retryAt;
                        if (stopping || ((fresh || kept) && due)) break;
                        Monitor.Wait(gate, fresh || kept ? (int)Math.Max(1, retryAt - now) : Timeout.Infinite);
                    }
                    (handed, taking) = (taking, handed);
                    bool takingClear = handedClear;
                    handedClear = false;
                    seq = handedSeq;
                    takenSeq = seq;
                    stop = stopping;
                    Merge(taking, takingClear);
                }
                taking.Clear();

                bool ok = unsaved.Count == 0 && !unsavedClear;
                if (!ok)
                {
                    string? failure = TryCommit();
                    ok = failure == null;
                    if (ok)
                    {
                        retryMs = FirstRetryMs;
                        problem = null;
                    }
                    else
                    {
                        problem = failure;
                        retryAt = Environment.TickCount64 + retryMs;
                        retryMs = Math.Min(retryMs * 2, LastRetryMs);
                    }
                }
                lock (gate)
                {
                    if (ok) savedSeq = seq;
                    else failedSeq = seq;
                    Monitor.PulseAll(gate);
                    if (stop && (ok || Environment.TickCount64 >= stopDeadline) && handedSeq == takenSeq) break;
                }
                if (stop && !ok) Thread.Sleep((int)Math.Clamp(stopDeadline - Environment.TickCount64, 1, retryMs));
            }
            store.Dispose();
        }

        void Merge(Dictionary<string, Entry> changes, bool clearFirst)
        {
            if (clearFirst)
            {
                unsaved.Clear();
                unsavedClear = true;
            }
            foreach (var (key, e) in changes) unsaved[key] = e;
        }

        string? TryCommit()
        {
            try
            {
                if (reopen)
                {
                    var fresh = new Store(store.path, busyMs);
                    fresh.SetBusyTimeout(busyMs);
                    store.Dispose();
                    store = fresh;
                    reopen = false;
                }
                store.Write(unsaved, unsavedClear);
            }
            catch (SqliteException e)
            {
                store.TryRollback();
                if ((e.SqliteErrorCode & 0xFF) is 8 or 14) reopen = true; // SQLITE_READONLY, SQLITE_CANTOPEN
                return Describe(e);
            }
            unsaved.Clear();
            unsavedClear = false;
            Interlocked.Increment(ref commits);
            store.KeepWalSmall();
            return null;
        }

        // Fixed texts for the usual causes, so a spell of the same failure is one spell.
        const string Busy = "the store is busy: another program holds it";
        const string Full = "the disk is full";
        const string ReadOnly = "the profile file or its folder is read-only";

        static string Describe(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
        {
            5 or 6 => Busy,
            13 => Full,
            8 or 14 => ReadOnly,
            _ => e.Message,
        };
    }
}
