/*
 * Runs the preference store under conditions an ordinary temp folder cannot give: a disk that
 * fills up, a file system turned read-only and a write lock held by another connection. SmallDisk
 * calls mount and umount to lay a tmpfs over a test's folder, and SmallDiskFactAttribute turns a
 * failed trial mount into a skipped test. The tests open Prefs on that folder, change keys and
 * step a headless host so that frames end, then compare what the game reads with what a separate
 * SQLite connection finds in the file. Prefs and Log are static, so the constructor and Dispose
 * hook and restore shared state around each test.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace MotoCircuit.Engine.Tests;

/// <summary>A small file system of its own (a tmpfs), where the machine lets the tests mount one.</summary>
static class SmallDisk
{
    /// <summary>
    /// The trial starts processes, so its answer is kept for the whole test run; Lazy's default
    /// locking lets several threads ask while one does the work.
    /// </summary>
    static readonly Lazy<string?> reason = new(Probe);

    /// <summary>Null when a tmpfs can be mounted here, else why not.</summary>
    public static string? WhyNot => reason.Value;

    /// <summary>
    /// Tries a real 1 MB mount instead of checking for rights, so a refusal comes back with mount's
    /// own error text.
    /// </summary>
    static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "tmpfs mounts are a Linux test";
        string at = Path.Combine(Path.GetTempPath(), "motocircuit-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(at);
        try
        {
            if (Mount(at, 1) is { } why) return why;
            // Must come before the finally block, whose plain Delete only removes an empty folder
            // that is no longer a mount point.
            Unmount(at);
            return null;
        }
        finally { Directory.Delete(at); }
    }

    /// <summary>
    /// Gives null on exit code 0, otherwise a text with the command, its exit code and its stderr.
    /// A program that cannot be started gives a text too, so callers test for null and need no
    /// catch.
    /// </summary>
    static string? Shell(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Read to its end before waiting: a child blocked on a full stderr pipe would never
            // exit.
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : $"{file} {string.Join(' ', args)}: exit {p.ExitCode} {err.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e) { return $"{file}: {e.Message}"; }
    }

    /// <summary>
    /// The new mount hides whatever the folder held, so it has to be in place before the store is
    /// opened there.
    /// </summary>
    public static string? Mount(string at, int megabytes) => Shell("mount", "-t", "tmpfs", "-o", $"size={megabytes}m", "tmpfs", at);

    public static string? Remount(string at, bool readOnly) => Shell("mount", "-o", readOnly ? "remount,ro" : "remount,rw", at);

    /// <summary>
    /// The -l option detaches the mount at once even if a file on it is still open, so clean-up
    /// does not depend on handles being closed.
    /// </summary>
    public static void Unmount(string at) => Shell("umount", "-l", at);

    /// <summary>Writes a filler file until the disk holds only <paramref name="leaveBytes"/> more (0: until it is full).</summary>
    public static void Fill(string path, long leaveBytes)
    {
        // A buffer size of 1 turns FileStream's own buffering off, so each Write reaches the disk
        // and a full disk shows at that very call.
        var f = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1);
        var block = new byte[4096];
        try
        {
            // Stops before a block could cut into the reserve: with 2097152 to leave, writing goes
            // on only while more than 2101248 bytes are free.
            while (new DriveInfo(Path.GetDirectoryName(path)!).AvailableFreeSpace > leaveBytes + block.Length)
            {
                f.Write(block);
                f.Flush();
            }
            // The loop above can stop with up to 4096 bytes free. For 0 these smaller writes use
            // up that rest, and the IOException is the only way out.
            if (leaveBytes == 0)
                for (; ; )
                {
                    f.Write(block, 0, 512);
                    f.Flush();
                }
        }
        catch (IOException) { } // full
        try { f.Dispose(); } catch (IOException) { }
    }
}

/// <summary>
/// Skip is set while the attribute is constructed, so the runner reports the test as skipped with
/// the reason and does not run it.
/// </summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.WhyNot is { } why) Skip = "cannot mount a small file system here: " + why;
    }
}

/// <summary>The store against the world outside: a full disk, a read-only file, another program's locks.</summary>
public sealed class PrefsDiskTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "motocircuit-disk-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost host = new();
    readonly List<string> log = new();
    readonly Action<string> onLog;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the earlier setting, which
    /// Dispose puts back.
    /// </summary>
    readonly bool echo = Log.EchoToStderr;
    /// <summary>
    /// Set only after a mount succeeded, so Dispose does not unmount a plain folder.
    /// </summary>
    bool mounted;

    public PrefsDiskTests()
    {
        Directory.CreateDirectory(dir);
        // Kept in a field so that Dispose can remove the same delegate; the lock lets lines arrive
        // from another thread while Warnings searches the list.
        onLog = line => { lock (log) log.Add(line); };
        Log.LineWritten += onLog;
        Log.EchoToStderr = false;
    }

    public void Dispose()
    {
        host.Dispose();
        Log.LineWritten -= onLog;
        Log.EchoToStderr = echo;
        // A mount point cannot be deleted, so the unmount has to precede the Delete.
        if (mounted) SmallDisk.Unmount(dir);
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    string DbPath => Path.Combine(dir, "profile.db");

    List<string> Warnings() { lock (log) return log.FindAll(l => l.StartsWith("warning:", StringComparison.Ordinal)); }

    /// <summary>
    /// Reads over a connection of its own, so it sees committed data only. Null means no such row
    /// or a value that is not an integer. Without pooling the file handle is really closed on
    /// return.
    /// </summary>
    long? Stored(string key)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false, DefaultTimeout = 1 }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() as long?;
    }

    void MountSmallDisk(int megabytes)
    {
        Assert.Null(SmallDisk.Mount(dir, megabytes));
        mounted = true;
    }

    /// <summary>A frame of a race: the play-time counter and a few of the race's keys change.</summary>
    void RaceFrame(int i)
    {
        // The value differs from frame to frame (frame 30 gives 0.5), so each frame has something
        // to save.
        Prefs.SetFloat("totalTimePlayed", i / 60f);
        Prefs.SetString("GuestQuick RaceGamePlay", "lap " + (i % 97));
        host.Step();
    }

    [SmallDiskFact]
    public void WithTwoMegabytesFreeAWholeSessionIsSavedForTheWriteAheadLogStaysSmall()
    {
        MountSmallDisk(6);
        Prefs.Open(dir);
        Prefs.SetInt("TotalCash", 5000);
        Assert.True(Prefs.Save());
        SmallDisk.Fill(Path.Combine(dir, "filler"), 2 * 1024 * 1024);

        // 3000 commits of race frames: some 12 MB of write-ahead log if nothing cut it back.
        long target = Prefs.CommitCount + 3000;
        // Counts commits and not frames, because a commit may take in the changes of more than one
        // frame.
        for (int i = 0; Prefs.CommitCount < target; i++)
        {
            RaceFrame(i);
            // The loop has no pacing of its own; waiting on every fourth frame lets the writer
            // catch up.
            if (i % 4 == 3) Prefs.WaitSaved(1000);
        }
        Prefs.AddInt("TotalCash", 1055);
        Assert.True(Prefs.Save());

        Assert.False(Prefs.SaveFailing);
        Assert.Empty(Warnings());
        Assert.Equal(6055L, Stored("TotalCash"));
        // SQLite removes the log when the last connection closes, so a missing file counts as
        // length 0.
        long wal = File.Exists(DbPath + "-wal") ? new FileInfo(DbPath + "-wal").Length : 0;
        Assert.True(wal < 1024 * 1024, $"the write-ahead log grew to {wal} bytes");
    }

    [SmallDiskFact]
    public void OnAFullDiskTheChangesAreKeptTheNoticeShowsAndAllIsSavedOnceSpaceIsFreed()
    {
        MountSmallDisk(4);
        Prefs.Open(dir);
        Prefs.SetInt("TotalCash", 5000);
        Assert.True(Prefs.Save());
        string filler = Path.Combine(dir, "filler");
        SmallDisk.Fill(filler, 0);

        // Big frames, so the log's room already on the disk runs out within a few of them.
        var failing = Stopwatch.StartNew();
        for (int i = 0; !Prefs.SaveFailing; i++)
        {
            // 40 values of 2000 characters make 80,000 per frame, and the letter moves on with i
            // (k = 0 gives 'a', then 'b'), so every value really changes.
            for (int k = 0; k < 40; k++) Prefs.SetString($"junk{k}", new string((char)('a' + (i + k) % 26), 2000));
            host.Step();
            Thread.Sleep(2);
            Assert.True(failing.ElapsedMilliseconds < 10000, "saving never failed on a full disk");
        }
        Prefs.AddInt("TotalCash", 1055);
        // Sixty more frames while saving fails must not add a second warning.
        for (int i = 0; i < 60; i++) RaceFrame(i);
        Assert.True(Prefs.SaveFailing);
        Assert.Contains("not being saved", Assert.Single(Warnings()));
        Assert.Equal(6055, Prefs.GetInt("TotalCash"));

        File.Delete(filler);
        // Frames go on inside the condition, as they would in the game, while the store gets its
        // chance to save again.
        Assert.True(SpinWait.SpinUntil(() => { host.Step(); return !Prefs.SaveFailing; }, 10000), "nothing was saved after space was freed");
        Assert.True(Prefs.Save());
        Assert.Equal(6055L, Stored("TotalCash"));
        Assert.Single(Warnings());
        // Closing and opening again proves the values come from the file and not from memory.
        Prefs.Close();
        Prefs.Open(dir);
        Assert.Equal(6055, Prefs.GetInt("TotalCash"));
        Assert.Equal(2000, Prefs.GetString("junk39").Length);
    }

    [SmallDiskFact]
    public void AReadOnlyProfileIsLoadedAndPlayedAndSavedOnceItCanBeWritten()
    {
        MountSmallDisk(4);
        Prefs.Open(dir);
        Prefs.SetInt("TotalCash", 5000);
        // Closed first because Linux refuses a read-only remount while a file on it is open for
        // writing.
        Prefs.Close();
        Assert.Null(SmallDisk.Remount(dir, readOnly: true));

        Prefs.Open(dir);
        // Compared as a bool so that a failure can print the warnings. The path being kept shows
        // that the store did not fall back to memory.
        Assert.True(DbPath == Prefs.FilePath, string.Join("\n", Warnings()));
        Assert.Equal(5000, Prefs.GetInt("TotalCash"));
        Prefs.AddInt("TotalCash", 1055);
        Assert.True(SpinWait.SpinUntil(() => { host.Step(); return Prefs.SaveFailing; }, 5000), "a read-only store showed no notice");
        Assert.Contains("read-only", Prefs.SaveProblem);
        Assert.Equal(6055, Prefs.GetInt("TotalCash"));

        Assert.Null(SmallDisk.Remount(dir, readOnly: false));
        Assert.True(SpinWait.SpinUntil(() => { host.Step(); return !Prefs.SaveFailing; }, 10000), "nothing was saved once the file could be written");
        Assert.Equal(6055L, Stored("TotalCash"));
    }

    /// <summary>Another program holds the store's write lock for <paramref name="ms"/>, from now.</summary>
    Thread LockFor(int ms)
    {
        // The lock is taken on the calling thread, so it is already held on return. BEGIN
        // IMMEDIATE keeps other writers out but lets readers of a write-ahead log in, and the
        // ROLLBACK leaves the data unchanged.
        var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        other.Open();
        using (var c = other.CreateCommand()) { c.CommandText = "BEGIN IMMEDIATE"; c.ExecuteNonQuery(); }
        var release = new Thread(() =>
        {
            Thread.Sleep(ms);
            using (var c = other.CreateCommand()) { c.CommandText = "ROLLBACK"; c.ExecuteNonQuery(); }
            other.Dispose();
        });
        release.Start();
        return release;
    }

    [Fact]
    public void AStoreLockedForEightSecondsAtStartIsPlayedAndSavedOnceTheLockGoes()
    {
        Prefs.Open(dir);
        Prefs.SetInt("TotalCash", 5000);
        Prefs.Close();

        var release = LockFor(8000);
        var clock = Stopwatch.StartNew();
        Prefs.Open(dir);
        Assert.Equal(5000, Prefs.GetInt("TotalCash"));
        Assert.True(clock.ElapsedMilliseconds < 1000, $"start waited {clock.ElapsedMilliseconds} ms for the lock");
        Prefs.AddInt("TotalCash", 1055);
        int frame = 0;
        while (release.IsAlive)
        {
            RaceFrame(frame++);
            Thread.Sleep(16);
        }
        // The lock may have gone moments ago, so either state is right here: still failing, or
        // 6055 already stored.
        Assert.True(Prefs.SaveFailing || Stored("TotalCash") == 6055L);
        // The writer clears its problem just after the commit another connection can already read.
        Assert.True(SpinWait.SpinUntil(() => { RaceFrame(frame++); return Stored("TotalCash") == 6055L && !Prefs.SaveFailing; }, 5000),
            "the session's cash was never saved, or the game still says it is not saving");
        Assert.Single(Warnings());
    }

    [Fact]
    public void AThreeSecondOutsideLockCostsTheFrameLoopUnderFiftyMilliseconds()
    {
        Prefs.Open(dir);
        Prefs.SetInt("TotalCash", 5000);
        Assert.True(Prefs.Save());
        for (int i = 0; i < 60; i++) RaceFrame(i);
        Assert.True(Prefs.Save());

        // Frames at about 200 a second: a second of them free, then three with the lock held.
        (double total, double longest, int count) Frames(int ms, int from)
        {
            double total = 0, longest = 0;
            var clock = Stopwatch.StartNew();
            int i = from;
            for (; clock.ElapsedMilliseconds < ms; i++)
            {
                // Only the frame is timed; the sleep that paces the loop stays out of the total.
                long t0 = Stopwatch.GetTimestamp();
                RaceFrame(i);
                double t = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                total += t;
                longest = Math.Max(longest, t);
                Thread.Sleep(5);
            }
            return (total, longest, i - from);
        }
        var free = Frames(1000, 0);
        var release = LockFor(3000);
        var locked = Frames(3000, free.count);
        release.Join();
        // Takes off what as many free frames would have cost. With 200 free frames in 100 ms and
        // 600 locked ones in 330 ms, that is 330 - 0.5 * 600 = 30 ms, which passes.
        double cost = locked.total - free.total / free.count * locked.count;
        Assert.True(cost < 50, $"the lock cost the frames {cost:0} ms ({locked.count} frames in {locked.total:0} ms against {free.count} in {free.total:0} ms)");
        // Checked by itself because slow free frames lower the computed cost and could hide a
        // single long stall.
        Assert.True(locked.longest < 50, $"a frame took {locked.longest:0} ms");
        Assert.True(Prefs.Save());
        Assert.False(Prefs.SaveFailing);
    }
}
