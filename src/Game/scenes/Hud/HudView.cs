/*
 * Registers one development scene per HUD state and, when such a scene is built, puts the race HUD
 * over a painted backdrop. Register runs first and ties each name and index to a Build call for
 * that state. Build makes the camera, the backdrop and the HUD, fills in sample readings through
 * Sample, then switches on or overrides what its state needs. Sample must come before that last
 * step, because states such as Boost and Fail replace values it sets. The HUD built last stays
 * reachable through Current.
 */
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.content;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.scenes.Hud;

/// <summary>
/// Development scenes that put the race HUD over a plain backdrop, one per state worth
/// looking at ("HudView", "HudView Pause", ...), with sample readings filled in so the
/// layout can be judged in a screenshot. Not part of the game's build order.
/// </summary>
public static class HudView
{
    public const string Name = "HudView";
    /// <summary>
    /// Scene indices run from here in enum order: Racing is 300, Pause 303 and Count3 315, so other
    /// scenes must keep out of 300 to 315.
    /// </summary>
    const int FirstIndex = 300;

    /// <summary>
    /// The order matters: each value is added to FirstIndex for the scene's index, and Count0 to
    /// Count3 must stay adjacent and last to first in step with the hud.Count slots they select.
    /// </summary>
    public enum State { Racing, Tilt, Boost, Pause, Resume, Complete, Fail, Standings, Champion, Eliminated, WrongWay, NoVideo, Count0, Count1, Count2, Count3 }

    /// <summary>The HUD of the last view built (tests and screenshots read it).</summary>
    public static RaceHudObjects? Current { get; private set; }

    /// <summary>
    /// Racing takes the bare name "HudView"; other states add theirs after a space, so Pause gives
    /// "HudView Pause".
    /// </summary>
    public static string SceneName(State s) => s == State.Racing ? Name : Name + " " + s;

    public static void Register()
    {
        foreach (var s in Enum.GetValues<State>())
        {
            var state = s;
            SceneManager.Register(SceneName(s), FirstIndex + (int)s, () => Build(state));
        }
    }

    static void Build(State state)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.35f, 0.45f, 0.55f);
        Backdrop();
        var hud = RaceHud.Build();
        // Replaced at each build, so a reader must load the wanted scene first; it is null until
        // one has been built.
        Current = hud;
        Sample(hud);

        // The riding controls stay visible under the pause panel, the resume count and the in-race
        // notices, but are hidden for the result panels, the standings and the start count.
        bool racing = state is State.Racing or State.Tilt or State.Boost or State.Pause or State.Resume
            or State.Eliminated or State.WrongWay;
        hud.control.SetActive(racing);
        // Racing has no case of its own: it is the sampled HUD with the controls on.
        switch (state)
        {
            case State.Tilt:
                hud.leftSteer.SetActive(false);
                hud.rightSteer.SetActive(false);
                // Tilt steering has no steer buttons, so the hand brake moves to its tilt
                // position, at the left instead of the right.
                hud.brakeButton.transform.localPosition = HudLayout.tiltBreakPos;
                break;
            case State.Boost:
                hud.accelGlowImg.enabled = true;
                hud.accelGlowImg.color = Color.white;
                // Overrides the 0.45 set by Sample: 100/140 scales the nitro bar to about 0.71 of
                // its full width.
                hud.barShiftGUI.transform.localScale = new Vector3(100f / 140f, 1f, 1f);
                break;
            case State.Pause: hud.pausePanel.SetActive(true); break;
            case State.Resume: hud.countAtResume.SetActive(true); break;
            case State.Complete: hud.compPanel.SetActive(true); break;
            case State.Fail:
                hud.failPanel.SetActive(true);
                // Replaces the winning message that Sample wrote.
                SetMessage(hud, "Better Luck Next Time !");
                break;
            case State.Standings: hud.statPanel.SetActive(true); break;
            case State.Champion:
                hud.statPanel.SetActive(true);
                hud.winnerText.SetActive(true);
                hud.winnerLabel.text = race.bikersStandings.ChampionBanner + GameValues.RiderNames[3];
                // The last row as the knockout shows it.
                hud.totalRacers[11].GetComponent<Image>()!.color = new Color(1f, 0f, 0f, 1f);
                break;
            case State.Eliminated:
                hud.EliminatedNameText.SetActive(true);
                hud.eliminatedText.text = GameValues.RiderNames[4] + " Eliminated...";
                break;
            case State.WrongWay: hud.wrongWayObj.SetActive(true); break;
            case State.NoVideo:
                hud.compPanel.SetActive(true);
                hud.noVideoMsg.SetActive(true);
                break;
            // Subtracting Count0 turns the state into an array index: Count2 - Count0 is 2, which
            // shows hud.Count[2].
            case >= State.Count0 and <= State.Count3: hud.Count[state - State.Count0].SetActive(true); break;
        }
    }

    /// <summary>A plain sky over a grey road, so the see-through controls read as they would over a race.</summary>
    static void Backdrop()
    {
        var canvas = UIFactory.CreateCanvas("HudViewBackdrop", sortingOrder: 0).transform;
        var sky = UIFactory.CreatePanel(canvas, "Sky", Color.white);
        sky.sprite = HudPictures.Gradient(new Color(0.32f, 0.52f, 0.8f), new Color(0.78f, 0.85f, 0.9f));
        sky.raycastTarget = false;
        var road = UIFactory.CreateImage(canvas, "Road", Vector2.Zero, Vector2.Zero, Color.white,
            HudPictures.Gradient(new Color(0.4f, 0.42f, 0.44f), new Color(0.22f, 0.23f, 0.25f)));
        var rt = (RectTransform)road.transform;
        // Anchored to the lower 45% of the canvas; the zero sizeDelta below makes the road fill
        // exactly that area at any window shape.
        rt.SetAnchors(Vector2.Zero, new Vector2(1f, 0.45f), new Vector2(0.5f, 0.5f));
        rt.sizeDelta = Vector2.Zero;
        road.raycastTarget = false;
        var kerb = UIFactory.CreateImage(canvas, "Kerb", Vector2.Zero, Vector2.Zero, Color.white, Pictures.KerbStripes);
        var krt = (RectTransform)kerb.transform;
        // Both anchors lie at height 0.45, the road's top edge, so the width stretches with the
        // window while the height comes from sizeDelta alone: 16 units, half above the edge and
        // half below.
        krt.SetAnchors(new Vector2(0f, 0.45f), new Vector2(1f, 0.45f), new Vector2(0.5f, 0.5f));
        krt.sizeDelta = new Vector2(0f, 16f);
        kerb.raycastTarget = false;
    }

    /// <summary>Readings a race in its second lap would show.</summary>
    static void Sample(RaceHudObjects hud)
    {
        hud.posShow.text = "3/12";
        hud.compPos.text = hud.failPos.text = "3/12";
        hud.curr_lapsText.text = "2/3";
        hud.timerText.GetComponent<Text>()!.text = "01:27";
        hud.recordText.GetComponent<Text>()!.text = "00m:58s";
        hud.bestTime.text = "00m:58s";
        hud.CompleteReward.text = "$1497";
        hud.speedText.text = "142";
        hud.GearText.text = "4";
        hud.GearText.color = new Color(0f, 1f, 0f, 1f);
        float rpm = 3900f;
        // The dial angle is converted from degrees, since the quaternion takes radians.
        hud.tachometerNeedle.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, HudPictures.DialAngle(rpm) * (MathF.PI / 180f));
        hud.barShiftGUI.transform.localScale = new Vector3(0.45f, 1f, 1f);
        hud.playerNameCd.text = hud.playerNameFd.text = "Guest";
        SetMessage(hud, "Well Played ! \nYou are Awesome.");
        for (int i = 0; i < hud.nameText.Length; i++)
        {
            // Row 2 is the player, matching the "3/12" above. Later rows step back one name so
            // none is skipped: row 1 uses RiderNames[1], row 3 uses RiderNames[2].
            hud.nameText[i].text = i == 2 ? "Guest" : GameValues.RiderNames[i < 2 ? i : i - 1];
            // Three seconds apart: row 0 shows 00:55, row 2 has 61 seconds and shows 01:01, row 11
            // shows 01:28.
            int secs = 55 + i * 3;
            hud.bestTimeText[i].text = $"{secs / 60:D2}:{secs % 60:D2}";
        }
        // Must follow the loop, which has just written a rider's name in this row.
        hud.nameText[11].text = GameValues.KnockedOut;
    }

    static void SetMessage(RaceHudObjects hud, string message)
    {
        // Both result panels get the text, so either one can be shown without knowing which the
        // state will use.
        hud.compMsgShow.GetComponent<Text>()!.text = message;
        hud.failMsgShow.GetComponent<Text>()!.text = message;
    }
}
