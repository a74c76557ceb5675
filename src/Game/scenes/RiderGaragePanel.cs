/*
 * Lays out the rider garage in code: a record holds positions, prices and video counts, and a
 * static builder turns them into UI objects under a canvas. Build adds the playerSelection
 * component first, because later steps read its offers and hand its methods to the buttons. It
 * then stores the widgets that component needs, such as popups and lock marks, back on it. The
 * builder keeps no state between calls, so each call makes a new panel and returns it inactive.
 */
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.content;
using MotoCircuit.Game.content.Models;
using MotoCircuit.Game.frontend;
using MotoCircuit.Game.state;
using static MotoCircuit.Game.scenes.GaragePanelKit;

namespace MotoCircuit.Game.scenes;

/// <summary>The rider garage's picture and scene values: where everything sits, the costume prices and first-time video counts.</summary>
public sealed record RiderGarageLayout
{
    public static readonly RiderGarageLayout Default = new();

    public Vector2 title { get; init; } = new(-400, 318);
    public Vector2 cash { get; init; } = new(495, 318);
    public float rowsX { get; init; } = -335f;
    public float rowsTop { get; init; } = 210f;
    public float rowStep { get; init; } = 90f;
    /// <summary>The ten costume swatches: two rows of five.</summary>
    public float gridX { get; init; } = 330f;
    /// <summary>
    /// Height of the first swatch row. The second sits one gridStep lower, at -226, and the
    /// COSTUMES heading 56 higher, at -94.
    /// </summary>
    public float gridTop { get; init; } = -150f;
    public float gridStep { get; init; } = 76f;
    /// <summary>
    /// Keep this below gridStep: 66 in a step of 76 leaves a gap of 10 between swatches.
    /// </summary>
    public Vector2 swatchSize { get; init; } = new(66, 66);
    public Vector2 popup { get; init; } = new(480, 150);
    public Vector2 back { get; init; } = new(-540, -318);
    public Vector2 upgrades { get; init; } = new(-340, -318);
    public Vector2 next { get; init; } = new(530, -318);
    /// <summary>The costume the garage starts from when the stored one cannot be used (a free one).</summary>
    public int startCostume { get; init; } = 1;
    // Slots: red is costume 9, black 7, blue 0, grey 5.
    public int redPrice { get; init; } = 7000;
    public int blackPrice { get; init; } = 5000;
    public int bluePrice { get; init; } = 4000;
    public int greyPrice { get; init; } = 3000;
    /// <summary>
    /// The counts fall with the prices, from 7000 with 5 videos to 3000 with 2; each pair goes into
    /// the same GarageOffer.
    /// </summary>
    public int redVideos { get; init; } = 5;
    public int blackVideos { get; init; } = 4;
    public int blueVideos { get; init; } = 3;
    public int greyVideos { get; init; } = 2;
}

/// <summary>Builds the rider garage panel "garagePlayer" (hidden) with its <see cref="playerSelection"/> and its loading screen.</summary>
public static class RiderGaragePanel
{
    public const string Name = "garagePlayer";

    /// <summary>
    /// Display text for the upgrades dialog only; editing it changes no riding value.
    /// </summary>
    public const string Effects = "xp: the nitro tank refills faster  ·  win: a higher top speed\nskill: a sharper steering lock";

    public static GameObject Build(Transform canvas, GameObject loading, RiderGarageLayout? layout = null)
    {
        var l = layout ?? RiderGarageLayout.Default;
        var root = UIFactory.CreateRect(canvas, Name, Vector2.Zero, Vector2.Zero);
        root.Stretch();
        var p = (Transform)root;
        var g = root.gameObject.AddComponent<playerSelection>();
        g.bikerTextNo = l.startCostume;
        // The first argument is the costume's index in the swatch grid. The same 9, 7, 0 and 5
        // appear in both switches of the swatch loop, so a moved costume must change in all these
        // places.
        g.red = new GarageOffer(9, PrefKeys.Unlockbiker12Text, PrefKeys.PredtexVideoCount, l.redPrice, l.redVideos);
        g.black = new GarageOffer(7, PrefKeys.Unlockbiker10Text, PrefKeys.PblacktexVideoCount, l.blackPrice, l.blackVideos);
        g.blue = new GarageOffer(0, PrefKeys.Unlockgangster01Text, PrefKeys.PbluetexVideoCount, l.bluePrice, l.blueVideos);
        g.grey = new GarageOffer(5, PrefKeys.Unlockbiker08Text, PrefKeys.PgreytexVideoCount, l.greyPrice, l.greyVideos);

        Label(p, "garagePlayerTitle", "RIDER GARAGE", l.title, new Vector2(420, 60), 44, Ink, TextAnchor.MiddleLeft, true);
        g.cashCounter = CashBox(p, "garagePlayerCash", l.cash);
        g.cashText = g.cashCounter.cashText;

        // The three rows step down by rowStep, at 210, 120 and 30. Each handler goes in twice, as
        // a name and as a delegate, and the two must mean the same method.
        UpgradeRow(p, g.xp, new("XP", "Xp", nameof(g.purchaseXp), nameof(g.watchVideoXP)), g.purchaseXp, g.watchVideoXP, new Vector2(l.rowsX, l.rowsTop));
        UpgradeRow(p, g.win, new("WIN", "win", nameof(g.purchaseWin), nameof(g.watchVideoWin)), g.purchaseWin, g.watchVideoWin, new Vector2(l.rowsX, l.rowsTop - l.rowStep));
        UpgradeRow(p, g.skill, new("SKILL", "skill", nameof(g.purchaseSkill), nameof(g.watchVideoSkill)), g.purchaseSkill, g.watchVideoSkill, new Vector2(l.rowsX, l.rowsTop - 2 * l.rowStep));

        Label(p, "costumeTitle", "COSTUMES", new Vector2(l.gridX, l.gridTop + 56), new Vector2(400, 30), 22, Ink, bold: true);
        // The order is the costume number: entry i takes its colours from Liveries.Costume(i) and
        // its offer from the switch on i. Inserting or sorting entries would pair handlers with
        // the wrong costumes.
        var costumes = new (string handler, Action call)[]
        {
            (nameof(g.gangster01Text), g.gangster01Text), (nameof(g.yellow02Text), g.yellow02Text), (nameof(g.lightblue03Text), g.lightblue03Text),
            (nameof(g.grayblack04Text), g.grayblack04Text), (nameof(g.gangster05Text), g.gangster05Text), (nameof(g.biker08Text), g.biker08Text),
            (nameof(g.biker09Text), g.biker09Text), (nameof(g.biker10Text), g.biker10Text), (nameof(g.red11Text), g.red11Text),
            (nameof(g.biker12Text), g.biker12Text),
        };
        for (int i = 0; i < costumes.Length; i++)
        {
            // Column i % 5 is centred on gridX by the -2, and i / 5 picks the row. Costume 7 is
            // column 2, row 1, so it lands at x 330, y -226.
            var at = new Vector2(l.gridX + (i % 5 - 2) * l.gridStep, l.gridTop - (i / 5) * l.gridStep);
            var s = Swatch(p, costumes[i].handler, costumes[i].call, Liveries.Costume(i).suit, Color.white, at, l.swatchSize);
            // A helmet-coloured corner tells costumes with the same suit colours apart.
            var look = Liveries.Costume(i).look;
            Box(s.transform, costumes[i].handler + "Helmet", new Vector2(l.swatchSize.X / 2 - 14, l.swatchSize.Y / 2 - 14), new Vector2(16, 16), look.helmet);
            var slot = i switch { 9 => g.red, 7 => g.black, 0 => g.blue, 5 => g.grey, _ => null };
            // Costumes without an offer get no lock. The last arm can only be costume 5, since a
            // null slot never gets here.
            if (slot != null) slot.lockMark = Lock(s.transform, i switch { 9 => "redLock", 7 => "blackLock", 0 => "blueLock", _ => "greyLock" }, l.swatchSize);
        }
        // Must follow the loop, which sets each lockMark.
        g.redLock = g.red.lockMark; g.blackLock = g.black.lockMark; g.blueLock = g.blue.lockMark; g.greyLock = g.grey.lockMark;

        // The handler names don't match the colours: Green serves red, yg black and gb blue. Go by
        // the offer passed in. The four popups share one position and one close handler.
        g.redPop = Popup(p, g.red, new("red", "BIKER 12", nameof(g.purcahseGreen), nameof(g.watchVideoGreen), nameof(g.closeAllPopUps)), g.purcahseGreen, g.watchVideoGreen, g.closeAllPopUps, l.popup);
        g.blackPop = Popup(p, g.black, new("black", "BIKER 10", nameof(g.purcahseYg), nameof(g.watchVideoyg), nameof(g.closeAllPopUps)), g.purcahseYg, g.watchVideoyg, g.closeAllPopUps, l.popup);
        g.bluePop = Popup(p, g.blue, new("blue", "GANGSTER", nameof(g.purcahseGb), nameof(g.watchVideogb), nameof(g.closeAllPopUps)), g.purcahseGb, g.watchVideogb, g.closeAllPopUps, l.popup);
        g.greyPop = Popup(p, g.grey, new("grey", "BIKER 08", nameof(g.purcahseGrey), nameof(g.watchVideogrey), nameof(g.closeAllPopUps)), g.purcahseGrey, g.watchVideogrey, g.closeAllPopUps, l.popup);

        Btn(p, nameof(g.backBtn), g.backBtn, "BACK", l.back, new Vector2(140, 56), ButtonGrey);
        Btn(p, nameof(g.openUpgrades), g.openUpgrades, "UPGRADES", l.upgrades, new Vector2(200, 56), ButtonBlue);
        Btn(p, nameof(g.nextBtn), g.nextBtn, "RACE", l.next, new Vector2(180, 56), ButtonOrange, 26);

        var dlg = UpgradesDialog(p, "bikerUpgrade", "RIDER UPGRADES", nameof(g.closeUpgrades), g.closeUpgrades, Effects);
        // Found by name, so this string must match the card UpgradesDialog creates; the ! makes no
        // check at run time.
        var card = dlg.transform.Find("bikerUpgradeCard")!;
        // These rows take the same g.xp, g.win and g.skill as the panel's own rows, spaced 70
        // apart.
        DialogRow(card, g.xp, "Xp", "Xp", 100);
        DialogRow(card, g.win, "Win", "win", 30);
        DialogRow(card, g.skill, "Skill", "skill", -40);
        g.bikerUpgrade = dlg;

        // The loading screen comes from the caller; only the reference is kept here.
        g.loading = loading;

        root.gameObject.SetActive(false);
        return root.gameObject;
    }
}
