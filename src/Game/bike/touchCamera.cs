namespace MotoCircuit.Game.bike;

/// <summary>
/// Orbit camera around a display model: it keeps circling by itself in the last drag direction,
/// turns with one-finger drags, zooms with the mouse wheel or a pinch.
/// </summary>
[PictureOnly]
public sealed class touchCamera : Behaviour
{
    public Transform? target;
    public float distanceMin = 10f, distanceMax = 15f;
    public float distanceInitial = 12.5f;
    /// <summary>Mouse-wheel zoom factor.</summary>
    public float scrollSpeed = 1f;
    public int yMinLimit = -40, yMaxLimit = 80;
    /// <summary>Yaw and pitch, degrees.</summary>
    public float x, y;
    public float distanceCurrent;
    /// <summary>Where the current touch began; not moved while dragging, so a longer drag turns faster.</summary>
    public Vector2 startPos;
    /// <summary>The last drag went right (or nowhere).</summary>
    public bool right;
    /// <summary>Touches outside this screen area do not turn the camera.</summary>
    public Rect TouchArea;

    /// <summary>Added to the pitch when placing the camera, degrees: the look down at the model.</summary>
    public const float PitchOffset = 19.74528f;
    /// <summary>Degrees of self-turn per frame.</summary>
    public const float Drift = 0.25f;

    public override void Start()
    {
        TouchArea = new Rect(0f, 0f, Screen.width, Screen.height);
        Vector3 angles = transform.eulerAngles;
        x = angles.Y;
        // Euler angles read 0 .. 360: a camera looking slightly up would read 350 and be clamped
        // to the top limit, so the pitch is taken as -180 .. 180.
        y = Mathf.DeltaAngle(0f, angles.X);
        distanceCurrent = distanceInitial;
        var body = GetComponent<Rigidbody>();
        if (body != null) body.constraints = RigidbodyConstraints.FreezeRotation;
    }

    public override void Update()
    {
        if (Input.touchCount < 1) return;
        var touch = Input.GetTouch(0);
        if (!TouchArea.Contains(touch.position)) return;
        if (touch.phase == TouchPhase.Began) startPos = touch.position;
        else if (touch.phase == TouchPhase.Moved)
        {
            float dx = touch.position.X - startPos.X;
            x += dx / 90f;
            right = dx >= 0f;
            y += (touch.position.Y - startPos.Y) / -90f;
        }
    }

    public override void LateUpdate()
    {
        if (target == null) return;
        x += right ? Drift : -Drift;
        distanceCurrent -= Input.mouseScrollDelta.Y * scrollSpeed;
        if (Input.touchCount >= 2)
        {
            var a = Input.GetTouch(0);
            var b = Input.GetTouch(1);
            float now = Vector2.Distance(a.position, b.position);
            float before = Vector2.Distance(a.position - a.deltaPosition, b.position - b.deltaPosition);
            // Spreading the fingers zooms in.
            distanceCurrent += (now - before) / -100f;
        }
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        distanceCurrent = Mathf.Clamp(distanceCurrent, distanceMin, distanceMax);

        var rotation = Quaternion.Euler(y + PitchOffset, x, 0f);
        transform.rotation = rotation;
        transform.position = Vector3.Transform(new Vector3(0f, 0f, -distanceCurrent), rotation) + target.position;
    }

    /// <summary>Folds an angle beyond ±180 back by half a turn, then clamps it to <paramref name="min"/> .. <paramref name="max"/>.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -180f) angle += 180f;
        if (angle > 180f) angle -= 180f;
        return Mathf.Clamp(angle, min, max);
    }
}
