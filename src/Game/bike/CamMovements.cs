namespace MotoCircuit.Game.bike;

/// <summary>
/// Tilt camera: while the bike stands the camera rolls against the device tilt; above speed 30
/// it slides sideways with the tilt. Put it on a child of the moving camera, as it works in
/// local angles and position.
/// </summary>
[PictureOnly]
public sealed class CamMovements : Behaviour
{
    public float tempAcc;
    /// <summary>The last accelerometer X reading.</summary>
    public float distance;
    /// <summary>Sideways local position.</summary>
    public float x_lerp_pos;

    /// <summary>Roll per unit of tilt while standing, degrees.</summary>
    public const float RollPerTilt = 70f;

    public override void Update()
    {
        var bike = BikeControl.instance;
        if (bike == null || !bike.IsAlive) return;
        float a = Input.acceleration.X;
        tempAcc = a;
        distance = a;
        float dt = Time.deltaTime;
        var t = transform;
        Vector3 angles = t.localEulerAngles;

        if (bike.speed < 5f && MathF.Abs(a) > 0.01f)
        {
            tempAcc = Mathf.LerpAngle(angles.Z, -a * RollPerTilt, dt * 3f);
            t.localEulerAngles = new Vector3(angles.X, angles.Y, tempAcc);
            return;
        }
        tempAcc = Mathf.LerpAngle(angles.Z, 0f, dt * 3f);
        t.localEulerAngles = new Vector3(angles.X, angles.Y, tempAcc);

        Vector3 p = t.localPosition;
        // At exactly speed 30 (or a reading of exactly 0.01 when fast) neither rule applies and the slide holds.
        if (bike.speed > 30f && MathF.Abs(distance) > 0.01f) x_lerp_pos = Mathf.Lerp(p.X, distance, dt * 2f);
        if (bike.speed < 30f || MathF.Abs(distance) < 0.01f) x_lerp_pos = Mathf.Lerp(p.X, 0f, dt * 3f);
        t.localPosition = new Vector3(x_lerp_pos, p.Y, p.Z);
    }
}
