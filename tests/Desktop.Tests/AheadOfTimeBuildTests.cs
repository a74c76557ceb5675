using System.Diagnostics;
using System.Text.Json;

namespace MotoCircuit.Desktop.Tests;

/// <summary>
/// A Release build precompiles the game's assemblies and the libraries' into its output folder;
/// projects that run the game's code in their own process still get the plain assembly. Read from
/// the build itself (the project evaluated for each configuration), so a moved compiler, a lost
/// import or a library left out shows here rather than as a slower launch.
/// </summary>
public class AheadOfTimeBuildTests
{
    [Theory]
    [InlineData("Release", true, false)]
    [InlineData("Release", true, true)]
    [InlineData("Debug", false, false)]
    public void Release_builds_precompile_the_game_and_its_libraries(string configuration, bool precompiled, bool packagesFromEnvironment)
    {
        // A restore with NUGET_PACKAGES as people write it, without a trailing slash, sets the package root that way.
        string? packages = packagesFromEnvironment
            ? (Environment.GetEnvironmentVariable("NUGET_PACKAGES") ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages")).TrimEnd('/')
            : null;
        using var result = Evaluate(configuration, packages);
        var root = result.RootElement;
        var props = root.GetProperty("Properties");
        Assert.Equal(precompiled, props.GetProperty("GameAheadOfTime").GetString() == "true");
        string referenced = root.GetProperty("TargetResults").GetProperty("GetTargetPath").GetProperty("Items")[0].GetProperty("FullPath").GetString()!;
        string intermediate = Path.Combine(ProjectDir(), "obj");
        Assert.Equal(precompiled, referenced.StartsWith(intermediate, StringComparison.Ordinal));
        if (!precompiled) return;

        Assert.True(File.Exists(props.GetProperty("_AotCompiler").GetString()), "no compiler at " + props.GetProperty("_AotCompiler").GetString());
        var inputs = root.GetProperty("Items").GetProperty("_AotInput").EnumerateArray()
            .Select(i => Path.GetFileName(i.GetProperty("FullPath").GetString()!)).ToHashSet();
        foreach (string name in (string[])["MotoCircuit.dll", "MotoCircuit.Game.dll", "MotoCircuit.Engine.dll", "Raylib-cs.dll", "Jitter2.dll", "Microsoft.Data.Sqlite.dll", "SQLitePCLRaw.core.dll"])
            Assert.Contains(name, inputs);
        Assert.All(inputs, n => Assert.EndsWith(".dll", n, StringComparison.Ordinal));
    }

    static JsonDocument Evaluate(string configuration, string? packages)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["msbuild", Path.Combine(ProjectDir(), "Desktop.csproj"), "-nologo", $"-p:Configuration={configuration}",
                     "-p:BuildProjectReferences=false", "-t:ResolveReferences;_GameAotInputs;GetTargetPath",
                     "-getProperty:GameAheadOfTime", "-getProperty:_AotCompiler", "-getItem:_AotInput", "-getTargetResult:GetTargetPath"])
            psi.ArgumentList.Add(a);
        if (packages != null) psi.ArgumentList.Add("-p:NuGetPackageRoot=" + packages);
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the evaluation did not finish");
        Assert.True(p.ExitCode == 0, output + errors.Result);
        return JsonDocument.Parse(output);
    }

    static string ProjectDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "MotoCircuit.slnx")))
                return Path.Combine(dir.FullName, "src", "Desktop");
        throw new InvalidOperationException("the repository is not above " + AppContext.BaseDirectory);
    }
}
