/*
 * Builds the loading screen hidden and hands back its LoadingScreen component. Build places the
 * parts from a LoadingLayout and stores the track name, map picture and hint on that component, so
 * later code can fill them in without searching the hierarchy. MainMenuScene calls it before it
 * creates the other back-key handlers, and passes the screen's object on to the rider garage.
 */
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.content;
using MotoCircuit.Game.frontend;
using static MotoCircuit.Game.scenes.Menu.MenuKit;

namespace MotoCircuit.Game.scenes.Menu;

public sealed record LoadingLayout
{
    public Vector2 titlePos = new(0f, 282f), trackPos = new(0f, 222f);
    public Vector2 mapPos = new(0f, -6f), mapSize = new(620f, 380f);
    public Vector2 hintPos = new(0f, -268f);
    /// <summary>
    /// Lies between the scene's settings canvas at 40 and its fade canvas at 100, so loading covers
    /// the settings while a fade still covers loading.
    /// </summary>
    public int sortingOrder = 50;

    public static readonly LoadingLayout Default = new();
}

/// <summary>
/// The loading screen, on a canvas of its own over the menu: the chosen circuit's name and
/// map and a riding hint. Built first in the scene so it takes the back key before any panel.
/// </summary>
public static class LoadingPanel
{
    public static LoadingScreen Build(LoadingLayout? layout = null)
    {
        var L = layout ?? LoadingLayout.Default;
        var canvas = UIFactory.CreateCanvas("LoadingCanvas", L.sortingOrder).transform;
        var panel = UIFactory.CreatePanel(canvas, "loading", Color.white);
        panel.sprite = HudPictures.Gradient(new Color(0.04f, 0.05f, 0.1f), new Color(0.12f, 0.1f, 0.2f));
        var screen = panel.gameObject.AddComponent<LoadingScreen>();
        var title = Label(panel.transform, "loadingTitle", "LOADING", L.titlePos, new Vector2(800f, 70f), 56, Ink, bold: true);
        title.shadow = true;
        screen.trackName = Label(panel.transform, "loadingTrack", "", L.trackPos, new Vector2(800f, 36f), 28, Accent, bold: true);
        // The frame is 16 larger than the map both ways, 636 by 396 for the default 620 by 380,
        // which leaves a rim of 8 around the map.
        var frame = Picture(panel.transform, "loadingMapFrame", HudPictures.Panel((int)L.mapSize.X + 16, (int)L.mapSize.Y + 16, 18, new Color(0f, 0f, 0f, 0.5f), CardBorder, 3f),
            L.mapPos, L.mapSize + new Vector2(16f, 16f));
        frame.preserveAspect = false;
        var map = UIFactory.CreateRawImage(frame.transform, "loadingMap", Vector2.Zero, L.mapSize, TrackMaps.Get(0));
        map.raycastTarget = false;
        screen.trackPicture = map;
        Picture(panel.transform, "loadingKerb", Pictures.KerbStripes, L.hintPos + new Vector2(0f, 40f), new Vector2(520f, 8f)).preserveAspect = false;
        screen.hint = Label(panel.transform, "loadingHint", "", L.hintPos, new Vector2(1000f, 60f), 22, Dim);
        panel.gameObject.SetActive(false);
        return screen;
    }
}
