/*
 * Runs the autopilot's race and series commands in-process and checks what they print and return.
 * Run captures both writers and the exit code: 0 for a finished run, 1 for a race that ran out of
 * time, 2 for a refused command line. Results arrive as one JSON object per line, with a series
 * adding a summary as its last line. RaceOnly strips the measurements that vary between runs, so
 * two runs with the same seed can be compared as text. One test drives AutopilotRace directly to
 * follow the continue button back to the menu.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using MotoCircuit.Game.race;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

public class RaceRunnerTests
{
    /// <summary>Runs the command line in-process; returns the exit code, the stdout lines and stderr.</summary>
    static (int code, string[] lines, string errors) Run(Func<IReadOnlyList<string>, TextWriter, TextWriter, int> command, params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The echo switch is shared by the whole process, so its old value is kept and put back in
        // the finally block even when the command throws.
        bool echo = Log.EchoToStderr;
        Log.EchoToStderr = false;
        try
        {
            int code = command(args, output, errors);
            // Dropping empty entries removes the piece after the final newline, so the length of
            // lines is the number of lines printed.
            return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), errors.ToString());
        }
        finally { Log.EchoToStderr = echo; }
    }

    /// <summary>What the run measured about the process rather than the race.</summary>
    static string RaceOnly(string json)
    {
        // Removing a name that is absent does nothing, so a plain run and a profiled run, which
        // alone carries the profile object, reduce to the same set of fields. A new field that
        // depends on the machine has to be removed here too, or the comparisons by seed will fail.
        var o = JsonNode.Parse(json)!.AsObject();
        o.Remove("wallSeconds");
        o.Remove("racingWallSeconds");
        o.Remove("bytesPerStep");
        o.Remove("firstLapBytes");
        o.Remove("profile");
        return o.ToJsonString();
    }

    [Fact]
    public void ARacePrintsOneJsonObjectWithEveryFieldAndThePlayersOutcome()
    {
        // Collects the scene-loaded log lines, which reach the event even while Run has the echo
        // to stderr switched off.
        var loads = new List<string>();
        void Loaded(string line)
        {
            if (line.Contains("scene ", StringComparison.Ordinal) && line.Contains(" loaded in ", StringComparison.Ordinal)) loads.Add(line);
        }
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on collecting lines from later tests.
        Log.LineWritten += Loaded;
        (int code, string[] lines, string errors) r;
        try { r = Run(AutopilotRace.RaceCommand, "--scene", "GamePlay 1", "--mode", GameValues.TestRide, "--laps", "1", "--seed", "3"); }
        finally { Log.LineWritten -= Loaded; }
        var (code, lines, errors) = r;
        // The captured stderr is the failure message, so a non-zero exit shows its reason.
        Assert.True(code == 0, errors);
        // One race and its result are all the command reports: it leaves the panel up rather
        // than building the main menu its continue button leads to.
        Assert.Contains("scene GamePlay 1 loaded in", Assert.Single(loads), StringComparison.Ordinal);
        var o = JsonDocument.Parse(Assert.Single(lines)).RootElement;
        // The field list is checked first, with the whole line in the message, so a missing field
        // is reported by name rather than as an exception from GetProperty.
        foreach (var field in new[] { "scene", "mode", "laps", "finished", "order", "playerPlace", "reward", "cash", "gameSeconds", "wallSeconds", "bytesPerStep", "stuck" })
            Assert.True(o.TryGetProperty(field, out _), $"no '{field}' in {lines[0]}");
        Assert.Equal("GamePlay 1", o.GetProperty("scene").GetString());
        Assert.Equal(GameValues.TestRide, o.GetProperty("mode").GetString());
        Assert.True(o.GetProperty("finished").GetBoolean());
        Assert.Equal("comp", o.GetProperty("panel").GetString());
        // A Test Ride has no opponents, so the order holds the player alone, under the guest name
        // because the profile stores none.
        var player = Assert.Single(o.GetProperty("order").EnumerateArray());
        Assert.Equal(GameValues.Guest, player.GetProperty("name").GetString());
        // The waypoints counted for the player feed the reward below: 60 of them, for example,
        // would give 599 + 4 * 60 = 839.
        int wps = player.GetProperty("wps").GetInt32();
        Assert.True(wps > 50);
        Assert.Equal(1, o.GetProperty("playerPlace").GetInt32());
        // The reward of a one-lap ride from place 1 on "Easy", paid into a profile that started empty.
        Assert.Equal(599 + 4 * wps, o.GetProperty("reward").GetInt32());
        Assert.Equal(o.GetProperty("reward").GetInt32(), o.GetProperty("cash").GetInt32());
        Assert.Equal(0, o.GetProperty("stuck").GetInt32());
        float game = o.GetProperty("gameSeconds").GetSingle();
        Assert.InRange(game, 30f, 120f);
        // The profile was the run's own, in memory.
        Assert.Null(Prefs.FilePath);
    }

    [Fact]
    public void AProfiledRaceSaysWhereItsFramesWentAndTheRaceIsTheSame()
    {
        // Both runs share this array and the second only appends the profile flag, so any
        // difference in the race must come from profiling.
        string[] args = ["--scene", "GamePlay 2", "--mode", GameValues.QuickRace, "--opponents", "3", "--seed", "5"];
        var plain = Run(AutopilotRace.RaceCommand, args);
        var profiled = Run(AutopilotRace.RaceCommand, [.. args, "--profile"]);
        Assert.True(profiled.code == 0, profiled.errors);
        var o = JsonDocument.Parse(Assert.Single(profiled.lines)).RootElement;
        var p = o.GetProperty("profile");
        double frame = p.GetProperty("frame").GetDouble();
        // The phases are summed by enum name, so a phase added to the enum must also appear in the
        // JSON. For a frame of 1000 us the sum has to lie above 500 and at most at 1010: the
        // phases must explain more than half of the frame, and may exceed it by 1% at most.
        double phases = 0;
        foreach (var name in Enum.GetNames<FrameProfile.Phase>()) phases += p.GetProperty(name).GetDouble();
        Assert.True(frame > 0 && phases > 0.5 * frame && phases <= frame * 1.01, $"frame {frame} us, phases {phases} us");
        Assert.True(p.GetProperty("OpponentsBikeAI.FixedUpdate").GetDouble() > 0);
        Assert.True(p.GetProperty("mean BroadPhasePairs").GetDouble() > 0);
        // Timing changes nothing about the race itself.
        Assert.Equal(RaceOnly(Assert.Single(plain.lines)), RaceOnly(profiled.lines[0]));
    }

    [Theory]
    [InlineData("GamePlay")]
    [InlineData("GamePlay 1")]
    [InlineData("GamePlay 2")]
    [InlineData("GamePlay 3")]
    [InlineData("GamePlay 4")]
    public void TheAutopilotRidesEveryRaceSceneToTheFinishWithoutBackingUp(string scene)
    {
        using var run = new AutopilotRace(1);
        // The setup is chosen before Race is called, since Race itself is given only the scene and
        // the continue flag.
        AutopilotRace.Choose(new AutopilotRaceSetup { Mode = GameValues.TestRide, Laps = 1 });
        // With clickContinue the run presses the panel's button itself, unlike the race command,
        // which leaves the panel up. The load takes effect in the step below.
        var r = run.Race(scene, clickContinue: true);
        Assert.True(r.finished);
        Assert.Equal(0, r.stuck);
        Assert.Equal(0, r.autopilotBackUps);
        // The completion panel's continue button leads a Test Ride back to the menu.
        run.Host.Step();
        Assert.Equal(GameValues.MainMenuScene, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void TheSameSeedGivesTheSameRace()
    {
        string[] args = ["--scene", "GamePlay", "--mode", GameValues.QuickRace, "--laps", "1", "--opponents", "3", "--difficulty", GameValues.Hard, "--seed", "11"];
        var first = Run(AutopilotRace.RaceCommand, args);
        var second = Run(AutopilotRace.RaceCommand, args);
        Assert.True(first.code == 0, first.errors);
        // The last line holds the race's result, and it must match character for character once
        // the machine's measurements are gone.
        Assert.Equal(RaceOnly(first.lines[^1]), RaceOnly(second.lines[^1]));
        var o = JsonDocument.Parse(first.lines[^1]).RootElement;
        // Three opponents and the player make four entries.
        Assert.Equal(4, o.GetProperty("order").GetArrayLength());
        Assert.Equal(0, o.GetProperty("stuck").GetInt32());
    }

    [Fact]
    public void ARaceThatDoesNotEndInTimeExitsNonZero()
    {
        // Three laps do not fit into 20 seconds, so the limit ends the race. The result is still
        // printed, with the panel given as timeout, and only the exit code tells a script that the
        // race failed.
        var (code, lines, _) = Run(AutopilotRace.RaceCommand, "--scene", "GamePlay", "--mode", GameValues.TestRide, "--laps", "3", "--time-limit", "20");
        Assert.Equal(1, code);
        var o = JsonDocument.Parse(Assert.Single(lines)).RootElement;
        Assert.False(o.GetProperty("finished").GetBoolean());
        Assert.Equal("timeout", o.GetProperty("panel").GetString());
    }

    /// <summary>
    /// Besides missing, unknown and out-of-range values, the rows cover an option without its
    /// value, an option that does not exist and, last, a Test Ride asked to take opponents. All are
    /// refused before a race runs, so stdout stays empty.
    /// </summary>
    [Theory]
    [InlineData("--mode", "Test Ride")]                                   // no scene
    [InlineData("--scene", "GamePlay")]                                   // no mode
    [InlineData("--scene", "Nowhere", "--mode", "Test Ride")]
    [InlineData("--scene", "GamePlay", "--mode", "Sprint")]
    [InlineData("--scene", "GamePlay", "--mode", "Test Ride", "--laps", "0")]
    [InlineData("--scene", "GamePlay", "--mode", "Test Ride", "--opponents", "12")]
    [InlineData("--scene", "GamePlay", "--mode", "Test Ride", "--difficulty", "Insane")]
    [InlineData("--scene", "GamePlay", "--mode", "Test Ride", "--seed")]
    [InlineData("--scene", "GamePlay", "--mode", "Test Ride", "--fast")]
    [InlineData("--scene", "GamePlay", "--mode", "Test Ride", "--opponents", "5")]
    public void ABadRaceCommandLineSaysWhyAndExitsTwo(params string[] args)
    {
        var (code, lines, errors) = Run(AutopilotRace.RaceCommand, args);
        Assert.Equal(2, code);
        Assert.Empty(lines);
        Assert.Contains("usage: race", errors);
    }

    [Fact]
    public void ASeriesIsChampionShipOrKnockOut()
    {
        // Quick Race is a valid mode for the race command, but a series accepts only the two modes
        // that span several races.
        var (code, _, errors) = Run(AutopilotRace.SeriesCommand, "--mode", GameValues.QuickRace);
        Assert.Equal(2, code);
        Assert.Contains("series", errors);
    }

    [Fact]
    public void AChampionshipRunsTheFiveCircuitsThroughTheResultPanelsToTheBanner()
    {
        var (code, lines, errors) = Run(AutopilotRace.SeriesCommand, "--mode", GameValues.ChampionShip, "--opponents", "3", "--seed", "5");
        Assert.True(code == 0, errors);
        // Five race lines come first and the summary is the sixth, which the slices below rely on.
        Assert.Equal(6, lines.Length);
        var races = lines[..5].Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // The comparison is by position, so the circuits must be ridden in the order of the scene
        // list.
        Assert.Equal(GameValues.RaceScenes, races.Select(r => r.GetProperty("scene").GetString()));
        Assert.All(races, r => Assert.True(r.GetProperty("finished").GetBoolean()));
        Assert.All(races, r => Assert.Equal(4, r.GetProperty("order").GetArrayLength()));

        var summary = JsonDocument.Parse(lines[5]).RootElement;
        Assert.True(summary.GetProperty("ended").GetBoolean());
        string champion = summary.GetProperty("champion").GetString()!;
        Assert.Contains(champion, summary.GetProperty("banner").GetString());
        var points = summary.GetProperty("points").EnumerateArray().ToArray();
        Assert.Equal(4, points.Length);
        // The table's leader holds the fewest place points: the sum of its places (from 0) over five races.
        Assert.Equal(champion, points[0].GetProperty("name").GetString());
        // IndexOf counts from 0, so a win adds nothing: places 1, 3, 1, 2 and 1 give 0 + 2 + 0 + 1
        // + 0 = 3. The sum is rebuilt from the race lines, independently of the table it is
        // compared with.
        float sum = 0f;
        foreach (var r in races)
        {
            var order = r.GetProperty("order").EnumerateArray().Select(e => e.GetProperty("name").GetString()).ToList();
            sum += order.IndexOf(champion);
        }
        Assert.Equal(sum, points[0].GetProperty("points").GetSingle());
    }

    [Fact]
    public void AKnockoutSeriesDropsTheLastRiderEachRaceUntilItEnds()
    {
        var (code, lines, errors) = Run(AutopilotRace.SeriesCommand, "--mode", GameValues.KnockOut, "--opponents", "3", "--seed", "5");
        Assert.True(code == 0, errors);
        // The number of races depends on when the player goes out, so the summary is taken from
        // the end instead of from a fixed index.
        var summary = JsonDocument.Parse(lines[^1]).RootElement;
        Assert.True(summary.GetProperty("ended").GetBoolean());
        var races = lines[..^1].Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        var outs = summary.GetProperty("knockedOut").EnumerateArray().ToArray();
        // One rider goes out per race, the last race included, which lets both arrays be walked
        // with one index.
        Assert.Equal(races.Length, outs.Length);
        // Each race has one racer fewer than the one before, and the last of each is the one knocked out.
        for (int i = 0; i < races.Length; i++)
        {
            var order = races[i].GetProperty("order");
            // Four racers start the first race, three the second and two the third.
            Assert.Equal(4 - i, order.GetArrayLength());
            Assert.Equal(order[order.GetArrayLength() - 1].GetProperty("name").GetString(), outs[i].GetProperty("name").GetString());
        }
        bool won = summary.GetProperty("playerWon").GetBoolean();
        // The field holds a number only if the player was knocked out, so its kind is tested
        // instead of its value.
        bool out_ = summary.GetProperty("playerKnockedOutIn").ValueKind == JsonValueKind.Number;
        // Exactly one of the two must hold: a series ends either with the player as winner or with
        // the player out.
        Assert.True(won ^ out_);
        // To win, the player has to outlast three opponents at one per race, so a win takes three
        // races; a loss may end the series sooner.
        if (won) Assert.Equal(3, races.Length);
    }
}
