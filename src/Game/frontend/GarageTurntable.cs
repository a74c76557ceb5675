namespace MotoCircuit.Game.frontend;

/// <summary>The garage stand: turns slowly on real time, so it turns on a paused menu too.</summary>
public sealed class GarageTurntable : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed = 18f;

    public override void Update() =>
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * Mathf.Deg2Rad * Time.unscaledDeltaTime) * transform.localRotation;
}
