using MotoCircuit.Game.bike;

namespace MotoCircuit.Game.scenes;

/// <summary>
/// The test ground's controls: the keyboard holds the same values the race's on-screen buttons
/// would (throttle 1, back -1, steer -1 .. 1, hand brake, nitro), and the bike's values follow
/// them each fixed step. With <see cref="readKeys"/> clear, whoever drives writes
/// <c>accelFwd</c>, <c>accelBack</c>, <c>steerAmount</c>, <c>brake</c> and <c>shift</c> directly.
/// </summary>
public sealed class TestGroundControls : IBikeControls
{
    public bool readKeys = true;

    /// <summary>How far steer follows the held steer value per fixed step.</summary>
    public const float SteerRate = 0.07f;

    public void RefreshControls(BikeControl bike)
    {
        if (readKeys)
        {
            bike.accelFwd = Input.GetKey(KeyCode.UpArrow) ? 1f : 0f;
            bike.accelBack = Input.GetKey(KeyCode.DownArrow) ? -1f : 0f;
            bike.steerAmount = (Input.GetKey(KeyCode.RightArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.LeftArrow) ? 1f : 0f);
            bike.brake = Input.GetKey(KeyCode.Space);
            bike.shift = Input.GetKey(KeyCode.LeftShift);
        }
        bike.accel = bike.accelFwd != 0f ? bike.accelFwd : bike.accelBack;
        bike.steer = Mathf.MoveTowards(bike.steer, bike.steerAmount, SteerRate);
    }
}
