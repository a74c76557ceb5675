using System.Diagnostics;
using Raylib_cs;

namespace MotoCircuit.Desktop.Tests;

/// <summary>A test that needs a display; skipped where there is none (CI runs it under Xvfb).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DesktopRun.HasDisplay) Skip = "no display (run under xvfb-run)";
    }
}

/// <summary>A table of cases that needs a display; skipped where there is none.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DesktopRun.HasDisplay) Skip = "no display (run under xvfb-run)";
    }
}

/// <summary>Runs the built game as its own process, as a player or a script would.</summary>
internal static class DesktopRun
{
    public static bool HasDisplay => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };

    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    public static Result Run(IEnumerable<string> args, bool withDisplay = true, int timeoutMs = 60_000)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "MotoCircuit.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!withDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit: " + string.Join(' ', args));
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static string TempDir()
    {
        string d = Path.Combine(Path.GetTempPath(), "mc-desktop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>Pixels of a PNG as (r, g, b) rows, top row first.</summary>
    public sealed class Picture : IDisposable
    {
        Image image;
        public int Width => image.Width;
        public int Height => image.Height;

        public Picture(string path)
        {
            image = Raylib.LoadImage(path);
            if (image.Width == 0) throw new InvalidDataException("not a picture: " + path);
        }

        public (int r, int g, int b) At(int x, int y)
        {
            var c = Raylib.GetImageColor(image, x, y);
            return (c.R, c.G, c.B);
        }

        /// <summary>Mean colour of a square around (x, y), top-left origin.</summary>
        public (float r, float g, float b) Mean(int x, int y, int half = 4)
        {
            float r = 0, g = 0, b = 0;
            int n = 0;
            for (int yy = y - half; yy <= y + half; yy++)
                for (int xx = x - half; xx <= x + half; xx++)
                {
                    var c = At(Math.Clamp(xx, 0, Width - 1), Math.Clamp(yy, 0, Height - 1));
                    r += c.r; g += c.g; b += c.b; n++;
                }
            return (r / n, g / n, b / n);
        }

        public void Dispose() => Raylib.UnloadImage(image);
    }
}
