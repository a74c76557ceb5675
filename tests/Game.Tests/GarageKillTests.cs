using System.Diagnostics;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

/// <summary>
/// A purchase is one change of the profile: a game killed at any moment while the garages sell
/// keeps the cash and the goods it paid for together, never one without the other.
/// </summary>
public sealed class GarageKillTests : IDisposable
{
    const int StartCash = 400000, Rounds = 10, Writers = 5;
    readonly string root = Path.Combine(Path.GetTempPath(), "motocircuit-garage-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Prefs.Close();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    static string WriterPath()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "PurchaseWriter.dll");
        Assert.True(File.Exists(path), $"PurchaseWriter.dll not found beside the tests ({path})");
        return path;
    }

    /// <summary>Starts a buyer on <paramref name="dir"/>, lets it report some purchases, then a moment more, then SIGKILL.</summary>
    static Task<int> BuyAndKill(string dir, int seed)
    {
        return Task.Run(() =>
        {
            var rnd = new System.Random(seed);
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(WriterPath());
            psi.ArgumentList.Add(dir);
            psi.ArgumentList.Add(seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using var child = Process.Start(psi)!;
            child.ErrorDataReceived += (_, _) => { };
            child.BeginErrorReadLine();
            using var watchdog = new Timer(_ => { try { child.Kill(); } catch (InvalidOperationException) { } }, null, 20000, Timeout.Infinite);
            int wanted = rnd.Next(1, 40), seen = 0;
            while (seen < wanted && child.StandardOutput.ReadLine() is { } line)
                if (line == "bought") seen++;
            // Somewhere inside a frame: between a click, its writes and the frame's commit.
            Thread.SpinWait(rnd.Next(0, 200000));
            child.Kill();
            child.WaitForExit();
            return seen;
        });
    }

    /// <summary>What the profile says was paid for: the levels bought above the first and the unlocked items at their prices.</summary>
    static int Spent()
    {
        var bike = BikeGarageLayout.Default;
        var rider = RiderGarageLayout.Default;
        int spent = 0;
        foreach (var key in new[] { PrefKeys.upgradeSpeed, PrefKeys.upgradeBraking, PrefKeys.upgradeHandling, PrefKeys.upgradeNitro,
                     PrefKeys.upgradeXp, PrefKeys.upgradeWin, PrefKeys.upgradeSkill })
        {
            int level = Prefs.GetInt(key);
            Assert.InRange(level, 0, 10);
            level = Math.Max(level, 1);
            spent += 1000 * level * (level - 1) / 2;
        }
        foreach (var (key, price) in new[]
                 {
                     (PrefKeys.unlockText5, bike.redPrice), (PrefKeys.unlockText2, bike.greyPrice), (PrefKeys.unlockText3, bike.bluePrice), (PrefKeys.unlockText4, bike.blackPrice),
                     (PrefKeys.Unlockbiker12Text, rider.redPrice), (PrefKeys.Unlockbiker10Text, rider.blackPrice), (PrefKeys.Unlockgangster01Text, rider.bluePrice), (PrefKeys.Unlockbiker08Text, rider.greyPrice),
                 })
            if (Prefs.GetString(key) == GameValues.yes) spent += price;
        return spent;
    }

    [Fact]
    public async Task FiftyKillsDuringPurchasesNeverSplitCashFromWhatItBought()
    {
        var dirs = Enumerable.Range(0, Writers).Select(i => Path.Combine(root, "w" + i)).ToArray();
        int purchases = 0, kills = 0, progressed = 0;
        for (int round = 0; round < Rounds; round++)
        {
            var runs = dirs.Select((d, i) => BuyAndKill(d, round * Writers + i + 1)).ToArray();
            foreach (int bought in await Task.WhenAll(runs)) purchases += bought;
            kills += runs.Length;
            foreach (var d in dirs)
            {
                using (new HeadlessHost())
                {
                    Prefs.Open(d);
                    int cash = Prefs.GetInt(PrefKeys.TotalCash);
                    int spent = Spent();
                    Assert.True(cash + spent == StartCash, $"{d} after round {round}: cash {cash} + paid for {spent} != {StartCash}");
                    if (spent > 0) progressed++;
                    Prefs.Close();
                }
            }
        }
        Assert.Equal(Rounds * Writers, kills);
        // The buyers did buy: most checks found goods paid for.
        Assert.True(purchases >= kills, $"{purchases} purchases over {kills} runs");
        Assert.True(progressed > kills / 2, $"{progressed} of {kills} checks found something bought");
    }
}
