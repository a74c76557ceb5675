/*
 * Checks that the widgets of the race HUD reach the race's components through public fields of the
 * same name. HudFields holds the HUD's fields by name and serves both as the list to compare with
 * and as the way to blank a widget. One test builds a whole race scene and compares references;
 * the others load the HUD alone through LoadHud and call HudWiring.Bind or CheckBuilt on it.
 */
using System.Reflection;
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.bike;
using MotoCircuit.Game.scenes;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.Tests;

public class HudWiringTests
{
    static readonly Dictionary<string, FieldInfo> HudFields =
        typeof(RaceHudObjects).GetFields(BindingFlags.Public | BindingFlags.Instance).ToDictionary(f => f.Name);

    /// <summary>
    /// The scene's callback fills hud while the scene loads, so it is null until LoadScene has run.
    /// The caller owns the host and disposes it.
    /// </summary>
    static (HeadlessHost host, RaceHudObjects hud) LoadHud()
    {
        var host = new HeadlessHost();
        RaceHudObjects? hud = null;
        host.Scene("HudWiringOnly", 901, () => hud = RaceHud.Build());
        host.LoadScene("HudWiringOnly");
        host.Step();
        return (host, hud!);
    }

    [Fact]
    public void EveryRaceComponentHoldsTheHudWidgetsNamedLikeItsFields()
    {
        var host = new HeadlessHost(1f / 60f, seed: 3);
        using var _ = host;
        RaceSceneObjects? race = null;
        host.Scene(GameValues.RaceScenes[0], 3, () => race = RaceScene.Build(GameValues.Tracks[0]));
        Prefs.SetString(PrefKeys.once, GameValues.done);
        host.LoadScene(GameValues.RaceScenes[0]);
        host.Step();
        var r = race!;

        object[] components =
        [
            r.gc, r.pos, r.results, r.standings, r.bike, r.tracker, r.chaseCamera.BikeUI,
            host.FindComponent<TurnIndicators>()!, host.FindComponent<accelGlow>()!,
        ];
        foreach (var component in components)
        {
            var namesakes = component.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance)
                .Where(f => HudFields.ContainsKey(f.Name)).ToList();
            // Without this a component with no matching field would pass, as the loop below would
            // have nothing to compare.
            Assert.True(namesakes.Count > 0, component.GetType().Name + " takes nothing from the HUD");
            foreach (var field in namesakes)
                Assert.True(ReferenceEquals(HudFields[field.Name].GetValue(r.hud), field.GetValue(component)),
                    $"{component.GetType().Name}.{field.Name} does not hold the HUD's {field.Name}");
        }
        // The one widget a component knows by another name.
        Assert.Same(r.hud.compPanel, r.tracker.compDlg);
        // The banners' texts are reached by name, and they are the banners' first children.
        Assert.Same(r.hud.EliminatedNameText.transform.GetChild(0).GetComponent<Text>(), r.gc.eliminatedText);
        Assert.Same(r.hud.winnerText.transform.GetChild(0).GetComponent<Text>(), r.standings.winnerLabel);
    }

    /// <summary>
    /// A target for Bind with fields that match by name and type, one of a wider type, and two
    /// whose names the HUD lacks.
    /// </summary>
    sealed class Taker
    {
        public GameObject? statPanel = null;
        public Text[] nameText = [];
        // A wider type than the widget's takes it too.
        public Graphic? speedText = null;
        public string noWidget = "kept";
        public GameObject? notOnTheHud;
    }

    /// <summary>
    /// Its field has a HUD name but a type that cannot take the widget.
    /// </summary>
    sealed class WrongType
    {
        public Text? statPanel = null;
    }

    [Fact]
    public void BindFillsNamesakesLeavesTheRestAndRefusesANamesakeOfAnotherType()
    {
        var (host, hud) = LoadHud();
        using var _ = host;
        // Set beforehand, so the test can tell a field left alone from one overwritten with null.
        var marker = new GameObject("marker");
        var taker = HudWiring.Bind(hud, new Taker { notOnTheHud = marker });
        Assert.Same(hud.statPanel, taker.statPanel);
        Assert.Same(hud.nameText, taker.nameText);
        Assert.Same(hud.speedText, taker.speedText);
        Assert.Equal("kept", taker.noWidget);
        Assert.Same(marker, taker.notOnTheHud);

        var e = Assert.Throws<InvalidOperationException>(() => HudWiring.Bind(hud, new WrongType()));
        Assert.Contains("WrongType.statPanel", e.Message);
    }

    [Theory]
    [InlineData("winnerLabel", -1)]
    [InlineData("miniMapMarkers", -1)]
    [InlineData("Count", 2)]
    [InlineData("flagImg", 11)]
    public void AWidgetTheBuilderLeftOutIsNamed(string field, int slot)
    {
        var (host, hud) = LoadHud();
        using var _ = host;
        HudWiring.CheckBuilt(hud); // as built: complete

        var info = HudFields[field];
        // Slot -1 blanks the whole field; any other slot blanks one element of an array, as with
        // "flagImg" 11, so CheckBuilt has to look inside arrays too.
        if (slot < 0) info.SetValue(hud, null);
        else ((Array)info.GetValue(hud)!).SetValue(null, slot);
        var e = Assert.Throws<InvalidOperationException>(() => HudWiring.CheckBuilt(hud));
        // The space after the name keeps a longer field name that begins the same way from
        // matching.
        Assert.Contains("HUD's " + field + " ", e.Message);
    }
}
