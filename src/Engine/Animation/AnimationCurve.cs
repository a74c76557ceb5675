namespace MotoCircuit.Engine;

/// <summary>How a key's tangents are chosen; every mode but <see cref="Free"/> is recomputed when keys change.</summary>
public enum TangentMode
{
    /// <summary>The tangents stored in the key are used as they are.</summary>
    Free,
    /// <summary>Passes smoothly through the key without overshooting its neighbours; flat at the ends and at peaks.</summary>
    Smooth,
    /// <summary>Straight lines to the neighbouring keys.</summary>
    Linear,
    /// <summary>Holds the key's value until the next key (a step).</summary>
    Constant,
}

/// <summary>One key of a curve: a value at a time, with the slopes (value per second) leaving and entering it.</summary>
public struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
{
    public float time = time;
    public float value = value;
    public float inTangent = inTangent;
    public float outTangent = outTangent;
    public TangentMode tangentMode = TangentMode.Free;

    public Keyframe(float time, float value, TangentMode mode) : this(time, value) => tangentMode = mode;
}

/// <summary>
/// A value over time through keys, cubic (Hermite) between them. Before the first key it holds
/// the first value, after the last the last. An infinite tangent makes a step. Evaluate does
/// not allocate.
/// </summary>
public sealed class AnimationCurve
{
    Keyframe[] keyArray;
    int count;

    /// <summary>Bumped on every edit of any curve, so clips can tell when their length may have moved.</summary>
    internal static int editStamp;

    public AnimationCurve() => keyArray = new Keyframe[4];

    public AnimationCurve(params Keyframe[] keys)
    {
        keyArray = new Keyframe[Math.Max(4, keys.Length)];
        this.keys = keys;
    }

    public int length => count;

    public Keyframe this[int index] => (uint)index < (uint)count ? keyArray[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>A copy of the keys in time order; setting replaces them all (sorted by time).</summary>
    public Keyframe[] keys
    {
        get => keyArray.AsSpan(0, count).ToArray();
        set
        {
            count = 0;
            foreach (var k in value) Insert(k);
            Changed();
        }
    }

    /// <summary>Adds (or replaces, at the same time) a key with smooth tangents; returns its index.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value, TangentMode.Smooth));

    public int AddKey(float time, float value, TangentMode mode) => AddKey(new Keyframe(time, value, mode));

    public int AddKey(Keyframe key)
    {
        int i = Insert(key);
        Changed();
        return i;
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        Array.Copy(keyArray, index + 1, keyArray, index, count - index - 1);
        count--;
        Changed();
    }

    /// <summary>Time of the last key (0 for an empty curve).</summary>
    internal float lastTime => count > 0 ? keyArray[count - 1].time : 0f;

    public float Evaluate(float t)
    {
        if (count == 0) return 0f;
        var k = keyArray;
        if (!(t > k[0].time)) return k[0].value; // NaN lands here too
        if (t >= k[count - 1].time) return k[count - 1].value;

        // Last key at or before t.
        int lo = 0, hi = count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= t) lo = mid; else hi = mid;
        }
        ref readonly Keyframe a = ref k[lo];
        ref readonly Keyframe b = ref k[lo + 1];
        float dt = b.time - a.time;
        if (!float.IsFinite(a.outTangent) || !float.IsFinite(b.inTangent)) return a.value;
        // A held value comes out exact rather than within rounding of itself.
        if (a.value == b.value && a.outTangent == 0f && b.inTangent == 0f) return a.value;
        float s = (t - a.time) / dt, s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f, h10 = s3 - 2f * s2 + s, h01 = -2f * s3 + 3f * s2, h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0, TangentMode.Linear), new Keyframe(t1, v1, TangentMode.Linear));

    /// <summary>One value from t0 to t1.</summary>
    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>From (t0, v0) to (t1, v1), starting and arriving with zero slope.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    int Insert(Keyframe key)
    {
        if (!float.IsFinite(key.time)) throw new ArgumentException("key time must be finite", nameof(key));
        int i = 0;
        while (i < count && keyArray[i].time < key.time) i++;
        if (i < count && keyArray[i].time == key.time)
        {
            keyArray[i] = key;
            return i;
        }
        if (count == keyArray.Length) Array.Resize(ref keyArray, count * 2);
        Array.Copy(keyArray, i, keyArray, i + 1, count - i);
        keyArray[i] = key;
        count++;
        return i;
    }

    void Changed()
    {
        editStamp++;
        for (int i = 0; i < count; i++)
        {
            ref Keyframe k = ref keyArray[i];
            switch (k.tangentMode)
            {
                case TangentMode.Smooth:
                    k.inTangent = k.outTangent = SmoothSlope(i);
                    break;
                case TangentMode.Linear:
                    float before = i > 0 ? Secant(i - 1) : (i + 1 < count ? Secant(i) : 0f);
                    float after = i + 1 < count ? Secant(i) : before;
                    k.inTangent = before;
                    k.outTangent = after;
                    break;
                case TangentMode.Constant:
                    k.inTangent = k.outTangent = float.PositiveInfinity;
                    break;
            }
        }
    }

    float Secant(int i) => (keyArray[i + 1].value - keyArray[i].value) / (keyArray[i + 1].time - keyArray[i].time);

    float SmoothSlope(int i)
    {
        if (i == 0 || i == count - 1) return 0f;
        float d0 = Secant(i - 1), d1 = Secant(i);
        if (d0 * d1 <= 0f) return 0f; // a peak, a trough or a flat side: stay level so the curve does not overshoot
        float m = (keyArray[i + 1].value - keyArray[i - 1].value) / (keyArray[i + 1].time - keyArray[i - 1].time);
        // Three times the gentler side is the most a cubic can take without leaving the keys' range.
        float limit = 3f * MathF.Min(MathF.Abs(d0), MathF.Abs(d1));
        return MathF.Abs(m) > limit ? MathF.CopySign(limit, m) : m;
    }
}
