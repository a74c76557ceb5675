/*
 * Builds the main menu panel: title, mode cards, rider's card, quit button and the sliding
 * settings bar. Build adds the MainMenu component first, because nearly all the buttons are bound
 * to its methods, then places the parts from a MainMenuLayout and gives the component the bar's
 * animation and opacity group. What other builders still need comes back in MainMenuParts:
 * MainMenuScene puts the dialogs under its dialogs transform and hands the picture and name to the
 * picker and login. Button names double as handler names and as lookup keys for the default focus.
 */
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.content;
using MotoCircuit.Game.frontend;
using static MotoCircuit.Game.scenes.Menu.MenuKit;

namespace MotoCircuit.Game.scenes.Menu;

/// <summary>Where the main menu panel's parts sit (reference units, centre origin) and what they say.</summary>
public sealed record MainMenuLayout
{
    public Vector2 titlePos = new(0f, 238f);
    public Vector2 taglinePos = new(0f, 138f);
    public Vector2 modeSize = new(220f, 250f);
    public float modeY = -20f, modeGap = 14f;
    public Vector2 profilePos = new(-470f, 300f), profileSize = new(300f, 92f);
    public Vector2 quitPos = new(590f, 310f);
    public Vector2 cash = new(420f, 310f);
    public Vector2 gearPos = new(-590f, -305f), gearSize = new(68f, 68f);
    /// <summary>
    /// barHidden has the cog's own position, so the bar slides 195 units sideways from behind it;
    /// both ends share one Y, so there is no vertical movement.
    /// </summary>
    public Vector2 barShown = new(-395f, -305f), barHidden = new(-590f, -305f), barSize = new(300f, 76f);
    public float barSlide = 0.25f;
    public Vector2 footerPos = new(160f, -310f);

    /// <summary>The five mode cards: handler, title, one line of what it is.</summary>
    public (string handler, string title, string blurb)[] modes =
    [
        ("testRide", "TEST RIDE", "Ride alone. No clock, no rivals: learn the circuit."),
        ("timeTrial", "TIME ATTACK", "Beat the clock: the last rider is out each time it runs down."),
        ("quickRace", "QUICK RACE", "One race against up to eleven rivals."),
        ("championShip", "CHAMPIONSHIP", "Five races on five circuits. Lowest total wins."),
        ("knockOut", "KNOCKOUT", "The last rider is out after every race."),
    ];

    /// <summary>
    /// One shared instance with writable fields. To vary a single build, pass a copy made with
    /// "with" instead of changing this one.
    /// </summary>
    public static readonly MainMenuLayout Default = new();
}

/// <summary>What the main menu panel builder made, for the scene builder to wire.</summary>
public sealed record MainMenuParts(GameObject panel, MainMenu menu, RawImage menuImg, Text playerNameAtMenu, Transform dialogs);

public static class MainMenuPanel
{
    public static MainMenuParts Build(Transform canvas, mainSceneHandler switcher, MainMenuLayout? layout = null)
    {
        var L = layout ?? MainMenuLayout.Default;
        var panel = UIFactory.CreateRect(canvas, "mainMenu", Vector2.Zero, Vector2.Zero);
        panel.Stretch();
        var menu = panel.gameObject.AddComponent<MainMenu>();

        var title = Label(panel, "menuTitle", "MOTOCIRCUIT", L.titlePos, new Vector2(1100f, 120f), 100, Ink, bold: true);
        title.shadow = true;
        Picture(panel, "menuTitleKerb", Pictures.KerbStripes, L.titlePos + new Vector2(0f, -66f), new Vector2(420f, 10f)).preserveAspect = false;
        Label(panel, "menuTagline", "PICK A RACE", L.taglinePos, new Vector2(600f, 36f), 26, Accent, bold: true);

        // Five mode cards in a row; Quick Race, the everyday choice, stands out.
        float step = L.modeSize.X + L.modeGap, x0 = -step * (L.modes.Length - 1) * 0.5f;
        // Centres the row on x = 0 for any number of cards. With the defaults step is 220 + 14 =
        // 234 and x0 is -234 * 4 / 2 = -468, so the cards sit at -468, -234, 0, 234 and 468.
        for (int i = 0; i < L.modes.Length; i++)
        {
            var (handler, heading, blurb) = L.modes[i];
            // The handler string is also the object's name, and MainMenuScene looks up "quickRace"
            // for the first focus and throws if it is missing. The caption is empty so that Button
            // adds no text of its own and the labels below fill the card.
            var b = Button(panel, handler, "", new Vector2(x0 + i * step, L.modeY), L.modeSize,
                handler == "quickRace" ? Style.Primary : Style.Secondary, ModeHandler(menu, handler));
            var card = b.transform;
            Label(card, "modeNo", (i + 1).ToString(), new Vector2(0f, 72f), new Vector2(80f, 64f), 56, new Color(1f, 1f, 1f, 0.35f), bold: true);
            Label(card, "modeTitle", heading, new Vector2(0f, 16f), new Vector2(L.modeSize.X - 16f, 40f), 26, Color.white, bold: true);
            var about = Label(card, "modeBlurb", blurb, new Vector2(0f, -52f), new Vector2(L.modeSize.X - 28f, 80f), 17, new Color(1f, 1f, 1f, 0.88f));
            about.lineSpacing = 1.05f;
            Label(card, "modeGo", "RIDE  →", new Vector2(0f, -104f), new Vector2(L.modeSize.X - 20f, 26f), 18, Color.white, bold: true);
        }

        // The rider's card: picture and name; a click opens the profile.
        var profile = Button(panel, "helpOpen", "", L.profilePos, L.profileSize, Style.Plain, menu.helpOpen);
        // A corner radius of 38 on a 76 square makes the frame a circle. Its centre is 48 in from
        // the card's left edge, at x = -102 for the default width of 300.
        var frame = Picture(profile.transform, "menuImgFrame", HudPictures.Panel(76, 76, 38, new Color(0.1f, 0.12f, 0.18f), Accent, 3f), new Vector2(-L.profileSize.X * 0.5f + 48f, 0f), new Vector2(76f, 76f));
        var menuImg = UIFactory.CreateRawImage(frame.transform, "menuImg", Vector2.Zero, new Vector2(66f, 66f), HudPictures.DefaultAvatar);
        menuImg.raycastTarget = false;
        Label(profile.transform, "profileLabel", "RIDER PROFILE", new Vector2(46f, 18f), new Vector2(190f, 24f), 16, Dim, TextAnchor.MiddleLeft, bold: true);
        var name = Label(profile.transform, "playerNameAtMenu", "Guest", new Vector2(46f, -12f), new Vector2(190f, 36f), 28, Ink, TextAnchor.MiddleLeft, bold: true);
        // Keeps a long rider name on one line instead of breaking it inside the 36-high label.
        name.wrap = false;

        Button(panel, "quitDlgOpen", "", L.quitPos, new Vector2(60f, 60f), Style.Secondary, menu.quitDlgOpen, MenuPictures.Power);

        // The settings bar slides out from under its cog.
        var bar = Well(panel, "settingBar", L.barShown, L.barSize);
        var group = bar.gameObject.AddComponent<CanvasGroup>();
        // Centre of the first icon, 62 in from the bar's left edge: -88 for a width of 300. The
        // others follow every 64, at -24, 40 and 104, leaving 6 between the 58-wide buttons.
        float bx = -L.barSize.X * 0.5f + 62f;
        Button(bar, "soundDlgOpen", "", new Vector2(bx, 0f), new Vector2(58f, 58f), Style.Secondary, menu.soundDlgOpen, MenuPictures.Speaker);
        Button(bar, "controlDlgOpen", "", new Vector2(bx + 64f, 0f), new Vector2(58f, 58f), Style.Secondary, menu.controlDlgOpen, MenuPictures.Pad);
        // Help goes to the switcher, which holds the help screen, while the bar's other buttons
        // open dialogs through MainMenu.
        Button(bar, "helpDlgOpen", "", new Vector2(bx + 128f, 0f), new Vector2(58f, 58f), Style.Secondary, switcher.helpDlgOpen, MenuPictures.Help);
        Button(bar, "moreDlgShow", "", new Vector2(bx + 192f, 0f), new Vector2(58f, 58f), Style.Secondary, menu.moreDlgShow, MenuPictures.Dots);
        var anim = bar.gameObject.AddComponent<Animation>();
        // The bar is created at its shown position, and neither clip may run by itself as soon as
        // the panel appears.
        anim.playAutomatically = false;
        // The two clips mirror each other in position and opacity, so whichever is played last
        // leaves the bar fully out or fully gone. They are found by the names MainMenu defines.
        anim.AddClip(SlideClip(MainMenu.AppearClip, L.barHidden, L.barShown, 0f, 1f, L.barSlide));
        anim.AddClip(SlideClip(MainMenu.HideClip, L.barShown, L.barHidden, 1f, 0f, L.barSlide));
        // Created after the bar so that it draws on top, which is what makes the bar seem to come
        // out from under it.
        Button(panel, "settingOpenClose", "", L.gearPos, L.gearSize, Style.Primary, menu.settingOpenClose, MenuPictures.Gear);

        Label(panel, "menuFooter", "Mouse, keyboard or pad  ·  Esc goes back", L.footerPos, new Vector2(700f, 28f), 18, new Color(1f, 1f, 1f, 0.6f));

        menu.settingShowHide = anim;
        menu.settingBarGroup = group;

        // Added last so that the dialogs placed in it draw over the rest of the panel. As a child
        // of the panel it is also hidden along with it.
        var dialogs = UIFactory.CreateRect(panel, "menuDialogs", Vector2.Zero, Vector2.Zero);
        dialogs.Stretch();
        return new MainMenuParts(panel.gameObject, menu, menuImg, name, dialogs);
    }

    /// <summary>
    /// Turns a layout's handler name into the method to call. Any name not listed falls through to
    /// knockOut, so a new mode needs its own arm here or its card will start a knockout without an
    /// error.
    /// </summary>
    static Action ModeHandler(MainMenu menu, string handler) => handler switch
    {
        "testRide" => menu.testRide,
        "timeTrial" => menu.timeTrial,
        "quickRace" => menu.quickRace,
        "championShip" => menu.championShip,
        _ => menu.knockOut,
    };

    /// <summary>The bar's slide: its own position and its group's opacity, held at the end.</summary>
    static AnimationClip SlideClip(string name, Vector2 from, Vector2 to, float alphaFrom, float alphaTo, float length)
    {
        // ClampForever keeps the last keyed values applied once the time passes length; without it
        // the bar would not be held at its end position and opacity.
        var clip = new AnimationClip(name) { wrapMode = WrapMode.ClampForever };
        // The empty path addresses the object that carries the Animation, so the CanvasGroup whose
        // alpha is keyed has to be on the bar itself.
        clip.AddKey("", AnimProperty.AnchoredPositionX, 0f, from.X, TangentMode.Linear);
        clip.AddKey("", AnimProperty.AnchoredPositionX, length, to.X, TangentMode.Linear);
        clip.AddKey("", AnimProperty.AnchoredPositionY, 0f, from.Y, TangentMode.Linear);
        clip.AddKey("", AnimProperty.AnchoredPositionY, length, to.Y, TangentMode.Linear);
        clip.AddKey("", AnimProperty.GroupAlpha, 0f, alphaFrom, TangentMode.Linear);
        clip.AddKey("", AnimProperty.GroupAlpha, length, alphaTo, TangentMode.Linear);
        return clip;
    }
}
