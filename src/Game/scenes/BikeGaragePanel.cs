/*
 * Assembles the bike garage screen from GaragePanelKit widgets and hooks them up to one
 * BikeSelection component on the panel's root. Build adds that component first and gives it the
 * four paid colour offers, because the swatches and popups made later read them. The kit's methods
 * store the bars, price texts and video texts they create in the upgrade and offer objects passed
 * in, which is how BikeSelection reaches them. Clicks go straight to its methods. Positions,
 * prices and video counts come from the layout record.
 */
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.content.Models;
using MotoCircuit.Game.frontend;
using MotoCircuit.Game.state;
using static MotoCircuit.Game.scenes.GaragePanelKit;

namespace MotoCircuit.Game.scenes;

/// <summary>The bike garage's picture and scene values: where everything sits, the colour prices and first-time video counts.</summary>
public sealed record BikeGarageLayout
{
    /// <summary>
    /// Used when Build gets no layout. The properties are init-only, so a variant is a copy, such
    /// as Default with { redPrice = 5000 }.
    /// </summary>
    public static readonly BikeGarageLayout Default = new();

    public Vector2 title { get; init; } = new(-400, 318);
    public Vector2 cash { get; init; } = new(495, 318);
    /// <summary>The upgrade rows, top to bottom: speed, braking, handling, nitro.</summary>
    public float rowsX { get; init; } = -335f;
    public float rowsTop { get; init; } = 210f;
    /// <summary>
    /// A row box is 78 high, so 90 leaves a gap of 12; the four centres fall at 210, 120, 30 and
    /// -60.
    /// </summary>
    public float rowStep { get; init; } = 90f;
    public float swatchesY { get; init; } = -235f;
    public float swatchStep { get; init; } = 100f;
    public float swatchesX { get; init; } = 210f;
    public Vector2 swatchSize { get; init; } = new(84, 84);
    public Vector2 popup { get; init; } = new(480, 150);
    public Vector2 back { get; init; } = new(-540, -318);
    public Vector2 home { get; init; } = new(-380, -318);
    public Vector2 upgrades { get; init; } = new(-160, -318);
    public Vector2 next { get; init; } = new(530, -318);
    /// <summary>The colour the garage starts from when the stored one cannot be used.</summary>
    public int startColour { get; init; }
    public int redPrice { get; init; } = 6000;
    public int greyPrice { get; init; } = 3000;
    public int bluePrice { get; init; } = 4000;
    public int blackPrice { get; init; } = 8000;
    public int redVideos { get; init; } = 4;
    public int greyVideos { get; init; } = 2;
    public int blueVideos { get; init; } = 3;
    public int blackVideos { get; init; } = 5;
}

/// <summary>Builds the bike garage panel "garageBike" (hidden) with its <see cref="BikeSelection"/>.</summary>
public static class BikeGaragePanel
{
    public const string Name = "garageBike";

    public const string Effects = "speed: a higher top speed  ·  braking: stronger brakes\nhandling: a sharper steering lock  ·  nitro: the tank refills faster";

    /// <summary>The panel, hidden; <see cref="GarageWiring.Wire"/> gives it the stand's bike to dress.</summary>
    public static GameObject Build(Transform canvas, BikeGarageLayout? layout = null)
    {
        var l = layout ?? BikeGarageLayout.Default;
        var root = UIFactory.CreateRect(canvas, Name, Vector2.Zero, Vector2.Zero);
        root.Stretch();
        var p = (Transform)root;
        var g = root.gameObject.AddComponent<BikeSelection>();
        g.bikeTextNo = l.startColour;
        // The numbers 1 to 4 match the offers' positions in swatches below, where yellow holds 0.
        // The unlockText keys follow another order (red is 1 but has unlockText5), so neither can
        // be worked out from the other.
        g.red = new GarageOffer(1, PrefKeys.unlockText5, PrefKeys.redtexVideoCount, l.redPrice, l.redVideos);
        g.grey = new GarageOffer(2, PrefKeys.unlockText2, PrefKeys.greytexVideoCount, l.greyPrice, l.greyVideos);
        g.blue = new GarageOffer(3, PrefKeys.unlockText3, PrefKeys.bluetexVideoCount, l.bluePrice, l.blueVideos);
        g.black = new GarageOffer(4, PrefKeys.unlockText4, PrefKeys.blacktexVideoCount, l.blackPrice, l.blackVideos);

        Label(p, "garageBikeTitle", "BIKE GARAGE", l.title, new Vector2(420, 60), 44, Ink, TextAnchor.MiddleLeft, true);
        g.cashCounter = CashBox(p, "garageBikeCash", l.cash);
        g.cashText = g.cashCounter.cashText;

        // UpgradeRow writes into u at once, so BikeSelection must already hold its upgrade objects
        // when AddComponent returns. Through nameof, renaming a handler also renames its button
        // object.
        var rows = new (GarageUpgrade u, UpgradeNames n, Action buy, Action watch)[]
        {
            (g.speed, new("SPEED", "speed", nameof(g.purchaseSpeed), nameof(g.watchVideoSpeed)), g.purchaseSpeed, g.watchVideoSpeed),
            (g.braking, new("BRAKING", "braking", nameof(g.purchaseBraking), nameof(g.watchVideoBraking)), g.purchaseBraking, g.watchVideoBraking),
            (g.handling, new("HANDLING", "handling", nameof(g.purchaseHandling), nameof(g.watchVideoHandling)), g.purchaseHandling, g.watchVideoHandling),
            (g.nitro, new("NITRO", "nitro", nameof(g.purchaseNitro), nameof(g.watchVideoNitro)), g.purchaseNitro, g.watchVideoNitro),
        };
        for (int i = 0; i < rows.Length; i++)
            UpgradeRow(p, rows[i].u, rows[i].n, rows[i].buy, rows[i].watch, new Vector2(l.rowsX, l.rowsTop - i * l.rowStep));

        // Colours, free yellow first, each swatch showing its pattern.
        Label(p, "colourTitle", "COLOURS", new Vector2(l.swatchesX, l.swatchesY + 68), new Vector2(400, 30), 22, Ink, bold: true);
        // Entry i goes with Liveries.Bike(i) and lockNames[i], so a new order has to be made in
        // all three. Yellow's null offer is what leaves it without a lock.
        var swatches = new (string handler, Action call, GarageOffer? offer)[]
        {
            (nameof(g.yellowText), g.yellowText, null),
            (nameof(g.redText), g.redText, g.red),
            (nameof(g.grayText), g.grayText, g.grey),
            (nameof(g.blueText), g.blueText, g.blue),
            (nameof(g.blackText), g.blackText, g.black),
        };
        string[] lockNames = ["", "redLock", "greyLock", "blueLock", "blackLock"];
        for (int i = 0; i < swatches.Length; i++)
        {
            var livery = Liveries.Bike(i);
            // Subtracting 2 centres five swatches on swatchesX: with the defaults, i = 0 lands at
            // x 10, i = 2 at 210 and i = 4 at 410. Another count needs another offset.
            var at = new Vector2(l.swatchesX + (i - 2) * l.swatchStep, l.swatchesY);
            var s = Swatch(p, swatches[i].handler, swatches[i].call, livery.paint, Color.white, at, l.swatchSize);
            if (swatches[i].offer is { } o) o.lockMark = Lock(s.transform, lockNames[i], l.swatchSize);
        }
        // Has to follow the loop, which is where each lockMark is filled.
        g.redLock = g.red.lockMark; g.greyLock = g.grey.lockMark; g.blueLock = g.blue.lockMark; g.blackLock = g.black.lockMark;

        // Popup also stores its result in the offer's pop, so redPop and red.pop are one object.
        // The four share one position and would cover each other if open together; each starts
        // hidden, and its NOT NOW button runs closeAllPopUps.
        g.redPop = Popup(p, g.red, new("red", "RED", nameof(g.purcahseRed), nameof(g.watchVideoRed), nameof(g.closeAllPopUps)), g.purcahseRed, g.watchVideoRed, g.closeAllPopUps, l.popup);
        g.greyPop = Popup(p, g.grey, new("grey", "GREY", nameof(g.purcahseGrey), nameof(g.watchVideoGrey), nameof(g.closeAllPopUps)), g.purcahseGrey, g.watchVideoGrey, g.closeAllPopUps, l.popup);
        g.bluePop = Popup(p, g.blue, new("blue", "BLUE", nameof(g.purcahseBlue), nameof(g.watchVideoBlue), nameof(g.closeAllPopUps)), g.purcahseBlue, g.watchVideoBlue, g.closeAllPopUps, l.popup);
        g.blackPop = Popup(p, g.black, new("black", "BLACK", nameof(g.purcahseBlack), nameof(g.watchVideoBlack), nameof(g.closeAllPopUps)), g.purcahseBlack, g.watchVideoBlack, g.closeAllPopUps, l.popup);

        Btn(p, nameof(g.backBtn), g.backBtn, "BACK", l.back, new Vector2(140, 56), ButtonGrey);
        Btn(p, nameof(g.homeBtn), g.homeBtn, "HOME", l.home, new Vector2(140, 56), ButtonGrey);
        Btn(p, nameof(g.upgradesOpen), g.upgradesOpen, "UPGRADES", l.upgrades, new Vector2(200, 56), ButtonBlue);
        Btn(p, nameof(g.nextBtn), g.nextBtn, "NEXT", l.next, new Vector2(180, 56), ButtonOrange, 26);

        var dlg = UpgradesDialog(p, "bikeUpgrades", "BIKE UPGRADES", nameof(g.upgradesClose), g.upgradesClose, Effects);
        // Find relies on UpgradesDialog naming its card name + "Card"; if either string changes
        // alone, there is no card to put the rows on.
        var card = dlg.transform.Find("bikeUpgradesCard")!;
        // These are the upgrade objects of the rows above, now given their second pair of bars.
        // Steps of 60 end at -70; a fifth row at -130 would run into the effects text, whose box
        // spans -185 to -115.
        DialogRow(card, g.speed, "Speed", "speed", 110);
        DialogRow(card, g.braking, "Braking", "braking", 50);
        DialogRow(card, g.handling, "Handling", "handling", -10);
        DialogRow(card, g.nitro, "Nitro", "nitro", -70);
        g.bikeUpgrades = dlg;

        root.gameObject.SetActive(false);
        return root.gameObject;
    }
}
