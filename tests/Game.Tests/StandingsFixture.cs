using MotoCircuit.Engine.UI;
using MotoCircuit.Game.content;
using MotoCircuit.Game.opponents;
using MotoCircuit.Game.race;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

/// <summary>
/// A race scene for the standings: the race HUD, the thirteen riders in flag order (inactive
/// until the roster picks them), a player with its tracker, the race controller, positions and
/// result panels, the audio service, and the standings on the HUD's panel. The waypoints lie far
/// off, so nobody reaches one: the test sets waypoints covered by hand to decide the order.
/// A scene load builds it again and the fields follow the new scene.
/// </summary>
sealed class StandingsRace : IDisposable
{
    public const string Scene = "GamePlay 1";
    public const float Frame = 0.01f;

    public readonly HeadlessHost host;
    public readonly Texture2D[] flags = Flags.All();
    public RaceHudObjects hud = null!;
    public GameController gc = null!;
    public PosCalculator pos = null!;
    public BikeAutoMove tracker = null!;
    public bikersStandings standings = null!;
    public GameObject player = null!;
    public OpponentsBikeAI[] riders = [];
    /// <summary>Game time of the frame the panel opened in.</summary>
    public float openedAt;

    /// <param name="profile">Anything else the profile holds before the scene loads.</param>
    public StandingsRace(string mode, int opponents, string playerName = "Guest", int country = 12, float sounds = 1f, Action? profile = null)
    {
        host = new HeadlessHost(Frame);
        host.Scene(Scene, 4, Build);
        host.Scene(GameValues.MainMenuScene, 1, () => new GameObject("menu"));
        Prefs.SetString(PrefKeys.once, GameValues.done);
        Prefs.SetFloat(PrefKeys.GameSounds, sounds);
        Prefs.SetString(PrefKeys.ModeSel, mode);
        Prefs.SetInt(PrefKeys.Laps(mode), 1);
        Prefs.SetInt(PrefKeys.Opponents(mode), opponents);
        Prefs.SetString(PrefKeys.DifficultySel, GameValues.Easy);
        Prefs.SetString(PrefKeys.playerNamee, playerName);
        Prefs.SetInt(PrefKeys.countryName, country);
        profile?.Invoke();
        host.LoadScene(Scene);
        host.Step();
        AudioMixer.ClearRecord();
    }

    void Build()
    {
        AudioServiceObject.Build();
        hud = RaceHud.Build();

        var waypoints = new GameObject("Waypoints");
        for (int n = 0; n < 40; n++)
        {
            var wp = new GameObject(n == 39 ? "WaypointEnd" : "Waypoint");
            wp.transform.SetParent(waypoints.transform, false);
            wp.transform.position = new Vector3(0f, 0f, 5000f + 20f * n);
        }

        var list = new List<OpponentsBikeAI>();
        foreach (var name in GameValues.RiderNames)
        {
            var ai = RiderObject.Build(name, OpponentFixture.Model(), OpponentFixture.Clips(), waypoints, flags);
            ai.transform.position = new Vector3(3f, 0f, -2f * list.Count);
            ai.gameObject.SetActive(false);
            list.Add(ai);
        }
        riders = list.ToArray();

        player = new GameObject("Player") { tag = bikersStandings.PlayerTag };
        tracker = HudWiring.Bind(hud, player.AddComponent<BikeAutoMove>());
        tracker.waypoint_parent = waypoints;

        var copy = new GameObject("playerCopy");
        copy.SetActive(false);
        var copyCam = new GameObject("copyCam");
        copyCam.SetActive(false);

        gc = RaceWiring.AddController(hud, player, new GameObject("playerCamera") { tag = "MainCamera" }, copy, copyCam,
            new GameObject("miniMapCam"));
        pos = RaceWiring.AddPositions(hud, player, riders.Select(r => r.gameObject).ToArray());
        RaceWiring.AddResults(hud);

        standings = bikersStandings.Attach(hud, pos.gameObject, flags);
    }

    public void Seconds(float s) => host.StepSeconds(s);

    /// <summary>The panel opens 2 s after the scene starts.</summary>
    public void Open()
    {
        for (int i = 0; i < 400 && !hud.statPanel.activeSelf; i++) host.Step();
        Assert.True(hud.statPanel.activeSelf, "the standings did not open");
        openedAt = Time.time;
        host.Step(); // its first frame: it starts
    }

    /// <summary>Opens the panel, presses its button, and runs the countdown until control is given.</summary>
    public void ToRacing()
    {
        Open();
        host.Click("statStartBtn");
        for (int i = 0; i < 600 && !hud.control.activeSelf; i++) host.Step();
        Assert.True(hud.control.activeSelf, "control was not given");
    }

    public GameObject[] Roster => pos.allRaceBikes;

    /// <summary>Gives the racers descending waypoint counts in the order listed and lets a fixed step sort them.</summary>
    public void Order(params GameObject[] racers)
    {
        for (int i = 0; i < racers.Length; i++)
        {
            int wps = 100 - i;
            if (racers[i] == player) tracker.wps_covered = wps;
            else racers[i].GetComponent<OpponentsBikeAI>()!.wps_covered = wps;
        }
        host.Step(3);
        Assert.Equal(racers, Roster);
    }

    /// <summary>Ends the race with the racers in the order listed, as the tracker does at the last lap.</summary>
    public void Finish(params GameObject[] order)
    {
        Order(order);
        gc.CompleteFtn();
        host.Step();
    }

    /// <summary>The roster's riders (without the player), in roster order.</summary>
    public GameObject[] Riders => Roster.Where(r => r != player).ToArray();

    public string Name(int row) => hud.nameText[row].text;
    public Color RowColor(int row) => hud.totalRacers[row].GetComponent<Image>()!.color;

    public void Dispose()
    {
        host.Dispose();
        Time.timeScale = 1f;
    }
}
