namespace MotoCircuit.Game.bike;

/// <summary>
/// A stand-alone lean test: the button-steering lean poses, laid additively over the riding
/// loop, follow the keyboard's "Horizontal" axis (to the tenth). For trying lean clips on a
/// model without a bike or a race.
/// </summary>
public sealed class animTest : Behaviour
{
    /// <summary>The clip player; the one on this object when unset.</summary>
    public Animation? myAnim;
    public AnimationState? leanLeft, leanRight;
    public float tilt1;

    public const int LeanLayer = 10;

    public override void Start()
    {
        tilt1 = 1f;
        if (myAnim == null || !myAnim.IsAlive) myAnim = GetComponent<Animation>();
        var anim = myAnim;
        if (anim == null) return;
        leanLeft = anim[BikeControl.Clip.LeftLean];
        leanRight = anim[BikeControl.Clip.RightLean];
        AsLeanLayer(leanLeft);
        AsLeanLayer(leanRight);
        if (anim[BikeControl.Clip.SlowRun] is { } run)
        {
            run.wrapMode = WrapMode.Loop;
            anim.Play(BikeControl.Clip.SlowRun);
        }
    }

    static void AsLeanLayer(AnimationState? s)
    {
        if (s == null) return;
        s.layer = LeanLayer;
        s.blendMode = AnimationBlendMode.Additive;
        s.wrapMode = WrapMode.ClampForever;
        s.enabled = true;
        s.weight = 1f;
        s.speed = 0f;
    }

    public override void Update()
    {
        var right = leanRight;
        if (right == null) return;
        float b = Mathf.Round(Input.GetAxis("Horizontal") * 10f) / 10f;
        float rate = Time.deltaTime * tilt1;
        right.normalizedTime = Mathf.Lerp(right.normalizedTime, b, rate);
        if (leanLeft != null) leanLeft.normalizedTime = -Mathf.Lerp(right.normalizedTime, b, rate);
    }
}
