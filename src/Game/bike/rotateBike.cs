namespace MotoCircuit.Game.bike;

/// <summary>Turntable for a display model. The turn is per frame, not per second, and goes on while game time stands still.</summary>
public sealed class rotateBike : Behaviour
{
    /// <summary>Degrees about the object's own Y axis, each frame.</summary>
    public const float TurnPerFrame = -2f;

    public override void Update() => transform.Rotate(0f, TurnPerFrame, 0f);
}
