/*
 * Covers the player's profile: the dialog on the first run, name, age, country, time played and
 * picture. The tests of the menu seed the preferences before it loads, act through its components
 * or simulated input, then compare the stored value with what the screen shows. The picture tests
 * write small files to a temporary folder and replace the static picture loader, so they can count
 * or fail the decoding without real images.
 */
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.content;
using MotoCircuit.Game.frontend;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

public class ProfileTests
{
    [Fact]
    public void OnTheFirstRunTheDialogOpensItselfASecondInAndNotOnTheNextRun()
    {
        // The first menu is disposed at the end of this block, before the second one is built with
        // its own profile.
        using (var f = new MenuFixture(firstRun: true, settle: false))
        {
            // The two waits bracket the delay: still shut at 0.9 s, open by 1.1 s.
            f.Seconds(0.9f);
            Assert.False(f.Shown("profilePanel"));
            f.Seconds(0.2f);
            Assert.True(f.Shown("profilePanel"));
            Assert.Equal(GameValues.done, Prefs.GetString(PrefKeys.login));
            Assert.Equal(GameValues.Guest, Prefs.GetString(PrefKeys.playerNamee));
            Assert.Equal(GameValues.Guest, Prefs.GetString(PrefKeys.tempPlayerName));
            Assert.Equal(GameValues.NotAvailable, Prefs.GetString(PrefKeys.playerAge));
            Assert.Equal(12, Prefs.GetInt(PrefKeys.countryName));
            Assert.Equal("Guest", f.host.Get("playerName").GetComponent<Text>()!.text);
            Assert.Equal("Guest", f.host.Get("playerNameAtMenu").GetComponent<Text>()!.text);
            Assert.Equal("N/A", f.host.Get("Age").GetComponent<Text>()!.text);
            Assert.Same(Flags.Get(12), f.host.Get("profileFlag").GetComponent<Image>()!.sprite);
            // One back-key release closes it and opens nothing else.
            f.Back();
            // The same key release must not also reach the menu below, where it could open the
            // quit panel.
            Assert.False(f.Shown("profilePanel"));
            Assert.False(f.Shown("quitPanel"));
        }
        // The login mark that the first run stored is seeded here by hand, and it alone keeps the
        // dialog shut.
        using (var f = new MenuFixture(() => Prefs.SetString(PrefKeys.login, GameValues.done)))
            Assert.False(f.Shown("profilePanel"));
    }

    static void Type(MenuFixture f, string field, string text)
    {
        var input = f.host.Get(field).GetComponent<InputField>()!;
        input.ActivateInputField();
        input.text = text;
        input.DeactivateInputField();
    }

    /// <summary>What is typed; the name kept; whether the refusal cue plays.</summary>
    [Theory]
    [InlineData("Ana", "Ana", false)]
    [InlineData("  Ana  ", "Ana", false)]
    [InlineData("", "Guest", false)]
    [InlineData("TotalCash", "Old", true)]
    [InlineData("ModeSel", "Old", true)]
    [InlineData("GamePlay 2", "Old", true)]
    [InlineData("MainMenu", "Old", true)]
    [InlineData("Selection", "Old", true)]
    [InlineData("LapsQuick Race", "Old", true)]
    [InlineData("A\tB", "Old", true)]
    [InlineData("Seventeen letters", "Old", true)]
    [InlineData("Sixteen letters!", "Sixteen letters!", false)]
    public void NamesAreTrimmedAndOnesThatWouldCollideWithTheGamesKeysAreRefused(string typed, string kept, bool refused)
    {
        // Starting from "Old" tells a refusal, which keeps the old name, from an empty entry,
        // which falls back to "Guest".
        using var f = new MenuFixture(() => Prefs.SetString(PrefKeys.playerNamee, "Old"));
        var login = f.Get<LoginInfo>();
        f.ClearCues();
        login.Name(typed);
        Assert.Equal(kept, Prefs.GetString(PrefKeys.playerNamee));
        Assert.Equal(kept, f.host.Get("playerNameAtMenu").GetComponent<Text>()!.text);
        Assert.Equal(refused, f.Cues().Contains("no"));
        // A refusal must be both heard and explained; an accepted name leaves the note empty.
        Assert.Equal(refused, f.host.Get("profileNote").GetComponent<Text>()!.text.Length > 0);
        if (!refused) Assert.Equal(kept, Prefs.GetString(PrefKeys.tempPlayerName));
    }

    /// <summary>
    /// Typing into the field cuts a long name short, whereas a long name handed straight to the
    /// login component is refused.
    /// </summary>
    [Fact]
    public void TheNameFieldTakesAtMostSixteenLettersAndAnEditStoresIt()
    {
        using var f = new MenuFixture();
        f.Menu.helpOpen();
        f.Click("nameField");
        // Five presses, one for each letter of the default name "Guest".
        for (int i = 0; i < 5; i++) f.host.Tap(KeyCode.Backspace);
        f.host.Type("Valentina Rossetti");
        f.host.Tap(KeyCode.Return);
        // "Valentina Rossetti" has 18 characters; the first 16, counting the space, are kept.
        Assert.Equal("Valentina Rosset", Prefs.GetString(PrefKeys.playerNamee));
    }

    /// <summary>
    /// Other characters are dropped and the digits left are joined, so "4x2" gives "42" and a minus
    /// sign vanishes. With nothing typed the age becomes "N/A".
    /// </summary>
    [Theory]
    [InlineData("23", "23")]
    [InlineData("", "N/A")]
    [InlineData("-5", "5")]
    [InlineData("4x2", "42")]
    public void TheAgeTakesDigitsOnly(string typed, string stored)
    {
        using var f = new MenuFixture();
        f.Get<LoginInfo>().riderAge(typed);
        Assert.Equal(stored, Prefs.GetString(PrefKeys.playerAge));
        Assert.Equal(stored, f.host.Get("Age").GetComponent<Text>()!.text);
    }

    [Fact]
    public void ChoosingACountryStoresItAndChangesTheFlag()
    {
        using var f = new MenuFixture();
        f.Menu.helpOpen();
        f.Click("myDropDown");
        f.Click("Item 2: Japan");
        // The position in the list is the stored value, and the same number picks the flag.
        Assert.Equal(2, Prefs.GetInt(PrefKeys.countryName));
        Assert.Same(Flags.Get(2), f.host.Get("profileFlag").GetComponent<Image>()!.sprite);
    }

    /// <summary>
    /// Each row sets just one of the two signs of a series: a championship track number above zero,
    /// or a knockout text that is not empty. Either one alone must lock the profile.
    /// </summary>
    [Theory]
    [InlineData(2, "")]
    [InlineData(0, "continue")]
    public void NameAndCountryStayWhileASeriesIsUnderWay(int champ, string knock)
    {
        using var f = new MenuFixture(() =>
        {
            Prefs.SetString(PrefKeys.playerNamee, "Ana");
            Prefs.SetInt(PrefKeys.countryName, 4);
            Prefs.SetInt(PrefKeys.champTrackNo, champ);
            if (knock.Length > 0) Prefs.SetString(PrefKeys.isKnockOut, knock);
        });
        var login = f.Get<LoginInfo>();
        login.Name("Bea");
        Assert.Equal("Ana", Prefs.GetString(PrefKeys.playerNamee));
        Assert.Equal(LoginInfo.SeriesNote, f.host.Get("profileNote").GetComponent<Text>()!.text);
        // Setting the value stands for the player's choice. The component has to put the dropdown
        // back as well as leave the preference alone, or the list would show 7 beside the flag of
        // country 4.
        login.myDropDown!.value = 7;
        Assert.Equal(4, Prefs.GetInt(PrefKeys.countryName));
        Assert.Equal(4, login.myDropDown.value);
        Assert.Same(Flags.Get(4), login.profileFlag!.sprite);
    }

    /// <summary>
    /// Hours are not wrapped into days, so 90000 s shows as 25h. For 1234567 s, 342 hours leave
    /// 3367 s, which is 56 minutes and 7 seconds.
    /// </summary>
    [Theory]
    [InlineData(3725f, "01h:02m:05s")]
    [InlineData(90000f, "25h:00m:00s")]
    [InlineData(0f, "00h:00m:00s")]
    [InlineData(1234567f, "342h:56m:07s")]
    public void TimePlayedShowsTheTotalHours(float seconds, string shown)
    {
        using var f = new MenuFixture(() => Prefs.SetFloat(PrefKeys.totalTimePlayed, seconds));
        Assert.Equal(shown, f.host.Get("totalTimePlayed").GetComponent<Text>()!.text);
        Assert.Equal(shown, f.Get<LoginInfo>().timerFormatted);
    }

    [Fact]
    public void AStoredCountryOutOfRangeIsClampedAndWrittenBack()
    {
        using var f = new MenuFixture(() => Prefs.SetInt(PrefKeys.countryName, 40));
        // Reading the preference rather than the dropdown shows that the clamped number was
        // stored, so later readers of the key get a usable index.
        Assert.Equal(12, Prefs.GetInt(PrefKeys.countryName));
    }
}

/// <summary>
/// Holds the tests of the picture file and its display. Each test gets a new instance and with it a
/// folder of its own, which Dispose deletes.
/// </summary>
public class ProfilePictureTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("femenu-pic").FullName;

    public void Dispose()
    {
        // The loader is static and would otherwise stay in place for tests outside this class.
        Application.PictureLoader = null;
        Directory.Delete(dir, true);
    }

    /// <summary>A PNG header of the given size (the rest of the file does not matter to the checks).</summary>
    string Png(string name, int w, int h, int extraBytes = 64)
    {
        var b = new byte[24 + extraBytes];
        // The eight signature bytes, then the length and type of the header chunk: 16 bytes in
        // all, so the width starts at 16 and the height at 20.
        byte[] sig = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];
        sig.CopyTo(b, 0);
        // High byte first, as PNG stores it: 640 becomes 0, 0, 2, 128.
        b[16] = (byte)(w >> 24); b[17] = (byte)(w >> 16); b[18] = (byte)(w >> 8); b[19] = (byte)w;
        b[20] = (byte)(h >> 24); b[21] = (byte)(h >> 16); b[22] = (byte)(h >> 8); b[23] = (byte)h;
        string path = Path.Combine(dir, name);
        File.WriteAllBytes(path, b);
        return path;
    }

    static readonly Texture2D Decoded = new(8, 8, "decoded");

    /// <summary>
    /// Each failing kind breaks one condition: no file, no picture header, a side of 5000, or too
    /// many bytes. The path is kept in every case, so a failure does not wipe the player's choice.
    /// </summary>
    [Theory]
    [InlineData("ok", true)]
    [InlineData("missing", false)]
    [InlineData("text", false)]
    [InlineData("wide", false)]
    [InlineData("huge", false)]
    public void APictureThatCannotBeShownLeavesTheDefaultAndKeepsThePath(string kind, bool shows)
    {
        // Counted inside the loader to show that a file turned down by the checks never gets as
        // far as being decoded.
        int decodes = 0;
        Application.PictureLoader = (string p, out string problem) => { decodes++; problem = ""; return Decoded; };
        string path = kind switch
        {
            "ok" => Png("me.png", 640, 480),
            "missing" => Path.Combine(dir, "gone.png"),
            "text" => WriteText("notes.png"),
            "wide" => Png("wide.png", 5000, 100),
            _ => Big("big.png"),
        };
        using var f = new MenuFixture(() => Prefs.SetString(PrefKeys.PicPath, path));
        var menuImg = f.host.Get("menuImg").GetComponent<RawImage>()!;
        // Only the name is compared here, which leaves room for the menu to show a cut copy; the
        // default avatar must be the very same object.
        if (shows) Assert.Equal(Decoded.name, menuImg.texture!.name);
        else Assert.Same(HudPictures.DefaultAvatar, menuImg.texture);
        Assert.Same(menuImg.texture, f.host.Get("showProfImg").GetComponent<RawImage>()!.texture);
        Assert.Equal(path, Prefs.GetString(PrefKeys.PicPath));
        // The checks come before any decoding.
        Assert.Equal(shows ? 1 : 0, decodes);
        // The carrier takes the menu's picture into the race.
        f.Seconds(1.1f);
        // The carrier must hold the same texture as the menu, and that goes for the default avatar
        // too.
        Assert.Same(menuImg.texture, carryPic.instance!.profilePic);
    }

    string WriteText(string name)
    {
        string p = Path.Combine(dir, name);
        File.WriteAllText(p, "not a picture at all");
        return p;
    }

    string Big(string name)
    {
        string p = Png(name, 100, 100);
        using var s = new FileStream(p, FileMode.Open);
        // One byte over the limit, while the header still says 100 by 100, so the size of the file
        // is the sole reason to refuse it.
        s.SetLength(PictureFile.MaxBytes + 1);
        return p;
    }

    [Fact]
    public void APathTypedOrAFileDroppedIsStoredAndShown()
    {
        Application.PictureLoader = (string p, out string problem) => { problem = ""; return Decoded; };
        using var f = new MenuFixture();
        string typed = Png("typed.png", 64, 64);
        // Spaces and quotes around the path, as a pasted path may have, must be stripped before it
        // is stored.
        f.Get<PickerController>().usePicPath("  \"" + typed + "\" ");
        Assert.Equal(typed, Prefs.GetString(PrefKeys.PicPath));
        Assert.Equal(Decoded.name, f.host.Get("menuImg").GetComponent<RawImage>()!.texture!.name);

        string dropped = Png("dropped.png", 64, 64);
        // From here decoding fails, although the file has a valid header. The dropped path is
        // still stored, the default avatar replaces the earlier picture, and the log names both
        // the file and the problem.
        Application.PictureLoader = (string p, out string problem) => { problem = "broken"; return null; };
        Application.DropFile(dropped);
        // The result is looked at after one frame, which gives the menu the chance to take up the
        // drop.
        f.host.Step();
        Assert.Equal(dropped, Prefs.GetString(PrefKeys.PicPath));
        Assert.Same(HudPictures.DefaultAvatar, f.host.Get("menuImg").GetComponent<RawImage>()!.texture);
        Assert.Contains(f.LogLines, l => l.Contains("dropped.png") && l.Contains("broken"));
    }

    [Fact]
    public void AChosenPictureIsCutToTheRoundFrame()
    {
        var src = new Texture2D(30, 20, "wide");
        src.Fill(new Color32(10, 200, 30, 255));
        var round = PickerController.RoundCrop(src);
        // The shorter side sets the square, so 30 by 20 becomes 20 by 20. The corner lies outside
        // the circle and turns clear, while the centre keeps its colour.
        Assert.Equal((20, 20), (round.width, round.height));
        Assert.Equal(255, round.GetPixel(10, 10).a);
        Assert.Equal(0, round.GetPixel(0, 0).a);
        Assert.Equal(200, round.GetPixel(10, 10).g);
    }

    /// <summary>
    /// The byte order differs by format. JPEG has an earlier segment to step over and gives the
    /// height before the width; GIF stores the low byte first, so 0x20, 0x03 is 800; the "qoif"
    /// header stores the high byte first.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 0, 0, 0xFF, 0xC0, 0, 17, 8, 0x01, 0xE0, 0x02, 0x80, 3, 0, 0, 0, 0 }, 640, 480)]
    [InlineData(new byte[] { (byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a', 0x20, 0x03, 0x58, 0x02 }, 800, 600)]
    [InlineData(new byte[] { (byte)'q', (byte)'o', (byte)'i', (byte)'f', 0, 0, 1, 0, 0, 0, 0, 0x80, 4, 0 }, 256, 128)]
    public void TheHeaderGivesTheSizeOfEachKindOfPicture(byte[] head, int w, int h)
    {
        Assert.True(PictureFile.Dimensions(head, out int width, out int height));
        Assert.Equal((w, h), (width, height));
    }
}
