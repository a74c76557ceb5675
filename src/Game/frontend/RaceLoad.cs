using MotoCircuit.Game.race;
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.content;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.frontend;

/// <summary>Which race scene the front end's way into a race loads.</summary>
public static class RaceLoad
{
    /// <summary>
    /// In a championship under way, the first of the first four tracks not marked "Done" (then
    /// the fifth, then the first); otherwise the scene of the track stored for the mode. An
    /// unknown stored track loads the first circuit rather than leaving the loading screen up.
    /// </summary>
    public static string NextScene()
    {
        var scenes = GameValues.RaceScenes;
        if (RaceModes.Find(Prefs.GetString(PrefKeys.ModeSel)) is { series: RaceSeries.Championship } champ && champ.SeriesUnderWay())
        {
            for (int i = 0; i < 4; i++)
                if (Prefs.GetString(scenes[i]) != GameValues.Done) return scenes[i];
            return Prefs.GetString(scenes[4]) != GameValues.Done ? scenes[4] : scenes[0];
        }
        return GameValues.SceneOfTrack(Prefs.GetString(PrefKeys.Tracks(Prefs.GetString(PrefKeys.ModeSel)))) ?? scenes[0];
    }

    /// <summary>The track (0..4) raced in a race scene.</summary>
    public static int TrackOfScene(string scene)
    {
        for (int i = 0; i < GameValues.RaceScenes.Count; i++)
            if (GameValues.RaceScenes[i] == scene) return i;
        return 0;
    }
}

/// <summary>
/// The loading screen shown while the race is about to load. While it is up it takes every
/// back-key release, so nothing under it goes back while the race is on its way.
/// </summary>
public sealed class LoadingScreen : Behaviour
{
    static readonly string[] Hints =
    [
        "Brake before the bend, not in it: the bike turns best on a light throttle.",
        "Nitro works best on a straight; the bike lifts its front wheel under full boost.",
        "Riding on the grass caps your speed. Keep two wheels on the tarmac.",
        "Tipped over? Press G to put the bike back on its wheels.",
        "Upgrades in the garage raise top speed, braking, handling and nitro.",
        "Press C to change the camera while you ride.",
    ];
    static int nextHint;

    public Text? trackName;
    public RawImage? trackPicture;
    public Text? hint;

    public static LoadingScreen? instance;

    /// <summary>The race is on its way: back and next are ignored.</summary>
    public static bool IsLoading => instance is { IsAlive: true } s && s.gameObject.activeInHierarchy;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Update()
    {
        if (UIBack.Released) UIBack.Take();
    }

    /// <summary>Shown: the track of the scene that will load, its map and a hint.</summary>
    public override void OnEnable()
    {
        string scene = RaceLoad.NextScene();
        // The circuit is built while this screen waits, so the race scene loads sooner.
        scenes.RaceScene.WarmUpInBackground(scene);
        int track = RaceLoad.TrackOfScene(scene);
        if (trackName != null) trackName.text = LodTrackSel.TrackCaption(track);
        if (trackPicture != null) trackPicture.texture = TrackMaps.Get(track);
        if (hint != null) hint.text = Hints[nextHint++ % Hints.Length];
    }
}
