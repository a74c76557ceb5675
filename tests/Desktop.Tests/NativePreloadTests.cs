using System.Runtime.InteropServices;
using MotoCircuit.Desktop.Platform;

namespace MotoCircuit.Desktop.Tests;

public class NativePreloadTests
{
    [Theory]
    [InlineData(null, new string[0])]
    [InlineData("", new string[0])]
    [InlineData("/opt/mesa/dri", new[] { "/opt/mesa/dri" })]
    // A relative folder would be looked up from wherever the game was started: left out.
    [InlineData("dri:/opt/a: /opt/b ::", new[] { "/opt/a", "/opt/b" })]
    public void The_environment_folders_come_first_then_the_common_layouts(string? driversPath, string[] fromEnvironment)
    {
        var candidates = NativePreload.DriverCandidates(driversPath).ToArray();
        var expected = fromEnvironment.Concat(NativePreload.DriverFolders).Select(f => Path.Combine(f, "swrast_dri.so")).ToArray();
        Assert.Equal(expected, candidates);
    }

    [Fact]
    public void Missing_libraries_are_skipped_and_the_present_ones_stay_loaded()
    {
        if (!OperatingSystem.IsLinux()) return;
        string missing = Path.Combine(Path.GetTempPath(), "motocircuit-no-such-driver-" + Guid.NewGuid().ToString("N"), "swrast_dri.so");
        int loaded = NativePreload.LoadAll([missing]);
        // raylib ships with the game, so at least it is loaded, and loading it again finds it mapped.
        Assert.InRange(loaded, 1, 1 + NativePreload.X11Libraries.Length);
        Assert.True(NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out nint handle));
        Assert.NotEqual(IntPtr.Zero, handle);
    }
}
