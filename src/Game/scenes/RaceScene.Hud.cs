using MotoCircuit.Game.ads;
using MotoCircuit.Game.bike;
using MotoCircuit.Game.race;

namespace MotoCircuit.Game.scenes;

public static partial class RaceScene
{
    /// <summary>Every HUD button to the handler, and the value, its remarks name.</summary>
    static void BindHud(RaceHudObjects hud, BikeCamera cam, BikeControl bike, GameController gc)
    {
        Hold(hud.throttleButton, () => cam.BikeAccelForward(1f), () => cam.BikeAccelForward(0f));
        Hold(hud.backButton, () => cam.BikeAccelBack(-1f), () => cam.BikeAccelBack(0f));
        Hold(hud.leftSteerButton, () => { cam.BikeSteer(-1f); bike.isLeftDown(); }, () => { cam.BikeSteer(0f); bike.isLeftUp(); });
        Hold(hud.rightSteerButton, () => { cam.BikeSteer(1f); bike.isRightDown(); }, () => { cam.BikeSteer(0f); bike.isRightUp(); });
        Hold(hud.handBrakeButton, () => cam.BikeHandBrake(true), () => cam.BikeHandBrake(false));
        Hold(hud.nitroButton, () => cam.BikeShift(true), () => cam.BikeShift(false));
        hud.cameraButton.onClick.AddListener(cam.CameraSwitch);
        hud.pauseButton.onClick.AddListener(gc.pauseBtnFtn);

        hud.resumeButton.onClick.AddListener(gc.ResumeFtn);
        foreach (var restart in (ReadOnlySpan<Engine.UI.Button>)[hud.pauseRestartButton, hud.compRestartButton, hud.failRestartButton])
            restart.onClick.AddListener(gc.RestartFtn);
        foreach (var menu in (ReadOnlySpan<Engine.UI.Button>)[hud.pauseMenuButton, hud.compMenuButton, hud.failMenuButton])
            menu.onClick.AddListener(gc.MenuFtn);
        hud.compContinueButton.onClick.AddListener(gc.continueBtnFtn);
        hud.failContinueButton.onClick.AddListener(gc.continueBtnFtn);
        hud.compUpgradesButton.onClick.AddListener(gc.upgradesBtnFtn);
        hud.failUpgradesButton.onClick.AddListener(gc.upgradesBtnFtn);
        hud.doubleUpButton.onClick.AddListener(gc.dounleUpBtn);
        hud.doubleUpButton.onClick.AddListener(() => RewardedVideo.Request(gc.doubleVideoWatched, gc.noVideoFtn));
        hud.rateUsButton.onClick.AddListener(gc.RateUsBtn);
        // The standings button is bound where the standings attach to their panel.
    }

    static void Hold(Engine.UI.Button button, Action press, Action release)
    {
        button.onPress.AddListener(press);
        button.onRelease.AddListener(release);
    }
}
