namespace MotoCircuit.Game.state;

/// <summary>
/// Every profile key the game reads or writes, with its exact text, and the helpers that build
/// the composite keys. Composite keys are plain concatenation with no separator.
/// </summary>
public static class PrefKeys
{
    // Race set-up, chosen on the front end and read by the race scene.
    public const string ModeSel = "ModeSel";
    public const string DifficultySel = "DifficultySel";
    public const string LapsBase = "Laps";
    public const string OpponentsBase = "Opponents";
    public const string TracksBase = "Tracks";

    // Championship.
    public const string champTrackNo = "champTrackNo";
    public const string TotalPosSuffix = "totalPos";
    public const string FinishLineCrossedSuffix = "Fnsh_Lin_Crsdd";

    // Knockout.
    public const string isKnockOut = "isKnockOut";
    public const string knockOutNo = "knockOutNo";

    // Records, rewards and play time.
    public const string LastReward = "LastReward";
    public const string TotalCash = "TotalCash";
    public const string totalTimePlayed = "totalTimePlayed";

    // Rider profile.
    public const string playerNamee = "playerNamee";
    public const string tempPlayerName = "tempPlayerName";
    public const string playerAge = "playerAge";
    public const string countryName = "countryName";
    public const string login = "login";
    public const string PicPath = "PicPath";

    // Settings.
    public const string GameMusic = "GameMusic";
    public const string GameSounds = "GameSounds";
    public const string once = "once";
    public const string BikeControl = "BikeControl";

    // Garage: upgrade levels.
    public const string upgradeSpeed = "upgradeSpeed";
    public const string upgradeBraking = "upgradeBraking";
    public const string upgradeHandling = "upgradeHandling";
    public const string upgradeNitro = "upgradeNitro";
    public const string upgradeXp = "upgradeXp";
    public const string upgradeWin = "upgradeWin";
    public const string upgradeSkill = "upgradeSkill";

    // Garage: rewarded videos still to watch per upgrade.
    public const string speedVideoCount = "speedVideoCount";
    public const string BrakingVideoCount = "BrakingVideoCount";
    public const string HandlingVideoCount = "HandlingVideoCount";
    public const string nitroVideoCount = "nitroVideoCount";
    public const string XpVideoCount = "XpVideoCount";
    public const string WinVideoCount = "WinVideoCount";
    public const string SkillVideoCount = "SkillVideoCount";

    // Garage: bike colours and rider costumes.
    public const string redtexVideoCount = "redtexVideoCount";
    public const string blacktexVideoCount = "blacktexVideoCount";
    public const string bluetexVideoCount = "bluetexVideoCount";
    public const string greytexVideoCount = "greytexVideoCount";
    public const string PredtexVideoCount = "PredtexVideoCount";
    public const string PblacktexVideoCount = "PblacktexVideoCount";
    public const string PbluetexVideoCount = "PbluetexVideoCount";
    public const string PgreytexVideoCount = "PgreytexVideoCount";
    /// <summary>Bike colour unlocked: grey, blue, black, red respectively.</summary>
    public const string unlockText2 = "unlockText2", unlockText3 = "unlockText3", unlockText4 = "unlockText4", unlockText5 = "unlockText5";
    public const string Unlockbiker08Text = "Unlockbiker08Text";
    public const string Unlockbiker10Text = "Unlockbiker10Text";
    public const string Unlockbiker12Text = "Unlockbiker12Text";
    public const string Unlockgangster01Text = "Unlockgangster01Text";
    public const string BikeCostume = "BikeCostume";
    public const string BikerCostume = "BikerCostume";

    // Read only by the old waypoint kit; never written.
    public const string Knock_out = "Knock_out";
    public const string at_ist = "at_ist";

    /// <summary>"Laps" + mode, e.g. "LapsQuick Race".</summary>
    public static string Laps(string mode) => LapsBase + mode;

    /// <summary>"Opponents" + mode, e.g. "OpponentsKnockOut".</summary>
    public static string Opponents(string mode) => OpponentsBase + mode;

    /// <summary>"Tracks" + mode, e.g. "TracksChampionShip".</summary>
    public static string Tracks(string mode) => TracksBase + mode;

    /// <summary>A racer's championship total: name + "totalPos".</summary>
    public static string TotalPos(string racer) => racer + TotalPosSuffix;

    /// <summary>A racer's championship laps: name + "Fnsh_Lin_Crsdd".</summary>
    public static string FinishLineCrossed(string racer) => racer + FinishLineCrossedSuffix;

    /// <summary>A racer's lap record in one mode on one track: name + mode + scene, e.g. "GuestQuick RaceGamePlay 1".</summary>
    public static string LapRecord(string racer, string mode, string scene) => racer + mode + scene;

    /// <summary>Every fixed key: the keys that are not formed from a racer's name.</summary>
    public static readonly IReadOnlyList<string> FixedKeys = BuildFixedKeys();

    static string[] BuildFixedKeys()
    {
        var keys = new List<string>
        {
            ModeSel, DifficultySel, champTrackNo, isKnockOut, knockOutNo, LastReward, TotalCash, totalTimePlayed,
            playerNamee, tempPlayerName, playerAge, countryName, login, PicPath, GameMusic, GameSounds, once, BikeControl,
            upgradeSpeed, upgradeBraking, upgradeHandling, upgradeNitro, upgradeXp, upgradeWin, upgradeSkill,
            speedVideoCount, BrakingVideoCount, HandlingVideoCount, nitroVideoCount, XpVideoCount, WinVideoCount, SkillVideoCount,
            redtexVideoCount, blacktexVideoCount, bluetexVideoCount, greytexVideoCount,
            PredtexVideoCount, PblacktexVideoCount, PbluetexVideoCount, PgreytexVideoCount,
            unlockText2, unlockText3, unlockText4, unlockText5,
            Unlockbiker08Text, Unlockbiker10Text, Unlockbiker12Text, Unlockgangster01Text,
            BikeCostume, BikerCostume, Knock_out, at_ist,
        };
        foreach (var mode in GameValues.Modes)
        {
            keys.Add(Laps(mode));
            keys.Add(Opponents(mode));
            keys.Add(Tracks(mode));
        }
        keys.AddRange(GameValues.RaceScenes);
        return keys.ToArray();
    }

    /// <summary>
    /// True when a player name would coincide with a fixed key: the knockout reset writes a value
    /// under the player's name, which would overwrite that key, so such names are refused; so
    /// are names in the settings' own key space (<see cref="SettingKeys"/>).
    /// </summary>
    public static bool IsReservedName(string name) => FixedKeys.Contains(name) || SettingKeys.IsOurs(name);
}

/// <summary>The fixed texts the store holds and the game compares against.</summary>
public static class GameValues
{
    // Race modes, in the selector's order.
    public const string TestRide = "Test Ride";
    public const string TimeAttack = "Time Attack";
    public const string QuickRace = "Quick Race";
    public const string ChampionShip = "ChampionShip";
    public const string KnockOut = "KnockOut";
    public static readonly IReadOnlyList<string> Modes = new[] { TestRide, TimeAttack, QuickRace, ChampionShip, KnockOut };

    public const string Easy = "Easy", Medium = "Medium", Hard = "Hard";
    public static readonly IReadOnlyList<string> Difficulties = new[] { Easy, Medium, Hard };

    /// <summary>Track names, raced in <see cref="RaceScenes"/> at the same index.</summary>
    public static readonly IReadOnlyList<string> Tracks = new[] { "First", "Second", "Three", "Four", "Five" };
    public static readonly IReadOnlyList<string> RaceScenes = new[] { "GamePlay", "GamePlay 1", "GamePlay 2", "GamePlay 3", "GamePlay 4" };

    public const string MainMenuScene = "MainMenu";
    public const string SelectionScene = "Selection";

    // Flags and markers; "Done" and "done" are different values.
    public const string yes = "yes";
    public const string Done = "Done";
    public const string done = "done";
    public const string KnockedOut = "KnockOut";
    public const string nothing = "nothing";
    public const string @continue = "continue";
    public const string reset = "reset";
    public const string NotAvailable = "N/A";
    public const string Guest = "Guest";
    public const string Tilt = "Tilt";
    public const string Buttons = "Buttons";

    /// <summary>The thirteen computer riders, in flag order (index 0 to 12).</summary>
    public static readonly IReadOnlyList<string> RiderNames = new[]
    {
        "Corvane", "Medrin", "Jun-tai", "Kestrom", "Velmont", "Pellari", "Varesh",
        "Tremagli", "Ryomaki", "Idrel", "Ambrec", "Quezara", "Brannoc",
    };

    /// <summary>Laps and opponents written per mode when the track selection opens.</summary>
    public static (int laps, int opponents) SelectionDefaults(string mode) =>
        race.RaceModes.Find(mode) is { } m ? (m.defaultLaps, m.defaultOpponents) : (1, 0);

    /// <summary>The race scene of a track name; null for an unknown name.</summary>
    public static string? SceneOfTrack(string track)
    {
        for (int i = 0; i < Tracks.Count; i++)
            if (Tracks[i] == track) return RaceScenes[i];
        return null;
    }

    /// <summary>A stored mode string, or "" when it is not one of the five.</summary>
    public static string ValidMode(string stored) => Modes.Contains(stored) ? stored : "";
}
