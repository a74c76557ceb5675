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
}
