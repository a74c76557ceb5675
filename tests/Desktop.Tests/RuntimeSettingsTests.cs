using System.Diagnostics;

namespace MotoCircuit.Desktop.Tests;

public class RuntimeSettingsTests
{
    /// <summary>
    /// The game turns off the runtime's double mapping of compiled code (it cost start-up time). The
    /// setting is a name the runtime reads from the game's runtime configuration: should a runtime
    /// stop honouring it, the running game maps its code twice again and this says so.
    /// </summary>
    [DisplayFact]
    public void The_running_game_maps_its_compiled_code_once()
    {
        if (!OperatingSystem.IsLinux()) return;
        string data = DesktopRun.TempDir();
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "MotoCircuit.dll"), "--data-dir", data, "--mute", "--frames", "60"]) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            bool sawRuntime = false, sawJitCode = false, doubleMapped = false;
            var clock = Stopwatch.StartNew();
            while (!p.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                string maps;
                try { maps = File.ReadAllText($"/proc/{p.Id}/maps"); }
                catch (IOException) { break; }
                sawRuntime |= maps.Contains("libcoreclr.so", StringComparison.Ordinal);
                // By the time the window's library is mapped, the runtime has compiled plenty.
                sawJitCode |= sawRuntime && maps.Contains("libraylib.so", StringComparison.Ordinal);
                doubleMapped |= maps.Contains("doublemapper", StringComparison.Ordinal);
                if (sawJitCode) break;
                Thread.Sleep(5);
            }
            if (!p.WaitForExit(60_000)) p.Kill(true);
            Assert.True(sawJitCode, "the game's memory map was not seen while it ran: " + output.Result + errors.Result);
            Assert.False(doubleMapped, "the runtime maps compiled code twice (its W^X mode is on)");
            Assert.Equal(0, p.ExitCode);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Assemblies and libraries cost the running game their size in memory: writing its content
    /// cache must not pull in the crypto ones, nor the start-up clock the process class.
    /// </summary>
    [DisplayFact]
    public void The_running_game_loads_neither_the_crypto_libraries_nor_the_process_class()
    {
        if (!OperatingSystem.IsLinux()) return;
        string data = DesktopRun.TempDir(), cache = DesktopRun.TempDir();
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "MotoCircuit.dll"), "--data-dir", data, "--mute", "--frames", "150"]) psi.ArgumentList.Add(a);
            psi.Environment["MOTOCIRCUIT_CACHE"] = cache;
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            var seen = new HashSet<string>();
            var clock = Stopwatch.StartNew();
            while (!p.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                try
                {
                    foreach (var line in File.ReadLines($"/proc/{p.Id}/maps"))
                        if (line.LastIndexOf('/') is int slash and >= 0) seen.Add(line[(slash + 1)..]);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { break; }
                Thread.Sleep(5);
            }
            if (!p.WaitForExit(60_000)) p.Kill(true);
            Assert.Equal(0, p.ExitCode);
            Assert.Contains("libcoreclr.so", seen);
            // The sound bank went into the cache, each entry checksummed.
            Assert.NotEmpty(Directory.GetFiles(cache, "*.samples"));
            string[] unwanted = ["libcrypto.so.3", "libssl.so.3", "System.Security.Cryptography.dll", "System.Diagnostics.Process.dll"];
            Assert.True(!unwanted.Any(seen.Contains), "mapped: " + string.Join(", ", unwanted.Where(seen.Contains)) + output.Result + errors.Result);
        }
        finally
        {
            foreach (var d in new[] { data, cache })
                try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_start_up_clock_reads_the_kernels_start_time_of_the_process()
    {
        // A command name with spaces and a parenthesis: fields count from the last one.
        Assert.Equal(12345, Platform.ProcessClock.StartTicks("4242 (Moto (x) y) S 1 2 3 4 5 6 7 8 9 10 11 12 13 14 15 16 17 18 12345 99 100"));
        Assert.Equal(-1, Platform.ProcessClock.StartTicks("4242 (short) S 1 2"));
        if (!OperatingSystem.IsLinux()) return;
        double age = Assert.NotNull(Platform.ProcessClock.SecondsSinceStart());
        using var me = Process.GetCurrentProcess();
        Assert.InRange(age - (DateTime.Now - me.StartTime).TotalSeconds, -0.05, 0.05);
    }
}
