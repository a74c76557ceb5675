/*
 * Checks what the game may rely on from the preference store: exact values and types, the moment
 * writes reach the file, recovery after a killed process, and how damaged, foreign or locked files
 * are treated. Most tests open Prefs on a folder of their own, write keys, end a frame with the
 * headless host or call Save, then read back through Prefs after reopening or through a raw SQLite
 * connection. The crash tests start ProfileWriter as a child process, read the frame numbers it
 * prints, kill it and examine what it left. Prefs and Log are static, so each test instance hooks
 * the log and restores it in Dispose.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace MotoCircuit.Engine.Tests;

public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// The runner makes a new instance for each test, so the random name keeps tests from seeing
    /// one another's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "motocircuit-prefs-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost host = new();
    readonly List<string> log = new();
    readonly Action<string> onLog;
    /// <summary>
    /// Read before the constructor body turns the echo off, so that Dispose can restore it.
    /// </summary>
    readonly bool echo = Log.EchoToStderr;

    public PrefsTests()
    {
        onLog = line => { lock (log) log.Add(line); };
        Log.LineWritten += onLog;
        Log.EchoToStderr = false;
    }

    public void Dispose()
    {
        host.Dispose();
        Log.LineWritten -= onLog;
        Log.EchoToStderr = echo;
        // A test that never opened a store has no folder to delete; other errors, such as a file
        // that cannot be removed, still fail the test.
        try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    string DbPath => Path.Combine(dir, "profile.db");

    List<string> Warnings() { lock (log) return log.FindAll(l => l.StartsWith("warning:", StringComparison.Ordinal)); }

    /// <summary>
    /// Drops the values held in memory, so that later reads come from the file. The path check
    /// matters because a store that fell back to memory has a null FilePath.
    /// </summary>
    void Reopen()
    {
        Prefs.Close();
        Prefs.Open(dir);
        Assert.Equal(DbPath, Prefs.FilePath);
    }

    /// <summary>A connection of its own, as a second copy of the game (or a curious user) would open.</summary>
    SqliteConnection Raw()
    {
        // Without pooling, Dispose really closes the file, so no idle handle of the test's own
        // keeps the database open. The timeout makes a query on a locked file give up after about
        // a second.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false, DefaultTimeout = 1 }.ToString());
        c.Open();
        return c;
    }

    /// <summary>
    /// Gives null when there is no row, but DBNull when the row holds an SQL NULL. The key is bound
    /// only when given, so statements without $k can share this helper.
    /// </summary>
    static object? Scalar(SqliteConnection c, string sql, string? key = null)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        if (key != null) cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar();
    }

    /// <summary>
    /// The result has SQLite's own type, so integers come back as long and are compared with
    /// literals such as 5L.
    /// </summary>
    object? Stored(string key)
    {
        using var c = Raw();
        return Scalar(c, "SELECT value FROM prefs WHERE key = $k", key);
    }

    /// <summary>
    /// count(*) yields one row with a 64-bit integer even for an empty table, so the cast holds and
    /// the result is then 0.
    /// </summary>
    long StoredCount()
    {
        using var c = Raw();
        return (long)Scalar(c, "SELECT count(*) FROM prefs")!;
    }

    /// <summary>
    /// The pattern also matches companions such as -wal and -shm that were moved along with a
    /// store. A folder that does not exist counts as having none.
    /// </summary>
    string[] AsideFiles() => Directory.Exists(dir) ? Directory.GetFiles(dir, "profile.db.corrupt-*") : Array.Empty<string>();

    [Fact]
    public void ValuesOfEachTypeSurviveCloseAndOpen()
    {
        int[] ints = { int.MinValue, -1, 0, 1, 1000, int.MaxValue };
        float[] floats = { 0f, -0f, 0.2f, 1000f, -3.75f, float.Epsilon, float.MaxValue, float.MinValue, float.PositiveInfinity, float.NegativeInfinity, float.NaN };
        string[] strings = { "", "Guest", "N/A", "ünï 日本 🏍", "two\nlines\tand tab", "nul\0inside", new string('x', 5000) };
        Prefs.Open(dir);
        for (int i = 0; i < ints.Length; i++) Prefs.SetInt("i" + i, ints[i]);
        for (int i = 0; i < floats.Length; i++) Prefs.SetFloat("f" + i, floats[i]);
        for (int i = 0; i < strings.Length; i++) Prefs.SetString("s" + i, strings[i]);
        // A key rewritten with another type keeps only the last one.
        Prefs.SetInt("retyped", 5);
        // Ends a frame between the two writes, so the string has to replace a value already handed
        // over for saving and not just a pending one.
        host.Step();
        Prefs.SetString("retyped", "five");

        Reopen();

        // 12345 is in none of the arrays, so a lost key cannot pass by way of its default.
        for (int i = 0; i < ints.Length; i++) Assert.Equal(ints[i], Prefs.GetInt("i" + i, 12345));
        // Compares bits because 0f == -0f would hide a lost sign, and NaN is not equal to itself
        // under ==.
        for (int i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(Prefs.GetFloat("f" + i, 12345f)));
        for (int i = 0; i < strings.Length; i++) Assert.Equal(strings[i], Prefs.GetString("s" + i, "absent"));
        Assert.Equal("five", Prefs.GetString("retyped"));
        // The string took the place of the integer, so reading an integer now gives the default.
        Assert.Equal(-1, Prefs.GetInt("retyped", -1));
        // 6 integers, 11 floats, 7 strings and the one retyped key make 25 rows; a second row for
        // the old type would make 26.
        Assert.Equal(ints.Length + floats.Length + strings.Length + 1, StoredCount());
        Assert.Empty(Warnings());
    }

    public enum T { String, Int, Float }

    static void WriteAs(T type, string key)
    {
        // "5", 5 and 5.0: a store that converted between types would return them.
        switch (type)
        {
            case T.String: Prefs.SetString(key, "5"); break;
            case T.Int: Prefs.SetInt(key, 5); break;
            default: Prefs.SetFloat(key, 5f); break;
        }
    }

    /// <summary>
    /// The defaults differ from the stored 5 in each type, so a result shows whether the value or
    /// the default came back.
    /// </summary>
    static object ReadAs(T type, string key) => type switch
    {
        T.String => Prefs.GetString(key, "default"),
        T.Int => Prefs.GetInt(key, -7),
        _ => Prefs.GetFloat(key, -7.5f),
    };

    static object DefaultOf(T type) => type switch { T.String => "default", T.Int => -7, _ => (object)(-7.5f) };

    [Theory]
    [InlineData(T.String, T.Int)]
    [InlineData(T.String, T.Float)]
    [InlineData(T.Int, T.String)]
    [InlineData(T.Int, T.Float)]
    [InlineData(T.Float, T.String)]
    [InlineData(T.Float, T.Int)]
    public void ReadingAsAnotherTypeGivesTheReadersDefault(T written, T read)
    {
        Prefs.Open(dir);
        WriteAs(written, "k");
        // Checked in both directions: the other type gets its default, and the written type still
        // gets its value. Both are repeated after reopening, since the type must survive in the
        // file and not only in memory.
        Assert.Equal(DefaultOf(read), ReadAs(read, "k"));
        Assert.NotEqual(DefaultOf(written), ReadAs(written, "k"));

        Reopen();
        Assert.Equal(DefaultOf(read), ReadAs(read, "k"));
        Assert.NotEqual(DefaultOf(written), ReadAs(written, "k"));
        // A key is present whatever its type, even when a reader of another type gets only the
        // default.
        Assert.True(Prefs.HasKey("k"));
    }

    [Fact]
    public void AbsentAndDeletedKeysGiveTheReadersDefault()
    {
        Prefs.Open(dir);
        Assert.Equal("", Prefs.GetString("playerNamee"));
        Assert.Equal(0, Prefs.GetInt("TotalCash"));
        Assert.Equal(0f, Prefs.GetFloat("totalTimePlayed"));
        Assert.Equal(1000f, Prefs.GetFloat("GuestQuick RaceGamePlay 1", 1000f));
        Assert.False(Prefs.HasKey("PicPath"));

        Prefs.SetString("PicPath", "/home/me/face.png");
        Prefs.SetInt("committed", 3);
        // Ends the frame so that "committed" is deleted after it was handed over for saving, while
        // "sameFrame" below is set and deleted before its frame ends.
        host.Step();
        Prefs.DeleteKey("committed");
        Prefs.SetInt("sameFrame", 4);
        Prefs.DeleteKey("sameFrame");
        Assert.Equal(-1, Prefs.GetInt("committed", -1));
        Assert.False(Prefs.HasKey("committed"));
        Assert.False(Prefs.HasKey("sameFrame"));
        Assert.True(Prefs.HasKey("PicPath"));
        host.Step();

        Reopen();
        Assert.False(Prefs.HasKey("committed"));
        Assert.False(Prefs.HasKey("sameFrame"));
        Assert.Equal("/home/me/face.png", Prefs.GetString("PicPath"));
        // Only PicPath may be left; a deletion that reached memory alone would leave more rows.
        Assert.Equal(1, StoredCount());
    }

    [Fact]
    public void KeysAndValuesAreComparedExactly()
    {
        Prefs.Open(dir);
        string mode = "Quick Race";
        // The key is put together at run time and read below with a literal, so it has to be
        // matched by content and not by reference.
        Prefs.SetInt("Laps" + mode, 3);
        Prefs.SetInt("LapsQuick race", 7);
        Prefs.SetInt("Laps Quick Race", 9);
        Prefs.SetString("GamePlay", "Done");
        Prefs.SetString("login", "done");
        Prefs.SetString("Login", "x");
        host.Step();

        Reopen();
        Assert.Equal(3, Prefs.GetInt("LapsQuick Race"));
        Assert.Equal(7, Prefs.GetInt("LapsQuick race"));
        Assert.Equal(9, Prefs.GetInt("Laps Quick Race"));
        Assert.False(Prefs.HasKey("LapsQuick Race "));
        Assert.Equal("Done", Prefs.GetString("GamePlay"));
        Assert.Equal("done", Prefs.GetString("login"));
        Assert.Equal("x", Prefs.GetString("Login"));
        // The keys differ in case or a space alone, so fewer than six rows would mean that two of
        // them had been merged.
        Assert.Equal(6, StoredCount());
    }

    [Fact]
    public void DeleteAllEmptiesTheFileButKeepsLaterWritesOfTheSameFrame()
    {
        Prefs.Open(dir);
        Prefs.SetInt("TotalCash", 500);
        Prefs.SetString("once", "done");
        host.Step();

        // Takes effect in memory at once. The file is emptied when the frame is saved, and the
        // float set after it must outlive that, so the order within a frame counts.
        Prefs.DeleteAll();
        Assert.False(Prefs.HasKey("TotalCash"));
        Prefs.SetFloat("GameMusic", 0.2f);
        host.Step();

        Reopen();
        Assert.False(Prefs.HasKey("TotalCash"));
        Assert.False(Prefs.HasKey("once"));
        Assert.Equal(0.2f, Prefs.GetFloat("GameMusic"));
        Assert.Equal(1, StoredCount());
    }

    [Fact]
    public void SqlTextInKeysAndValuesIsStoredAsData()
    {
        string[] nasty =
        {
            "'; DROP TABLE prefs; --",
            "x'); DELETE FROM prefs; --",
            "\"quoted\" and 'single'",
            "a;b;c",
            "$key",
            "?1",
            "%_*[]",
            "Robert') OR 1=1; --",
        };
        Prefs.Open(dir);
        Prefs.SetInt("sentinel", 1);
        // The value is the key doubled, so swapping key and value, or binding the wrong one, shows
        // in the comparison.
        foreach (string s in nasty) Prefs.SetString(s, s + s);
        host.Step();

        Reopen();
        foreach (string s in nasty) Assert.Equal(s + s, Prefs.GetString(s));
        Assert.Equal(1, Prefs.GetInt("sentinel"));
        // Eight texts and the sentinel make 9 rows. Had any text run as SQL, the table or some
        // rows would be gone.
        Assert.Equal(nasty.Length + 1, StoredCount());
    }

    [Fact]
    public void WritesReachTheFileAtTheEndOfTheFrameOrOnSave()
    {
        Prefs.Open(dir);
        Prefs.SetInt("TotalCash", 5);
        Assert.Equal(5, Prefs.GetInt("TotalCash"));
        // The raw connection sees committed data only: the game reads its own write at once, while
        // the file does not have it yet.
        Assert.Null(Stored("TotalCash"));
        host.Step();
        Assert.True(Prefs.WaitSaved(2000));
        Assert.Equal(5L, Stored("TotalCash"));

        // Not during the frame: only once it has ended (then by the writer, without the frame waiting).
        Prefs.SetInt("TotalCash", 6);
        // Runs the frame without ending it. The sleep gives the writer time to commit too early,
        // so that the 5 still being there means something.
        EngineLoop.Frame(1f / 60f);
        Thread.Sleep(50);
        Assert.Equal(5L, Stored("TotalCash"));
        EngineLoop.EndFrame();
        Assert.True(Prefs.WaitSaved(2000));
        Assert.Equal(6L, Stored("TotalCash"));

        Prefs.SetInt("TotalCash", 7);
        // Save returns once the values are in the file, which is why no WaitSaved is needed before
        // the check.
        Prefs.Save();
        Assert.Equal(7L, Stored("TotalCash"));
    }

    [Fact]
    public void FramesWithoutWritesAndReadsAllocateNothing()
    {
        Prefs.Open(dir);
        Prefs.SetInt("TotalCash", 5);
        Prefs.SetFloat("GameMusic", 0.2f);
        Prefs.SetString("ModeSel", "KnockOut");
        host.Step();

        int sum = 0;
        // Called once before measuring, so that what only a first call allocates does not count.
        Prefs.CommitPending();
        // This counter covers the calling thread alone, so what the writer allocates on its own
        // thread does not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            sum += Prefs.GetInt("TotalCash") + (int)Prefs.GetFloat("GameMusic") + Prefs.GetString("ModeSel").Length;
            sum += Prefs.HasKey("absent") ? 1 : 0;
            Prefs.CommitPending();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Each round adds 5, 0 for 0.2 cut to an integer, 8 for the length of "KnockOut" and 0 for
        // the absent key: 13 * 1000. Using the sum also keeps the reads from being dropped as
        // useless.
        Assert.Equal(13000, sum);
    }

    [Fact]
    public void HandingAFramesWritesToTheWriterAllocatesNothingOnTheFrameThread()
    {
        Prefs.Open(dir);
        // Warm-up: 50 frames with the same keys let the code and its buffers settle before
        // allocation is measured.
        for (int i = 0; i < 50; i++)
        {
            Prefs.SetFloat("totalTimePlayed", i);
            Prefs.SetInt("TotalCash", i);
            host.Step();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++)
        {
            Prefs.SetFloat("totalTimePlayed", i);
            Prefs.AddInt("TotalCash", 1);
            Prefs.CommitPending();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(Prefs.Save());
        // The last warm-up frame set 49 and each of the 500 measured frames added 1, so the total
        // of 549 shows that no increment was lost on the way to the writer.
        Assert.Equal(49L + 500, Stored("TotalCash"));
    }

    [Fact]
    public void BeforeOpenAndAfterAResetTheStoreLivesInMemory()
    {
        // A null path is how the store shows that it lives in memory only.
        Assert.Null(Prefs.FilePath);
        Prefs.SetInt("early", 1);
        host.Step();
        Assert.Equal(1, Prefs.GetInt("early"));

        Prefs.Open(dir);
        // Opening a file starts from what the file holds; values set in memory before are not
        // carried into it.
        Assert.False(Prefs.HasKey("early"));
        Prefs.SetInt("pending", 2);

        // A fresh engine closes the file (committing what was pending) and starts empty in memory.
        using (new HeadlessHost())
        {
            Assert.Null(Prefs.FilePath);
            Assert.False(Prefs.HasKey("pending"));
            // Goes from memory to memory; the value set next must not turn up in the file opened
            // after this block.
            Prefs.OpenInMemory();
            Prefs.SetInt("memory", 3);
            Prefs.Save();
            Assert.Equal(3, Prefs.GetInt("memory"));
        }
        Prefs.Open(dir);
        // The value was never followed by a Step or Save, so it got into the file only through the
        // close that came with the new host.
        Assert.Equal(2, Prefs.GetInt("pending"));
        Assert.False(Prefs.HasKey("memory"));
    }

    /// <summary>
    /// Checked up front, so that a missing build output fails with its path and not as a child that
    /// stopped for no clear reason.
    /// </summary>
    static string WriterPath()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "ProfileWriter.dll");
        Assert.True(File.Exists(path), $"ProfileWriter.dll not found beside the tests ({path})");
        return path;
    }

    /// <summary>The writer child with <paramref name="args"/> after the data folder; stdout and stderr read as it goes.</summary>
    sealed class Child : IDisposable
    {
        public readonly Process process;
        readonly System.Text.StringBuilder errors = new();
        readonly Timer watchdog;

        public Child(string dir, params string[] args)
        {
            // The dotnet command line sets DOTNET_HOST_PATH to the host in use; without it, dotnet
            // is looked up on the PATH.
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(WriterPath());
            psi.ArgumentList.Add(dir);
            foreach (var a in args) psi.ArgumentList.Add(a);
            process = Process.Start(psi)!;
            // Runs on another thread, hence the lock. At the end of the stream Data is null and
            // only an empty line is added.
            process.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
            // Stderr is drained in the background, so a child that writes a lot there cannot block
            // while the test waits for its stdout.
            process.BeginErrorReadLine();
            // Fires once, after 30 seconds. Killing the child ends its stdout, so a test stuck in
            // Line gets null and fails instead of hanging. The exception is ignored because the
            // child may have ended by itself.
            watchdog = new Timer(_ => { try { process.Kill(); } catch (InvalidOperationException) { } }, null, 30000, Timeout.Infinite);
        }

        public string Errors { get { lock (errors) return errors.ToString(); } }

        /// <summary>The next line it printed; fails the test when it stopped instead.</summary>
        public string Line()
        {
            // Blocks until a full line or the end of the output, so reading also keeps the test in
            // step with the child's frames.
            string? line = process.StandardOutput.ReadLine();
            if (line == null)
            {
                // Needed before ExitCode can be read; without a time limit it also waits until the
                // redirected stderr has been taken in, so the message is complete.
                process.WaitForExit();
                Assert.Fail($"writer stopped (exit {process.ExitCode}): {Errors}");
            }
            return line!;
        }

        /// <summary>SIGKILL: no clean-up, no close, mid-frame.</summary>
        public void Kill()
        {
            // The wait matters: only when the process is gone are its file locks released and the
            // store free to be opened.
            process.Kill();
            process.WaitForExit();
        }

        public void Dispose()
        {
            // Stopped before the process object is disposed, so the timer is not left to act on it
            // later.
            watchdog.Dispose();
            try { if (!process.HasExited) Kill(); } catch (InvalidOperationException) { }
            process.Dispose();
        }
    }

    /// <summary>The children's frames come at the game's pace, 60 a second.</summary>
    const string FrameMs = "16";

    /// <summary>Starts the writer, lets it report <paramref name="frames"/> finished frames, kills it. Returns the first and last frame it reported.</summary>
    (int first, int last) RunWriterAndKill(int frames, int burst)
    {
        using var child = new Child(dir, burst.ToString(System.Globalization.CultureInfo.InvariantCulture), FrameMs);
        int first = -1, last = -1;
        // Counts printed lines and not frame numbers, because a child started on an existing store
        // goes on from the frame after the last one saved.
        for (int seen = 0; seen < frames; seen++)
        {
            last = int.Parse(child.Line(), System.Globalization.CultureInfo.InvariantCulture);
            if (first < 0) first = last;
        }
        // Killed while it is still producing frames, so the store is left without a close.
        child.Kill();
        return (first, last);
    }

    [Fact]
    public void AKilledWriterLosesAtMostItsLastTwoFrames()
    {
        const int Burst = 25;
        // The next child must begin right after the last stored frame. If the store ends at 28,
        // the next first line has to be 29, even when 29 had been reported before the kill.
        int expectedFirst = 0;
        foreach (int frames in new[] { 1, 30, 200 })
        {
            var (first, reported) = RunWriterAndKill(frames, Burst);
            Assert.Equal(expectedFirst, first);

            // Checked over a raw connection, and before Prefs opens the file, so that the store's
            // own handling of damage cannot hide any.
            using (var raw = Raw()) Assert.Equal("ok", Scalar(raw, "PRAGMA integrity_check"));
            Prefs.Open(dir);
            int last = Prefs.GetInt("lastFrame", -1);
            // The frame under way when the kill came, and the one the writer was committing.
            Assert.True(last >= reported - 2, $"frame {reported} was reported done but the store ends at {last}");
            // Both keys are updated in every frame, so they agree only if a frame is saved as one
            // unit. With nothing stored, last is -1 and the count 0.
            Assert.Equal(last + 1, Prefs.GetInt("count"));
            // Frame 3 must hold f3k4 = 3004, f3t = 1.5 and f3s = "frame 3". Each frame has 25 + 2
            // rows, and lastFrame and count add 2, so a store ending at frame 29 has 30 * 27 + 2 =
            // 812.
            for (int f = 0; f <= last; f++)
            {
                for (int j = 0; j < Burst; j++) Assert.Equal(f * 1000 + j, Prefs.GetInt($"f{f}k{j}", -1));
                Assert.Equal(f * 0.5f, Prefs.GetFloat($"f{f}t", -1f));
                Assert.Equal($"frame {f}", Prefs.GetString($"f{f}s"));
            }
            // Every frame is whole or absent: nothing of the interrupted one.
            Assert.Equal(last < 0 ? 0 : (last + 1L) * (Burst + 2) + 2, StoredCount());
            // Releases the profile; the next child would be refused while this process had it
            // open.
            Prefs.Close();
            expectedFirst = last + 1;
        }
        Assert.Empty(AsideFiles());
    }

    [Fact]
    public void FiftyKillsDuringRacesAndPurchasesLoseNothingButTheLastFrames()
    {
        // The fixed seed repeats the number of frames per round; where in a frame the kill lands
        // still varies from run to run.
        var rng = new System.Random(16);
        int lastFrame = -1, races = 0, earned = 0, spent = 0, level = 1;
        float played = 0f;
        for (int kill = 0; kill < 50; kill++)
        {
            int reported = -1;
            using (var child = new Child(dir, "game", FrameMs))
            {
                // A killed copy's lock dies with it: the next one always gets the profile.
                Assert.Equal("open", child.Line());
                // The upper bound is exclusive, so a child reports 1 to 15 frames before it dies.
                int frames = rng.Next(1, 16);
                for (int i = 0; i < frames; i++) reported = int.Parse(child.Line(), System.Globalization.CultureInfo.InvariantCulture);
                child.Kill();
            }
            using (var raw = Raw()) Assert.Equal("ok", Scalar(raw, "PRAGMA integrity_check"));
            Prefs.Open(dir);
            int f = Prefs.GetInt("lastFrame", -1);
            Assert.True(f >= reported - 2, $"kill {kill}: frame {reported} was reported done but the store ends at {f}");
            // Equal is allowed: a child killed early may have saved nothing new, but what was
            // saved before must still be there.
            Assert.True(f >= lastFrame);
            // Nothing goes down, and what belongs together was saved together.
            int r = Prefs.GetInt("races"), e = Prefs.GetInt("earned"), sp = Prefs.GetInt("spent"), lv = Prefs.GetInt("level", 1);
            float p = Prefs.GetFloat("played");
            Assert.True(r >= races && e >= earned && sp >= spent && lv >= level && p >= played, $"kill {kill}: a counter went down");
            // These hold at any frame only if its keys are saved together. Ending at f = 39 there
            // are 40 / 20 = 2 races and 2110 earned; at level 3, 600 is spent and the cash is
            // 1510.
            Assert.Equal(e - sp, Prefs.GetInt("TotalCash"));
            Assert.Equal(1055 * r, e);
            Assert.Equal(300 * (lv - 1), sp);
            Assert.InRange(lv, 1, 10);
            Assert.Equal((f + 1) / 20, r);
            (lastFrame, races, earned, spent, level, played) = (f, r, e, sp, lv, p);
            Prefs.Close();
        }
        // Without this the checks above would also pass on a session in which every counter stayed
        // at its start.
        Assert.True(races > 0 && level > 1, "the session never raced or bought anything");
        Assert.Empty(AsideFiles());
    }

    [Fact]
    public void ASecondProcessOnTheSameProfileIsRefusedAndTheFirstKeepsItsProgress()
    {
        using var first = new Child(dir, "game", FrameMs);
        Assert.Equal("open", first.Line());
        // Races come every 20 frames, so after 25 of them the first child has progress that the
        // second could spoil.
        for (int i = 0; i < 25; i++) first.Line();

        using (var second = new Child(dir, "game", FrameMs))
        {
            // The second child has to stop by itself. The limit is below the watchdog's 30
            // seconds, so the exit code checked next cannot come from a kill.
            Assert.True(second.process.WaitForExit(20000));
            Assert.Equal(5, second.process.ExitCode);
            Assert.Contains("in use", second.Errors);
        }
        int reported = 0;
        // Reads on after the refusal to show that the first child still runs and saves.
        for (int i = 0; i < 40; i++) reported = int.Parse(first.Line(), System.Globalization.CultureInfo.InvariantCulture);
        first.Kill();

        Prefs.Open(dir);
        Assert.True(Prefs.GetInt("lastFrame") >= reported - 2);
        Assert.Equal(1055 * ((Prefs.GetInt("lastFrame") + 1) / 20), Prefs.GetInt("earned"));
        Assert.Equal(Prefs.GetInt("earned") - Prefs.GetInt("spent"), Prefs.GetInt("TotalCash"));
    }

    public enum Damage { Garbage, TruncatedHalf, TruncatedInHeader }

    [Theory]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.TruncatedHalf)]
    [InlineData(Damage.TruncatedInHeader)]
    public void AnUnreadableFileIsMovedAsideAndAFreshStoreUsed(Damage damage)
    {
        Directory.CreateDirectory(dir);
        if (damage == Damage.Garbage)
        {
            var bytes = new byte[8192];
            new System.Random(7).NextBytes(bytes);
            File.WriteAllBytes(DbPath, bytes);
            // Gives the damaged store a write-ahead log of its own, to see that it is moved along
            // and not left for the fresh store to pick up.
            File.WriteAllBytes(DbPath + "-wal", bytes[..1000]);
        }
        else
        {
            Prefs.Open(dir);
            // 400 values of 200 characters fill many pages, so cutting the file in half loses real
            // data pages.
            for (int i = 0; i < 400; i++) Prefs.SetString("key" + i, new string((char)('a' + i % 26), 200));
            Prefs.Close();
            long length = new FileInfo(DbPath).Length;
            Assert.True(length > 20 * 4096, "the store should span many pages");
            using var f = new FileStream(DbPath, FileMode.Open);
            // An SQLite header is 100 bytes long, so 60 cuts into the header itself, while half
            // the length leaves it whole and drops later pages.
            f.SetLength(damage == Damage.TruncatedHalf ? length / 2 : 60);
        }
        byte[] original = File.ReadAllBytes(DbPath);

        Prefs.Open(dir);

        Assert.Equal(DbPath, Prefs.FilePath);
        // Companion files are filtered out so that Single counts only the kept store itself.
        string aside = Assert.Single(AsideFiles(), p => !p.EndsWith("-wal", StringComparison.Ordinal) && !p.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Matches(@"profile\.db\.corrupt-\d{8}-\d{6}$", aside);
        // The file must be moved as it was; any attempt to open it for repair could have changed
        // its bytes.
        Assert.Equal(original, File.ReadAllBytes(aside));
        if (damage == Damage.Garbage) Assert.True(File.Exists(aside + "-wal"));
        string warning = Assert.Single(Warnings());
        Assert.Contains(aside, warning);
        Assert.False(Prefs.HasKey("key1"));

        Prefs.SetInt("TotalCash", 42);
        Reopen();
        Assert.Equal(42, Prefs.GetInt("TotalCash"));
        // Still one warning after the reopen, so the fresh store was accepted without complaint.
        Assert.Single(Warnings());
    }

    public enum Hostile { NullKeys, NullValues, WrongValueTypes, WrongColumnTypes, ForeignSchema, ForeignTableNamedPrefs, NewerVersion, NoTable, Folder, Symlink, ZeroBytes, Garbage, Truncated }

    /// <summary>A file made by another program (or damaged) in the profile's place, in rollback-journal mode as most are.</summary>
    void MakeHostile(Hostile kind)
    {
        Directory.CreateDirectory(dir);
        // Runs several statements in one call. The connection is not pooled, so the file is
        // complete and closed before the test reads its bytes.
        void Sql(string path, string sql)
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        // The cases that append to this text each depart from it in one respect, so a refusal can
        // be put down to that alone.
        const string Ours = "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, type INTEGER NOT NULL, value ANY) STRICT, WITHOUT ROWID; PRAGMA user_version = 1;";
        switch (kind)
        {
            // Columns without types or constraints accept a NULL key. The TotalCash row beside it
            // looks usable, yet the test demands that nothing is taken over from such a file.
            case Hostile.NullKeys: Sql(DbPath, "CREATE TABLE prefs (key, type, value); INSERT INTO prefs VALUES (NULL, NULL, NULL), ('TotalCash', 2, 5)"); break;
            case Hostile.NullValues: Sql(DbPath, Ours + "INSERT INTO prefs VALUES ('TotalCash', 2, NULL), ('playerNamee', 1, NULL)"); break;
            case Hostile.WrongValueTypes: Sql(DbPath, Ours + "INSERT INTO prefs VALUES ('TotalCash', 2, 'lots'), ('GameMusic', 3, x'00ff')"); break;
            // Without STRICT, SQLite accepts this row: the 7 is turned into text and 'two' stays
            // text in an INTEGER column.
            case Hostile.WrongColumnTypes: Sql(DbPath, "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, type INTEGER NOT NULL, value ANY); INSERT INTO prefs VALUES (7, 'two', 5)"); break;
            case Hostile.ForeignSchema: Sql(DbPath, "CREATE TABLE moz_places (id INTEGER PRIMARY KEY, url TEXT); INSERT INTO moz_places VALUES (1, 'https://example.org')"); break;
            // The prefs table and its row are in order here; the extra table alone marks the file
            // as somebody else's.
            case Hostile.ForeignTableNamedPrefs: Sql(DbPath, Ours + "CREATE TABLE accounts (name TEXT); INSERT INTO prefs VALUES ('TotalCash', 2, 5)"); break;
            case Hostile.NewerVersion: Sql(DbPath, Ours + "PRAGMA user_version = 7; INSERT INTO prefs VALUES ('TotalCash', 2, 5)"); break;
            // Creating and dropping a table leaves a valid database file that is not empty but has
            // no tables.
            case Hostile.NoTable: Sql(DbPath, "CREATE TABLE gone (x); DROP TABLE gone"); break;
            case Hostile.Folder:
                Directory.CreateDirectory(DbPath);
                File.WriteAllText(Path.Combine(DbPath, "inside.txt"), "keep me");
                break;
            case Hostile.Symlink:
                File.WriteAllText(Path.Combine(dir, "elsewhere.db"), "somebody's file");
                // The link points to a file that is not a database, so writing or renaming through
                // it would harm that other file.
                File.CreateSymbolicLink(DbPath, Path.Combine(dir, "elsewhere.db"));
                break;
            // SQLite itself takes a file of length 0 for an empty database, yet the store has to
            // set it aside like the others.
            case Hostile.ZeroBytes: File.WriteAllBytes(DbPath, []); break;
            case Hostile.Garbage:
                var bytes = new byte[8192];
                new System.Random(7).NextBytes(bytes);
                File.WriteAllBytes(DbPath, bytes);
                break;
            case Hostile.Truncated:
                // The recursive query counts from 1 to 400 and inserts a 200-character value for
                // each, enough pages for the cut below to lose some.
                Sql(DbPath, Ours + "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 400) INSERT INTO prefs SELECT 'key' || i, 1, printf('%.200c', 'a') FROM n");
                using (var f = new FileStream(DbPath, FileMode.Open)) f.SetLength(f.Length / 2);
                break;
        }
    }

    [Theory]
    [InlineData(Hostile.NullKeys)]
    [InlineData(Hostile.NullValues)]
    [InlineData(Hostile.WrongValueTypes)]
    [InlineData(Hostile.WrongColumnTypes)]
    [InlineData(Hostile.ForeignSchema)]
    [InlineData(Hostile.ForeignTableNamedPrefs)]
    [InlineData(Hostile.NewerVersion)]
    [InlineData(Hostile.NoTable)]
    [InlineData(Hostile.Folder)]
    [InlineData(Hostile.Symlink)]
    [InlineData(Hostile.ZeroBytes)]
    [InlineData(Hostile.Garbage)]
    [InlineData(Hostile.Truncated)]
    public void AFileThatIsNotOurProfileIsKeptAsItWasAndAFreshProfileStarts(Hostile kind)
    {
        MakeHostile(kind);
        string elsewhere = Path.Combine(dir, "elsewhere.db");
        // Captured before opening. A folder has no bytes of its own, so the file inside stands for
        // it, and for the link it is the target's content that must not change.
        byte[]? original = kind switch
        {
            Hostile.Folder => File.ReadAllBytes(Path.Combine(DbPath, "inside.txt")),
            Hostile.Symlink => File.ReadAllBytes(elsewhere),
            _ => File.ReadAllBytes(DbPath),
        };

        Prefs.Open(dir);

        Assert.Equal(DbPath, Prefs.FilePath);
        Assert.False(Prefs.HasKey("TotalCash"));
        Assert.False(Prefs.SaveFailing);
        // Lists folders and links as well as files, and lets no companion file appear beside the
        // one kept entry.
        string aside = Assert.Single(Directory.GetFileSystemEntries(dir, "profile.db.corrupt-*"));
        Assert.Matches(@"profile\.db\.corrupt-\d{8}-\d{6}$", aside);
        Assert.Contains(aside, Assert.Single(Warnings()));
        switch (kind)
        {
            case Hostile.Folder: Assert.Equal(original, File.ReadAllBytes(Path.Combine(aside, "inside.txt"))); break;
            case Hostile.Symlink:
                // The link itself was renamed and still points to the same place; its target was
                // neither moved nor written.
                Assert.Equal(elsewhere, new FileInfo(aside).LinkTarget);
                Assert.Equal(original, File.ReadAllBytes(elsewhere));
                break;
            default:
                Assert.Equal(original, File.ReadAllBytes(aside));
                // Nothing was started beside it either: the kept file opens as it was.
                Assert.False(File.Exists(aside + "-wal"));
                break;
        }

        Prefs.SetInt("TotalCash", 42);
        Reopen();
        Assert.Equal(42, Prefs.GetInt("TotalCash"));
        Assert.Single(Warnings());
    }

    [Fact]
    public void StoredNumbersBeyondTheirRangeAreHeldAtTheLimitAndSavedSo()
    {
        Prefs.Open(dir);
        Prefs.SetInt("TotalCash", 1);
        Prefs.SetInt("low", 1);
        // Closed so that the raw connection edits the file alone and the next open has to load the
        // new numbers.
        Prefs.Close();
        using (var raw = Raw())
        using (var c = raw.CreateCommand())
        {
            c.CommandText = "UPDATE prefs SET value = 9000000000000 WHERE key = 'TotalCash'; UPDATE prefs SET value = -9000000000000 WHERE key = 'low'";
            c.ExecuteNonQuery();
        }

        Prefs.Open(dir);
        // 9000000000000 does not fit an int and reads as 2147483647; the negative one is held at
        // the lower limit likewise. Adding 1055 then stays at the limit instead of wrapping to a
        // negative amount.
        Assert.Equal(int.MaxValue, Prefs.GetInt("TotalCash"));
        Assert.Equal(int.MinValue, Prefs.GetInt("low"));
        Assert.Empty(AsideFiles());
        // What the game adds to is what it was shown, not a 0 that overwrites the stored amount.
        Assert.Equal(int.MaxValue, Prefs.AddInt("TotalCash", 1055));
        Assert.True(Prefs.Save());
        // The limited value replaces the larger stored one, so file and game agree from here on.
        Assert.Equal((long)int.MaxValue, Stored("TotalCash"));
    }

    [Fact]
    public void AnUnusableDataFolderFallsBackToMemoryAndSaysProgressIsNotSaved()
    {
        Directory.CreateDirectory(dir);
        string target = Path.Combine(dir, "not-a-folder");
        // A plain file where the folder should be makes it impossible to create anything below it,
        // whatever rights the tests run with.
        File.WriteAllText(target, "");

        Prefs.Open(target);

        Assert.Null(Prefs.FilePath);
        Assert.Contains("not being saved", Assert.Single(Warnings()));
        // True before any key was written: the fallback itself counts as not saving and does not
        // wait for a failed commit.
        Assert.True(Prefs.SaveFailing);
        Assert.Empty(AsideFiles());
        Assert.True(File.Exists(target));
        Prefs.SetInt("TotalCash", 9);
        host.Step();
        Assert.Equal(9, Prefs.GetInt("TotalCash"));
        Prefs.Close();
        // Close also clears the failing state, so it does not carry over to whatever is opened
        // next.
        Assert.False(Prefs.SaveFailing);
    }

    /// <summary>Another copy of the game in the middle of a write transaction, finishing it after <paramref name="holdMs"/>; join the returned thread.</summary>
    static Thread HoldWriteLock(SqliteConnection other, int holdMs, string beginSql = "BEGIN IMMEDIATE")
    {
        // Begins and updates on the calling thread, so the lock is already held on return. The key
        // "theirs" must be in the file beforehand, or the update changes no row.
        using (var c = other.CreateCommand())
        {
            c.CommandText = beginSql + "; UPDATE prefs SET value = 2 WHERE key = 'theirs'";
            c.ExecuteNonQuery();
        }
        var release = new Thread(() =>
        {
            Thread.Sleep(holdMs);
            // The caller owns the connection and disposes it, so the thread has to be joined
            // before that happens.
            using var c = other.CreateCommand();
            c.CommandText = "COMMIT";
            c.ExecuteNonQuery();
        });
        release.Start();
        return release;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OpenWaitsForAnotherCopyWritingTheStore(bool writeAheadLog)
    {
        Prefs.Open(dir);
        Prefs.SetInt("theirs", 1);
        Prefs.Close();
        using var other = Raw();
        // Leaving write-ahead mode needs the database to itself, which is why the store was closed
        // first.
        if (!writeAheadLog)
            using (var c = other.CreateCommand()) { c.CommandText = "PRAGMA journal_mode = DELETE"; c.ExecuteNonQuery(); }

        // EXCLUSIVE also shuts out readers in rollback-journal mode; with the write-ahead log the
        // last committed values are read at once.
        var release = HoldWriteLock(other, 300, "BEGIN EXCLUSIVE");
        var opening = Stopwatch.StartNew();
        Prefs.Open(dir);
        long openMs = opening.ElapsedMilliseconds;
        release.Join();

        Assert.Equal(DbPath, Prefs.FilePath);
        // With the write-ahead log the open reads the last committed 1 while the other transaction
        // runs. In rollback-journal mode it has to wait for the COMMIT and so finds 2.
        Assert.Equal(writeAheadLog ? 1 : 2, Prefs.GetInt("theirs"));
        // The limit lies below the 300 ms of the hold, so an open that waited for the writer
        // cannot pass.
        if (writeAheadLog) Assert.True(openMs < 250, $"open waited {openMs} ms for a writer");
        Assert.False(Prefs.SaveFailing);
        Assert.Empty(AsideFiles());
        Assert.Empty(Warnings());
    }

    [Fact]
    public void AStoreThatStaysBusyAtOpenIsLeftInPlace()
    {
        Prefs.Open(dir);
        Prefs.SetInt("theirs", 1);
        Prefs.Close();
        // Set before Open and shorter than the lock, which lasts until the test commits, so the
        // open is bound to give up.
        Prefs.BusyTimeoutMs = 100;
        using var other = Raw();
        using (var c = other.CreateCommand()) { c.CommandText = "PRAGMA journal_mode = DELETE"; c.ExecuteNonQuery(); }
        using (var c = other.CreateCommand()) { c.CommandText = "BEGIN EXCLUSIVE; UPDATE prefs SET value = 2 WHERE key = 'theirs'"; c.ExecuteNonQuery(); }

        Prefs.Open(dir);

        Assert.Null(Prefs.FilePath);
        Assert.Contains("locked", Assert.Single(Warnings()));
        Assert.True(Prefs.SaveFailing);
        // A locked file is not a damaged one: it stays in place, and the later Open finds the
        // other copy's value in it.
        Assert.Empty(AsideFiles());
        using (var c = other.CreateCommand()) { c.CommandText = "COMMIT"; c.ExecuteNonQuery(); }
        Prefs.Open(dir);
        Assert.Equal(2, Prefs.GetInt("theirs"));
    }

    [Fact]
    public void ACommitWaitsForAnotherCopyWritingTheStore()
    {
        Prefs.Open(dir);
        Prefs.SetInt("theirs", 1);
        // The row must be in the file before the other connection updates it.
        Prefs.Save();
        using var other = Raw();

        var release = HoldWriteLock(other, 300);
        Prefs.SetInt("mine", 5);
        var frame = Stopwatch.StartNew();
        host.Step();
        // The lock lasts 300 ms, so a frame under 150 shows that the waiting is done away from the
        // frame thread.
        Assert.True(frame.ElapsedMilliseconds < 150, $"the frame waited {frame.ElapsedMilliseconds} ms for the lock");
        release.Join();

        Assert.True(Prefs.WaitSaved(3000));
        Assert.Equal(5L, Stored("mine"));
        // Both changes are there: saving "mine" did not write back the old 1 that this process
        // still had for "theirs".
        Assert.Equal(2L, Stored("theirs"));
        Assert.Empty(Warnings());
        Assert.Empty(AsideFiles());
    }

    [Fact]
    public void ACommitThatStaysBusyIsKeptAndRetriedEachFrame()
    {
        // A short timeout makes the writer give up and report the lock quickly instead of waiting
        // it out.
        Prefs.BusyTimeoutMs = 100;
        Prefs.Open(dir);
        Prefs.SetInt("theirs", 1);
        Prefs.Save();
        using var other = Raw();
        using (var c = other.CreateCommand()) { c.CommandText = "BEGIN IMMEDIATE"; c.ExecuteNonQuery(); }

        Prefs.SetInt("mine", 5);
        host.Step();
        Assert.True(SpinWait.SpinUntil(() => Prefs.SaveFailing, 5000), "the writer never reported the lock");
        // Frames go on, with more changes, and the log tells of it once.
        for (int i = 0; i < 30; i++)
        {
            Prefs.SetInt("later", i);
            host.Step();
            Thread.Sleep(10);
        }
        string warning = Assert.Single(Warnings());
        Assert.Contains("busy", warning);
        Assert.Contains("not being saved", warning);
        Assert.True(Prefs.SaveFailing);
        Assert.Equal(5, Prefs.GetInt("mine"));
        Assert.Equal(DbPath, Prefs.FilePath);

        using (var c = other.CreateCommand()) { c.CommandText = "ROLLBACK"; c.ExecuteNonQuery(); }
        // No frame is stepped in this condition, so the writer has to try again on its own.
        Assert.True(SpinWait.SpinUntil(() => !Prefs.SaveFailing, 5000), "the kept changes were never saved");
        host.Step();
        Assert.Equal(5L, Stored("mine"));
        // The loop's last value was 29, so the newest of the kept changes is the one that was
        // saved.
        Assert.Equal(29L, Stored("later"));
        Assert.Single(Warnings());
        Assert.Contains(log, l => l.Contains("saving again", StringComparison.Ordinal));
        Assert.Empty(AsideFiles());
    }

    /// <summary>
    /// The rows give the order: command line, MOTOCIRCUIT_DATA, XDG_DATA_HOME, then the home
    /// folder. An empty text counts as not given and a relative XDG path is passed over. The first
    /// two are used as they stand, while the others get a motocircuit folder below them.
    /// </summary>
    [Theory]
    [InlineData("{root}/cmd", "{root}/env", "{root}/xdg", "{root}/cmd")]
    [InlineData(null, "{root}/env", "{root}/xdg", "{root}/env")]
    [InlineData("", "{root}/env", null, "{root}/env")]
    [InlineData(null, null, "{root}/xdg", "{root}/xdg/motocircuit")]
    [InlineData(null, "", "relative/xdg", "{root}/home/.local/share/motocircuit")]
    [InlineData(null, null, null, "{root}/home/.local/share/motocircuit")]
    public void TheDataDirectoryIsChosenInOrderAndCreated(string? commandLine, string? env, string? xdg, string expected)
    {
        string Fill(string? s) => s?.Replace("{root}", dir, StringComparison.Ordinal) ?? "";
        // Null has to stay null here, since Fill would turn it into an empty text and the unset
        // case would go untested.
        var environment = new Dictionary<string, string?> { ["MOTOCIRCUIT_DATA"] = env == null ? null : Fill(env), ["XDG_DATA_HOME"] = xdg == null ? null : Fill(xdg) };

        // The environment is passed in as a lookup, so the test neither depends on the machine's
        // variables nor changes them.
        string resolved = DataDirectory.Resolve(commandLine == null ? null : Fill(commandLine), k => environment.GetValueOrDefault(k), Fill("{root}/home"));

        Assert.Equal(Fill(expected), resolved);
        Assert.True(Directory.Exists(resolved));
    }
}
