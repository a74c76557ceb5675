namespace MotoCircuit.Game.bike;

/// <summary>
/// Where the bike's sounds, lights, nitro exhaust and wheel dust plug into its fixed step.
/// Every member has an empty body, so an implementation overrides only what it shows; nothing
/// here may feed back into the physics. <see cref="BikeControl.effectHooks"/> holds the one in use.
/// </summary>
public interface IBikeEffects
{
    /// <summary>Fixed step, after the control values: brake lights (the bike runs the standing clip cue of <see cref="IBikeControls.StandingCue"/> itself).</summary>
    void BrakeLights(BikeControl bike) { }

    /// <summary>Fixed step, after the engine RPM and pitch: the three engine layers.</summary>
    void EngineSounds(BikeControl bike) { }

    /// <summary>A wheel's turn, after the tank update, while nitro is active: hiss and exhaust.</summary>
    void NitroActive(BikeControl bike) { }

    /// <summary>A wheel's turn, after the tank update, while nitro is not active: their fade.</summary>
    void NitroFade(BikeControl bike) { }

    /// <summary>A touching wheel matched ground entry <paramref name="ground"/>: its sounds, dust colour and dust flag.</summary>
    void SurfaceMatched(BikeControl bike, int slot, BikeControl.HitGround ground, in WheelHit hit) { }

    /// <summary>A touching wheel after surface matching: dust emission and the dust sound volume.</summary>
    void WheelDust(BikeControl bike, int slot, in WheelHit hit) { }

    /// <summary>A wheel off the ground: its dust emission off.</summary>
    void WheelDustOff(BikeControl bike, int slot) { }
}

/// <summary>
/// Where the rider's controls and the rider-on-bike clip cues plug in: the control refresh from
/// tilt, buttons or keys, the standing, nitro-wheelie and idle clips, the manual shift keys and
/// the turn clips. Empty bodies again; <see cref="BikeControl.controlHooks"/> holds the one in use.
/// Without one the control fields keep whatever was written into them.
/// </summary>
public interface IBikeControls
{
    /// <summary>When the bike starts, before the speed upgrade: the steering style and control mode set-up.</summary>
    void SetUp(BikeControl bike) { }

    /// <summary>Fixed step, only while <see cref="BikeControl.activeControl"/> is set: refresh accel, steer, brake and shift.</summary>
    void RefreshControls(BikeControl bike) { }

    /// <summary>Fixed step, with the brake lights (only on a bike that has some): the standing clip.</summary>
    void StandingCue(BikeControl bike) { }

    /// <summary>A wheel's turn, after the nitro update: lift the front wheel or put it down.</summary>
    void NitroWheelie(BikeControl bike, bool active) { }

    /// <summary>End of the fixed step: the idle clip fallback and the tilt lean.</summary>
    void IdleAndLean(BikeControl bike) { }

    /// <summary>Each frame, before the bike's frame step: the manual shift keys.</summary>
    void BeforeFrame(BikeControl bike) { }

    /// <summary>Each frame, after the bike's frame step: the turn clips.</summary>
    void AfterFrame(BikeControl bike) { }
}
