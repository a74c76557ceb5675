using System.Globalization;
using MotoCircuit.Engine;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;

// Usage: PurchaseWriter <data dir> <seed>
// Opens the garages (the "GarageView" scene) on the profile in <data dir> and presses buy
// buttons, one purchase every two frames, printing "bought" after each. When everything is
// bought it starts over with a fresh profile holding StartCash, in one frame. A test kills it
// at random moments and checks that cash and purchases always match.
if (args.Length != 2 || !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
{
    Console.Error.WriteLine("usage: PurchaseWriter <data dir> <seed>");
    return 64;
}
const int StartCash = 400000;

using var host = new HeadlessHost(1f / 60f, seed);
Prefs.Open(args[0]);
if (Prefs.FilePath == null)
{
    Console.Error.WriteLine("profile store did not open");
    return 1;
}
if (!Prefs.HasKey(PrefKeys.TotalCash)) Prefs.SetInt(PrefKeys.TotalCash, StartCash);
host.Scene(GarageView.Name, GarageView.BuildIndex, () => GarageView.Build());
var random = new System.Random(seed);

// What each garage sells: the button that opens an item's popup (or none), then the buy button.
(string? open, string buy)[] bikeGoods =
[
    (null, "purchaseSpeed"), (null, "purchaseBraking"), (null, "purchaseHandling"), (null, "purchaseNitro"),
    ("redText", "purcahseRed"), ("grayText", "purcahseGrey"), ("blueText", "purcahseBlue"), ("blackText", "purcahseBlack"),
];
(string? open, string buy)[] riderGoods =
[
    (null, "purchaseXp"), (null, "purchaseWin"), (null, "purchaseSkill"),
    ("biker12Text", "purcahseGreen"), ("biker10Text", "purcahseYg"), ("gangster01Text", "purcahseGb"), ("biker08Text", "purcahseGrey"),
];
string[] all =
[
    PrefKeys.upgradeSpeed, PrefKeys.upgradeBraking, PrefKeys.upgradeHandling, PrefKeys.upgradeNitro,
    PrefKeys.upgradeXp, PrefKeys.upgradeWin, PrefKeys.upgradeSkill,
];
string[] unlocks =
[
    PrefKeys.unlockText2, PrefKeys.unlockText3, PrefKeys.unlockText4, PrefKeys.unlockText5,
    PrefKeys.Unlockbiker08Text, PrefKeys.Unlockbiker10Text, PrefKeys.Unlockbiker12Text, PrefKeys.Unlockgangster01Text,
];

while (true)
{
    host.LoadScene(GarageView.Name);
    host.Step(2);
    bool onRider = false;
    while (true)
    {
        bool done = all.All(k => Prefs.GetInt(k) >= 10) && unlocks.All(k => Prefs.GetString(k) == GameValues.yes);
        if (done) break;
        if (random.Next(4) == 0)
        {
            // Cross to the other garage now and then.
            host.Click(onRider ? "backBtn" : "nextBtn");
            onRider = !onRider;
        }
        var goods = onRider ? riderGoods : bikeGoods;
        var (open, buy) = goods[random.Next(goods.Length)];
        if (open != null) host.Click(open);
        try
        {
            host.Click(buy);
        }
        catch (InvalidOperationException)
        {
            continue; // owned already: selecting it opened nothing to buy
        }
        Console.WriteLine("bought");
    }
    // A fresh profile, in one frame's commit.
    Prefs.DeleteAll();
    Prefs.SetInt(PrefKeys.TotalCash, StartCash);
    host.Step();
    Console.WriteLine("fresh");
}
