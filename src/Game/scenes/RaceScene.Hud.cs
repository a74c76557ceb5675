/*
 * Wires the race HUD's buttons to the chase camera's control methods, the bike and the race
 * controller. Driving controls go through Hold, which pairs a press with a release; menu and panel
 * buttons take plain clicks. Key and pad input arrives as a pointer on the same buttons, so it
 * runs the same handlers, and level changes during a hold come through the analogue hooks. The
 * keys must already be bound, because SetAnalogue ignores an index outside their current bindings
 * and a later Bind discards the hooks.
 */
using MotoCircuit.Game.ads;
using MotoCircuit.Game.bike;
using MotoCircuit.Game.race;

namespace MotoCircuit.Game.scenes;

public static partial class RaceScene
{
    /// <summary>
    /// Every HUD button to the handler, and the value, its remarks name. A press by a finger is
    /// full; a stick or trigger holding the control through <paramref name="keys"/> gives its level.
    /// </summary>
    static void BindHud(RaceHudObjects hud, BikeCamera cam, BikeControl bike, GameController gc, RaceKeys keys)
    {
        // Level is read at the moment of the press, not at binding: 1 for a finger, or the stick's
        // or trigger's level while the keys hold the control.
        Hold(hud.throttleButton, () => cam.BikeAccelForward(keys.Level(RaceKeys.Throttle)), () => cam.BikeAccelForward(0f));
        Hold(hud.backButton, () => cam.BikeAccelBack(-keys.Level(RaceKeys.Back)), () => cam.BikeAccelBack(0f));
        // Steering is one signed axis, left negative: a hold at level 0.4 sends -0.4, and letting
        // go sends 0.
        Hold(hud.leftSteerButton, () => { cam.BikeSteer(-keys.Level(RaceKeys.SteerLeft)); bike.isLeftDown(); }, () => { cam.BikeSteer(0f); bike.isLeftUp(); });
        Hold(hud.rightSteerButton, () => { cam.BikeSteer(keys.Level(RaceKeys.SteerRight)); bike.isRightDown(); }, () => { cam.BikeSteer(0f); bike.isRightUp(); });
        keys.SetAnalogue(RaceKeys.Throttle, v => cam.BikeAccelForward(v));
        keys.SetAnalogue(RaceKeys.Back, v => cam.BikeAccelBack(-v));
        // Only the axis value is refreshed here; isLeftDown and isLeftUp stay with the press and
        // release.
        keys.SetAnalogue(RaceKeys.SteerLeft, v => cam.BikeSteer(-v));
        keys.SetAnalogue(RaceKeys.SteerRight, v => cam.BikeSteer(v));
        // Hand brake and nitro are on or off, so they need no analogue hook.
        Hold(hud.handBrakeButton, () => cam.BikeHandBrake(true), () => cam.BikeHandBrake(false));
        Hold(hud.nitroButton, () => cam.BikeShift(true), () => cam.BikeShift(false));
        hud.cameraButton.onClick.AddListener(cam.CameraSwitch);
        hud.pauseButton.onClick.AddListener(gc.pauseBtnFtn);

        hud.resumeButton.onClick.AddListener(gc.ResumeFtn);
        // The cast gives the collection expression the type that foreach needs.
        foreach (var restart in (ReadOnlySpan<Engine.UI.Button>)[hud.pauseRestartButton, hud.compRestartButton, hud.failRestartButton])
            restart.onClick.AddListener(gc.RestartFtn);
        foreach (var menu in (ReadOnlySpan<Engine.UI.Button>)[hud.pauseMenuButton, hud.compMenuButton, hud.failMenuButton])
            menu.onClick.AddListener(gc.MenuFtn);
        hud.compContinueButton.onClick.AddListener(gc.continueBtnFtn);
        hud.failContinueButton.onClick.AddListener(gc.continueBtnFtn);
        hud.compUpgradesButton.onClick.AddListener(gc.upgradesBtnFtn);
        hud.failUpgradesButton.onClick.AddListener(gc.upgradesBtnFtn);
        hud.doubleUpButton.onClick.AddListener(gc.dounleUpBtn);
        // A second listener on this button, so one click runs both dounleUpBtn and the video
        // request.
        hud.doubleUpButton.onClick.AddListener(() => RewardedVideo.Request(gc.doubleVideoWatched, gc.noVideoFtn));
        hud.rateUsButton.onClick.AddListener(gc.RateUsBtn);
        // The standings button is bound where the standings attach to their panel.
    }

    /// <summary>
    /// Adds to a button's listeners without replacing them, so binding the same button twice would
    /// run its actions twice.
    /// </summary>
    static void Hold(Engine.UI.Button button, Action press, Action release)
    {
        button.onPress.AddListener(press);
        button.onRelease.AddListener(release);
    }
}
