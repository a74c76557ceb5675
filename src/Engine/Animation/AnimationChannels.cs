using System.Numerics;
using MotoCircuit.Engine.UI;

namespace MotoCircuit.Engine;

/// <summary>One curve of a state, bound to the scalar channel it drives.</summary>
internal readonly struct ScalarBinding(AnimationCurve curve, ScalarChannel channel, float valueAtZero)
{
    public readonly AnimationCurve curve = curve;
    public readonly ScalarChannel channel = channel;
    public readonly float valueAtZero = valueAtZero;
}

/// <summary>A state's Euler curves of one transform; an axis without a curve keeps the transform's rest angle.</summary>
internal readonly struct RotationBinding(RotationChannel channel, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z)
{
    public readonly RotationChannel channel = channel;
    public readonly AnimationCurve? x = x, y = y, z = z;
    public readonly Vector3 eulerAtZero = new(
        x?.Evaluate(0f) ?? channel.restEuler.X,
        y?.Evaluate(0f) ?? channel.restEuler.Y,
        z?.Evaluate(0f) ?? channel.restEuler.Z);

    public Vector3 EulerAt(float t) => new(
        x?.Evaluate(t) ?? channel.restEuler.X,
        y?.Evaluate(t) ?? channel.restEuler.Y,
        z?.Evaluate(t) ?? channel.restEuler.Z);
}

/// <summary>
/// Mixing state shared by the channel kinds. A channel is owned by the player in the frames a
/// playing state touches it; its base is the value it had when the player took it over, or
/// whatever code wrote since (detected by comparing with the last value written), and it fills
/// the weight the states leave unused.
/// </summary>
internal abstract class Channel
{
    public int frameStamp = -1, layerStamp = -1;
    public float remaining, layerSum;
    public bool blended, hasAdditive;
    public bool ownedLastFrame, blendedLastFrame;

    public abstract bool TargetAlive { get; }
}

/// <summary>One float property of one object.</summary>
internal sealed class ScalarChannel : Channel
{
    public readonly AnimProperty property;
    readonly Transform transform;
    readonly RectTransform? rect;
    readonly Graphic? graphic;
    readonly Image? image;
    readonly CanvasGroup? group;

    public float acc, layerValue, additive, baseValue, lastWritten;

    ScalarChannel(AnimProperty property, Transform transform, RectTransform? rect, Graphic? graphic, Image? image, CanvasGroup? group)
    {
        this.property = property;
        this.transform = transform;
        this.rect = rect;
        this.graphic = graphic;
        this.image = image;
        this.group = group;
    }

    /// <summary>The channel for <paramref name="property"/> on <paramref name="t"/>'s object, or null when the object lacks that component.</summary>
    public static ScalarChannel? Create(Transform t, AnimProperty property)
    {
        switch (property)
        {
            case AnimProperty.SizeDeltaX or AnimProperty.SizeDeltaY:
                return t is RectTransform rt ? new ScalarChannel(property, t, rt, null, null, null) : null;
            case AnimProperty.ColorR or AnimProperty.ColorG or AnimProperty.ColorB or AnimProperty.ColorA:
                return t.GetComponent<Graphic>() is { } g ? new ScalarChannel(property, t, null, g, null, null) : null;
            case AnimProperty.FillAmount:
                return t.GetComponent<Image>() is { } img ? new ScalarChannel(property, t, null, null, img, null) : null;
            case AnimProperty.GroupAlpha:
                return t.GetComponent<CanvasGroup>() is { } cg ? new ScalarChannel(property, t, null, null, null, cg) : null;
            default:
                return new ScalarChannel(property, t, null, null, null, null);
        }
    }

    /// <summary>The component whose value this is (the key of the player's channel map).</summary>
    public Component Target => (Component?)graphic ?? (Component?)image ?? (Component?)group ?? transform;

    public override bool TargetAlive => Target.IsAlive;

    public float Read() => property switch
    {
        AnimProperty.PositionX => transform.localPosition.X,
        AnimProperty.PositionY => transform.localPosition.Y,
        AnimProperty.PositionZ => transform.localPosition.Z,
        AnimProperty.ScaleX => transform.localScale.X,
        AnimProperty.ScaleY => transform.localScale.Y,
        AnimProperty.ScaleZ => transform.localScale.Z,
        AnimProperty.SizeDeltaX => rect!.sizeDelta.X,
        AnimProperty.SizeDeltaY => rect!.sizeDelta.Y,
        AnimProperty.ColorR => graphic!.color.r,
        AnimProperty.ColorG => graphic!.color.g,
        AnimProperty.ColorB => graphic!.color.b,
        AnimProperty.ColorA => graphic!.color.a,
        AnimProperty.FillAmount => image!.fillAmount,
        AnimProperty.GroupAlpha => group!.alpha,
        _ => 0f,
    };

    public void Write(float v)
    {
        switch (property)
        {
            case AnimProperty.PositionX: { var p = transform.localPosition; p.X = v; transform.localPosition = p; break; }
            case AnimProperty.PositionY: { var p = transform.localPosition; p.Y = v; transform.localPosition = p; break; }
            case AnimProperty.PositionZ: { var p = transform.localPosition; p.Z = v; transform.localPosition = p; break; }
            case AnimProperty.ScaleX: { var s = transform.localScale; s.X = v; transform.localScale = s; break; }
            case AnimProperty.ScaleY: { var s = transform.localScale; s.Y = v; transform.localScale = s; break; }
            case AnimProperty.ScaleZ: { var s = transform.localScale; s.Z = v; transform.localScale = s; break; }
            case AnimProperty.SizeDeltaX: { var s = rect!.sizeDelta; s.X = v; rect.sizeDelta = s; break; }
            case AnimProperty.SizeDeltaY: { var s = rect!.sizeDelta; s.Y = v; rect.sizeDelta = s; break; }
            case AnimProperty.ColorR: graphic!.color.r = v; break;
            case AnimProperty.ColorG: graphic!.color.g = v; break;
            case AnimProperty.ColorB: graphic!.color.b = v; break;
            case AnimProperty.ColorA: graphic!.color.a = v; break;
            case AnimProperty.FillAmount: image!.fillAmount = v; break;
            case AnimProperty.GroupAlpha: group!.alpha = v; break;
        }
    }

    void BeginFrame(int frame)
    {
        frameStamp = frame;
        layerStamp = -1;
        acc = layerSum = layerValue = additive = 0f;
        remaining = 1f;
        blended = hasAdditive = false;
    }

    public void AddBlend(int frame, int layerId, float w, float v)
    {
        if (frameStamp != frame) BeginFrame(frame);
        if (layerStamp != layerId)
        {
            CloseLayer();
            layerStamp = layerId;
        }
        layerSum += w;
        layerValue += w * v;
        blended = true;
    }

    public void AddAdditive(int frame, float w, float delta)
    {
        if (frameStamp != frame) BeginFrame(frame);
        additive += w * delta;
        hasAdditive = true;
    }

    /// <summary>A layer takes up to all that is left; inside it, weights over 1 are normalised.</summary>
    void CloseLayer()
    {
        if (layerSum <= 0f) return;
        float taken = remaining * MathF.Min(layerSum, 1f);
        acc += taken * (layerValue / layerSum);
        remaining -= taken;
        layerSum = layerValue = 0f;
    }

    public void Apply()
    {
        CloseLayer();
        float current = Read();
        if (!ownedLastFrame || current != lastWritten) baseValue = current;
        float result = (blended ? acc + remaining * baseValue : baseValue) + additive;
        Write(result);
        lastWritten = Read();
        ownedLastFrame = true;
        blendedLastFrame = blended;
    }

    /// <summary>No state touches it any more: a pose stays where the clips left it, but an additive offset alone is taken back off.</summary>
    public void Release()
    {
        ownedLastFrame = false;
        if (!blendedLastFrame && Read() == lastWritten) Write(baseValue);
    }
}

/// <summary>The local rotation of one transform, mixed as a quaternion.</summary>
internal sealed class RotationChannel : Channel
{
    public readonly Transform transform;
    /// <summary>Local Euler angles when first bound: the angles of axes a clip does not key.</summary>
    public readonly Vector3 restEuler;

    Vector4 acc, layerSumQ;
    Quaternion reference, additive, baseRot, lastWritten;

    public RotationChannel(Transform transform)
    {
        this.transform = transform;
        restEuler = transform.localEulerAngles;
    }

    public override bool TargetAlive => transform.IsAlive;

    void BeginFrame(int frame)
    {
        frameStamp = frame;
        layerStamp = -1;
        acc = layerSumQ = Vector4.Zero;
        layerSum = 0f;
        remaining = 1f;
        reference = transform.localRotation;
        additive = Quaternion.Identity;
        blended = hasAdditive = false;
    }

    /// <summary>q or -q, whichever lies on the reference's side, so sums do not cancel.</summary>
    Vector4 Aligned(Quaternion q)
    {
        var v = new Vector4(q.X, q.Y, q.Z, q.W);
        return Quaternion.Dot(q, reference) < 0f ? -v : v;
    }

    public void AddBlend(int frame, int layerId, float w, Quaternion q)
    {
        if (frameStamp != frame) BeginFrame(frame);
        if (layerStamp != layerId)
        {
            CloseLayer();
            layerStamp = layerId;
        }
        layerSumQ += w * Aligned(q);
        layerSum += w;
        blended = true;
    }

    public void AddAdditive(int frame, float w, Quaternion delta)
    {
        if (frameStamp != frame) BeginFrame(frame);
        additive *= Scaled(delta, w);
        hasAdditive = true;
    }

    void CloseLayer()
    {
        if (layerSum <= 0f) return;
        float taken = remaining * MathF.Min(layerSum, 1f);
        float len = layerSumQ.Length();
        if (len > 1e-12f) acc += taken * (layerSumQ / len);
        remaining -= taken;
        layerSumQ = Vector4.Zero;
        layerSum = 0f;
    }

    public void Apply()
    {
        CloseLayer();
        Quaternion current = transform.localRotation;
        if (!ownedLastFrame || current != lastWritten) baseRot = current;
        Quaternion result = baseRot;
        if (blended)
        {
            Vector4 sum = acc + remaining * Aligned(baseRot);
            float len = sum.Length();
            if (len > 1e-12f) result = new Quaternion(sum.X / len, sum.Y / len, sum.Z / len, sum.W / len);
        }
        if (hasAdditive) result *= additive;
        transform.localRotation = result;
        lastWritten = transform.localRotation;
        ownedLastFrame = true;
        blendedLastFrame = blended;
    }

    public void Release()
    {
        ownedLastFrame = false;
        if (!blendedLastFrame && transform.localRotation == lastWritten) transform.localRotation = baseRot;
    }

    /// <summary>The rotation <paramref name="q"/> taken <paramref name="w"/> of the way from none (w may exceed 1).</summary>
    internal static Quaternion Scaled(Quaternion q, float w)
    {
        if (w == 1f) return q;
        if (q.W < 0f) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        float sinHalf = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z);
        if (sinHalf < 1e-7f) return Quaternion.Identity;
        float half = MathF.Atan2(sinHalf, q.W) * w;
        float s = MathF.Sin(half) / sinHalf;
        return new Quaternion(q.X * s, q.Y * s, q.Z * s, MathF.Cos(half));
    }
}
