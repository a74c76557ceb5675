using MotoCircuit.Engine.UI;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.race;

/// <summary>
/// Sets up the completion and failure panels: what each shows per mode, the message by place,
/// the player's name, and the completion cue.
/// </summary>
public sealed class CompFailSet : Behaviour
{
    public const string WellPlayed = "Well Played ! \nYou are Awesome.";
    public const string BetterLuck = "Better Luck Next Time !";
    /// <summary>Places up to this one count as a good result.</summary>
    public const int GoodPlace = 5;

    public GameObject? failMsgShow;
    public GameObject? compPosShow;
    public GameObject? compRecordShow;
    public GameObject? compMsgShow;
    public GameObject? compRestartBtn;
    public GameObject? compMenuBtn;
    public GameObject? compDlgPic;
    public GameObject? failDlgPic;
    public static CompFailSet? instance;
    public Text? playerNameFd;
    public Text? playerNameCd;

    public override void Start()
    {
        instance = this;
        SetNames();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    void SetNames()
    {
        string name = RaceStore.PlayerName;
        if (playerNameFd != null) playerNameFd.text = name;
        if (playerNameCd != null) playerNameCd.text = name;
    }

    /// <summary>The completion panel, by mode.</summary>
    public void compFtnCall()
    {
        var rules = RaceModes.Of(RaceStore.Mode);
        bool series = rules.isSeries;
        bool ranked = rules.ranked;
        Show(compPosShow, ranked);
        Show(compRecordShow, series);
        Show(compRestartBtn, !series);
        Show(compMenuBtn, !series);
        Show(compMsgShow, true);
        msgOnDlg(ranked && PosCalculator.playerPos > GoodPlace ? BetterLuck : WellPlayed);
        if (PosCalculator.playerPos <= GoodPlace && GameMusicSetter.Running) GameMusicSetter.instance!.playerCompPlay();
    }

    /// <summary>The same message on both panels, with the player's name.</summary>
    public void msgOnDlg(string msg)
    {
        SetText(failMsgShow, msg);
        SetText(compMsgShow, msg);
        SetNames();
    }

    static void SetText(GameObject? o, string msg)
    {
        var t = o?.GetComponent<Text>();
        if (t != null) t.text = msg;
    }

    static void Show(GameObject? o, bool on)
    {
        if (o != null && o.IsAlive) o.SetActive(on);
    }
}
