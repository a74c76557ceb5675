using static MotoCircuit.Game.frontend.Panels;
using System.Collections;
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.content;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.frontend;

/// <summary>
/// The rider profile: the dialog (name, country with its flag, age, time played) that opens by
/// itself on the first visit, and the name shown on the main menu.
/// </summary>
public sealed class LoginInfo : Behaviour
{
    public const float ShowDelay = 1f, DlgDelay = 0.3f;
    public const int DefaultCountry = 12;
    public const int MaxNameLength = 16;

    public string timerFormatted = "";
    public GameObject? loginDlg;
    public Text? playerName;
    public Text? playerNameAtMenu;
    public Text? totalTimePlayed;
    public Text? Age;
    public Dropdown? myDropDown;
    public Image? profileFlag;
    public Texture2D[] flags = [];

    /// <summary>The text fields the player types in (the described texts show what is stored).</summary>
    public InputField? nameField, ageField;

    /// <summary>Says why an entry was refused; empty otherwise.</summary>
    public Text? noteText;

    readonly WaitForSeconds dlgWait = new(DlgDelay);
    bool listDressed;

    public override void Start()
    {
        Invoke(ShowLoginDlg, ShowDelay);
        // The menu shows who is riding from its first frame; the dialog's own set-up waits its second.
        string stored = Prefs.GetString(PrefKeys.playerNamee);
        if (playerNameAtMenu != null) playerNameAtMenu.text = stored.Length > 0 ? stored : GameValues.Guest;
        timerFormatted = FormatPlayed(Prefs.GetFloat(PrefKeys.totalTimePlayed));
        if (totalTimePlayed != null) totalTimePlayed.text = timerFormatted;
        if (myDropDown != null)
        {
            myDropDown.SetValueWithoutNotify(Prefs.GetInt(PrefKeys.countryName, DefaultCountry));
            Prefs.SetInt(PrefKeys.countryName, myDropDown.value);
            ShowFlag(myDropDown.value);
        }
    }

    /// <summary>
    /// Hours, minutes and seconds of play, the hours in full: 25 hours show as 25h:00m:00s
    /// (whole days are not dropped).
    /// </summary>
    public static string FormatPlayed(double seconds)
    {
        if (!(seconds > 0)) seconds = 0;
        long total = (long)Math.Floor(seconds);
        return string.Format("{0:D2}h:{1:D2}m:{2:D2}s", total / 3600, total / 60 % 60, total % 60);
    }

    public void ShowLoginDlg()
    {
        if (Prefs.GetString(PrefKeys.login) != GameValues.done)
        {
            Set(loginDlg, true);
            Prefs.SetString(PrefKeys.login, GameValues.done);
        }
        string name = Prefs.GetString(PrefKeys.playerNamee);
        if (name.Length == 0)
        {
            name = GameValues.Guest;
            Prefs.SetString(PrefKeys.playerNamee, name);
        }
        ShowName(name);
        Prefs.SetString(PrefKeys.tempPlayerName, name);
        string age = Prefs.GetString(PrefKeys.playerAge);
        if (age.Length == 0)
        {
            age = GameValues.NotAvailable;
            Prefs.SetString(PrefKeys.playerAge, age);
        }
        ShowAge(age);
        Cue(false);
    }

    public override void Update()
    {
        if (UIBack.Released && Shown(loginDlg))
        {
            UIBack.Take();
            Set(loginDlg, false);
        }
        // The country list gets its flags when it opens.
        bool open = myDropDown != null && myDropDown.IsExpanded;
        if (open && !listDressed) DressList();
        listDressed = open;
    }

    // ---- editing ----

    /// <summary>
    /// The name field's handler. Trimmed; empty becomes "Guest". Refused (the old name kept, the
    /// refusal cue, the reason shown): a fixed profile key or a scene name, which would make the
    /// per-racer keys overwrite game state; over 16 characters; a character that is not printable;
    /// and any change while a championship or knockout is under way.
    /// </summary>
    public void Name(string name)
    {
        string old = Prefs.GetString(PrefKeys.playerNamee);
        string wanted = (name ?? "").Trim();
        if (wanted.Length == 0) wanted = GameValues.Guest;
        if (wanted == old) { ShowName(old); Note(""); return; }
        string? why = NameProblem(wanted) ?? (SeriesUnderWay() ? SeriesNote : null);
        if (why != null)
        {
            ShowName(old);
            Note(why);
            Cue(true);
            return;
        }
        Prefs.SetString(PrefKeys.playerNamee, wanted);
        Prefs.SetString(PrefKeys.tempPlayerName, wanted);
        ShowName(wanted);
        Note("");
    }

    /// <summary>Why a (trimmed) name cannot be the rider's name, or null when it can.</summary>
    public static string? NameProblem(string name)
    {
        if (name.Length > MaxNameLength) return $"A name has at most {MaxNameLength} letters.";
        foreach (char c in name)
            if (char.IsControl(c) || char.IsSurrogate(c) || c == '\uFFFD') return "Use letters, digits and spaces only.";
        if (PrefKeys.IsReservedName(name) || IsSceneName(name)) return $"\"{name}\" is taken by the game. Pick another name.";
        return null;
    }

    static bool IsSceneName(string name)
    {
        if (name is GameValues.MainMenuScene or GameValues.SelectionScene || GameValues.RaceScenes.Contains(name)) return true;
        return SceneManager.IsRegistered(name);
    }

    public const string SeriesNote = "Finish or restart the series under way first.";

    /// <summary>A championship or knockout under way keeps the rider's name and country.</summary>
    public static bool SeriesUnderWay() =>
        Prefs.GetInt(PrefKeys.champTrackNo) is >= 1 and <= 4 || Prefs.GetString(PrefKeys.isKnockOut) == GameValues.@continue;

    /// <summary>The age field's handler: digits only (anything else is dropped); empty becomes "N/A".</summary>
    public void riderAge(string age)
    {
        string digits = new((age ?? "").Where(char.IsAsciiDigit).Take(3).ToArray());
        if (digits.Length == 0) digits = GameValues.NotAvailable;
        Prefs.SetString(PrefKeys.playerAge, digits);
        ShowAge(digits);
    }

    public void onCountryValueChange()
    {
        if (myDropDown == null) return;
        if (SeriesUnderWay())
        {
            int stored = Math.Clamp(Prefs.GetInt(PrefKeys.countryName, DefaultCountry), 0, Flags.Count - 1);
            myDropDown.SetValueWithoutNotify(stored);
            ShowFlag(stored);
            Note(SeriesNote);
            Cue(true);
            return;
        }
        Prefs.SetInt(PrefKeys.countryName, myDropDown.value);
        ShowFlag(myDropDown.value);
        Note("");
        Cue(false);
    }

    /// <summary>Does nothing: the drop-down's index is the country.</summary>
    public void Country(string name) { }

    public void showLOginDlgBtn()
    {
        Set(loginDlg, true);
        if (!GameMusicSetter.Running) return;
        GameMusicSetter.instance!.buttonClickYes();
        StartCoroutine(justForDelay());
    }

    public void crossBtn()
    {
        Set(loginDlg, false);
        Cue(false);
    }

    public IEnumerator justForDelay()
    {
        yield return dlgWait;
        if (GameMusicSetter.Running) GameMusicSetter.instance!.dlgSoundPlay();
    }

    // ---- helpers ----

    void ShowName(string name)
    {
        if (playerName != null) playerName.text = name;
        if (playerNameAtMenu != null) playerNameAtMenu.text = name;
        nameField?.SetTextWithoutNotify(name);
    }

    void ShowAge(string age)
    {
        if (Age != null) Age.text = age;
        ageField?.SetTextWithoutNotify(age == GameValues.NotAvailable ? "" : age);
    }

    void ShowFlag(int index)
    {
        if (profileFlag != null && flags.Length > 0) profileFlag.sprite = flags[Math.Clamp(index, 0, flags.Length - 1)];
    }

    void Note(string text)
    {
        if (noteText != null) noteText.text = text;
    }

    /// <summary>Puts each country's flag beside its name in the open list.</summary>
    void DressList()
    {
        if (myDropDown == null || flags.Length == 0) return;
        var root = myDropDown.transform.root;
        foreach (var item in root.GetComponentsInChildren<Button>())
        {
            string n = item.gameObject.name;
            if (!n.StartsWith("Item ", StringComparison.Ordinal)) continue;
            int colon = n.IndexOf(':');
            if (colon < 0 || !int.TryParse(n.AsSpan(5, colon - 5), out int i) || i < 0 || i >= flags.Length) continue;
            float h = ((RectTransform)item.transform).sizeDelta.Y - 8f;
            var pic = UIFactory.CreateImage(item.transform, "flag", new Vector2(0f, 0f), new Vector2(h * 1.5f, h), Color.white, flags[i]);
            var rt = (RectTransform)pic.transform;
            rt.SetAnchors(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
            rt.anchoredPosition = new Vector2(8f, 0f);
            pic.raycastTarget = false;
            if (item.GetComponentInChildren<Text>(true) is { } label)
            {
                label.alignment = TextAnchor.MiddleLeft;
                ((RectTransform)label.transform).offsetMin = new Vector2(h * 1.5f + 18f, 0f);
            }
        }
    }

    static void Cue(bool refuse)
    {
        if (!GameMusicSetter.Running) return;
        if (refuse) GameMusicSetter.instance!.buttonClickNo();
        else GameMusicSetter.instance!.buttonClickYes();
    }

    /// <summary>On screen: the dialog sits on the menu panel, which may itself be hidden.</summary>
    static bool Shown(GameObject? go) => go != null && go.IsAlive && go.activeInHierarchy;
}
