namespace MotoCircuit.Game.scenes;

/// <summary>A plain chase camera for the test ground: behind and above the bike, easing after its heading.</summary>
public sealed class TestGroundCamera : Behaviour
{
    public Transform? target;
    public float distance = 6.5f, height = 2.4f, lookHeight = 0.9f;
    /// <summary>Per-second rate at which the camera swings after the bike's heading.</summary>
    public float follow = 4f;

    float heading;
    bool placed;

    public override void LateUpdate()
    {
        if (target == null) return;
        Vector3 fwd = target.forward;
        float want = MathF.Atan2(fwd.X, fwd.Z) * Mathf.Rad2Deg;
        heading = placed ? Mathf.LerpAngle(heading, want, Time.deltaTime * follow) : want;
        placed = true;
        var back = Vector3.Transform(-Vector3.UnitZ, Quaternion.Euler(0f, heading, 0f));
        Vector3 focus = target.position + new Vector3(0f, lookHeight, 0f);
        transform.position = focus + back * distance + new Vector3(0f, height, 0f);
        transform.LookAt(focus);
    }
}
