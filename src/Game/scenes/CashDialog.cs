/*
 * Builds the hidden dialog that offers a rewarded video to a player short of cash. A click on the
 * watch button calls gameInapVideo and also sends RewardedVideo a request, with videoReward and
 * NoVideo as its callbacks. Closing and the no-video notice go through mainSceneHandler, looked up
 * only when they are needed.
 */
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.ads;
using MotoCircuit.Game.content;
using MotoCircuit.Game.frontend;
using static MotoCircuit.Game.scenes.GaragePanelKit;

namespace MotoCircuit.Game.scenes;

/// <summary>Where the cash dialog's parts sit.</summary>
public sealed record CashDialogLayout
{
    public static readonly CashDialogLayout Default = new();
    public Vector2 card { get; init; } = new(0, 0);
    public Vector2 size { get; init; } = new(620, 380);
    /// <summary>
    /// Measured from the card's centre, since both buttons are its children; moving card carries
    /// them along.
    /// </summary>
    public Vector2 watch { get; init; } = new(0, -40);
    public Vector2 close { get; init; } = new(0, -140);
}

/// <summary>
/// The cash dialog "inappDlg" (hidden), shown when cash runs short: a rewarded video for 1000
/// cash (<see cref="gameInapVideo"/>) and a close button. The switcher opens and closes it.
/// </summary>
public static class CashDialog
{
    public const string Name = "inappDlg";

    public static GameObject Build(Transform canvas, CashDialogLayout? layout = null)
    {
        var l = layout ?? CashDialogLayout.Default;
        var dim = UIFactory.CreatePanel(canvas, Name, new Color(0f, 0f, 0f, 0.6f));
        var video = dim.gameObject.AddComponent<gameInapVideo>();
        var card = Box(dim.transform, "inappCard", l.card, l.size, new Color(0.07f, 0.08f, 0.16f, 0.98f)).transform;
        // At a height of 380 the strip's centre is 190 - 14 = 176, which keeps its top flush with
        // the card's; other sizes work the same way.
        Box(card, "inappEdge", new Vector2(0, l.size.Y / 2 - 14), new Vector2(l.size.X, 28), Color.white).sprite = Pictures.KerbStripes;
        Box(card, "inappCoin", new Vector2(0, 100), new Vector2(64, 64), Color.white).sprite = GaragePictures.Coin;
        Label(card, "inappTitle", "NOT ENOUGH CASH", new Vector2(0, 40), new Vector2(580, 44), 32, Ink, bold: true);
        // The 1000 here and on the watch button is only text; changing it does not alter what
        // videoReward does.
        Label(card, "inappLine", "win races, or watch a short video for 1000", new Vector2(0, 5), new Vector2(580, 30), 20, Dim);
        var watch = Btn(card, nameof(video.watchVideo), video.watchVideo, "", l.watch, new Vector2(300, 62), ButtonBlue);
        Box(watch.transform, "watchMark", new Vector2(-110, 0), new Vector2(26, 26), Ink).sprite = GaragePictures.Play;
        Label(watch.transform, "watchLabel", "WATCH  +1000", new Vector2(15, 0), new Vector2(240, 40), 24, Ink, bold: true);
        // A second listener: Btn has already added watchVideo, so one click runs both.
        watch.onClick.AddListener(() => RewardedVideo.Request(video.videoReward, NoVideo));
        // Present is tested on the click, so without a switcher the button does nothing.
        Btn(card, "inappDlgClose", () => { if (mainSceneHandler.Present) mainSceneHandler.instance!.inappDlgClose(); }, "CLOSE", l.close, new Vector2(180, 48), ButtonGrey);
        dim.gameObject.SetActive(false);
        return dim.gameObject;
    }

    static void NoVideo()
    {
        if (mainSceneHandler.Present) mainSceneHandler.instance!.noVideoFtn();
    }
}
