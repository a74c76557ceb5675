using System.Numerics;

namespace MotoCircuit.Engine;

/// <summary>What happens when a state's time runs past its clip's end (or its start, playing backwards).</summary>
public enum WrapMode
{
    /// <summary>On a state: use the clip's mode. On a clip: once.</summary>
    Default = 0,
    /// <summary>Stops the state and rewinds it to 0.</summary>
    Once = 1,
    /// <summary>Wraps the time round.</summary>
    Loop = 2,
    /// <summary>Keeps playing with the time running on, showing the last (or first) frame.</summary>
    ClampForever = 8,
}

/// <summary>
/// A property a clip can key. Transform values are local; rotations are local Euler angles in
/// degrees (Z, then X, then Y), keyed per component and turned into a rotation after
/// interpolation, so keys should take the short way themselves (-10 rather than 350).
/// A widget's anchored position is its local position's x and y.
/// </summary>
public enum AnimProperty
{
    PositionX, PositionY, PositionZ,
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
    /// <summary>RectTransform.sizeDelta.</summary>
    SizeDeltaX, SizeDeltaY,
    /// <summary>The colour of the Image or Text on the object.</summary>
    ColorR, ColorG, ColorB, ColorA,
    /// <summary>Image.fillAmount.</summary>
    FillAmount,
    /// <summary>CanvasGroup.alpha, fading a whole panel.</summary>
    GroupAlpha,

    AnchoredPositionX = PositionX,
    AnchoredPositionY = PositionY,
}

/// <summary>One keyed property of one object below the player (path "" is the player's own object).</summary>
internal sealed class ClipCurve(string path, AnimProperty property, AnimationCurve curve)
{
    public readonly string path = path;
    public readonly AnimProperty property = property;
    public AnimationCurve curve = curve;
}

/// <summary>A few objects' values at one moment, to be keyed into a clip at a time (rider poses).</summary>
public sealed class ClipPose
{
    internal readonly List<(string path, AnimProperty property, float value)> entries = new();

    public ClipPose Set(string path, AnimProperty property, float value)
    {
        entries.Add((path, property, value));
        return this;
    }

    /// <summary>All three local Euler angles (degrees), so the rotation is fully given.</summary>
    public ClipPose Rotate(string path, Vector3 euler) =>
        Set(path, AnimProperty.RotationX, euler.X).Set(path, AnimProperty.RotationY, euler.Y).Set(path, AnimProperty.RotationZ, euler.Z);

    public ClipPose Rotate(string path, float x, float y, float z) => Rotate(path, new Vector3(x, y, z));

    public ClipPose Move(string path, Vector3 localPosition) =>
        Set(path, AnimProperty.PositionX, localPosition.X).Set(path, AnimProperty.PositionY, localPosition.Y).Set(path, AnimProperty.PositionZ, localPosition.Z);

    public ClipPose Scale(string path, Vector3 localScale) =>
        Set(path, AnimProperty.ScaleX, localScale.X).Set(path, AnimProperty.ScaleY, localScale.Y).Set(path, AnimProperty.ScaleZ, localScale.Z);
}

/// <summary>
/// Keyframed curves on objects below a clip player, by relative path. Asset data: one clip
/// may be added to many players; each binds the paths to its own objects.
/// </summary>
public sealed class AnimationClip
{
    internal readonly List<ClipCurve> curves = new();
    /// <summary>Bumped when the set of curves changes, so players rebind.</summary>
    internal int version;
    float explicitLength = float.NaN;
    float cachedLength;
    int cachedStamp = -1, cachedVersion = -1;

    public string name;

    /// <summary>The rate keys are authored at; <see cref="AddKeyAtFrame"/> turns frames into seconds with it.</summary>
    public float frameRate = 60f;

    /// <summary>The wrap mode of states made from this clip unless they set their own.</summary>
    public WrapMode wrapMode = WrapMode.Default;

    public AnimationClip(string name = "") => this.name = name;

    /// <summary>Seconds. Set where the clip is made, or else the time of the last key of any curve.</summary>
    public float length
    {
        get
        {
            if (!float.IsNaN(explicitLength)) return explicitLength;
            if (cachedStamp != AnimationCurve.editStamp || cachedVersion != version)
            {
                float l = 0f;
                for (int i = 0; i < curves.Count; i++) l = MathF.Max(l, curves[i].curve.lastTime);
                cachedLength = l;
                cachedStamp = AnimationCurve.editStamp;
                cachedVersion = version;
            }
            return cachedLength;
        }
        set => explicitLength = value >= 0f ? value : float.NaN;
    }

    public int curveCount => curves.Count;

    public bool empty => curves.Count == 0;

    /// <summary>Keys a property of the object at <paramref name="relativePath"/> ("a/b" below the player, "" for its own). Null removes the curve.</summary>
    public void SetCurve(string relativePath, AnimProperty property, AnimationCurve? curve)
    {
        int i = IndexOf(relativePath, property);
        if (curve == null)
        {
            if (i >= 0) { curves.RemoveAt(i); version++; }
            return;
        }
        if (i >= 0) curves[i].curve = curve;
        else curves.Add(new ClipCurve(relativePath, property, curve));
        version++;
    }

    public AnimationCurve? GetCurve(string relativePath, AnimProperty property)
    {
        int i = IndexOf(relativePath, property);
        return i >= 0 ? curves[i].curve : null;
    }

    public void ClearCurves()
    {
        curves.Clear();
        version++;
    }

    /// <summary>Adds one key (smooth by default), making the curve when it is the first.</summary>
    public void AddKey(string relativePath, AnimProperty property, float time, float value, TangentMode mode = TangentMode.Smooth)
    {
        var curve = GetCurve(relativePath, property);
        if (curve == null)
        {
            curve = new AnimationCurve();
            SetCurve(relativePath, property, curve);
        }
        curve.AddKey(time, value, mode);
    }

    public void AddKeyAtFrame(string relativePath, AnimProperty property, int frame, float value, TangentMode mode = TangentMode.Smooth) =>
        AddKey(relativePath, property, frameRate > 0f ? frame / frameRate : 0f, value, mode);

    public void AddRotationKey(string relativePath, float time, Vector3 euler, TangentMode mode = TangentMode.Smooth)
    {
        AddKey(relativePath, AnimProperty.RotationX, time, euler.X, mode);
        AddKey(relativePath, AnimProperty.RotationY, time, euler.Y, mode);
        AddKey(relativePath, AnimProperty.RotationZ, time, euler.Z, mode);
    }

    public void AddPositionKey(string relativePath, float time, Vector3 localPosition, TangentMode mode = TangentMode.Smooth)
    {
        AddKey(relativePath, AnimProperty.PositionX, time, localPosition.X, mode);
        AddKey(relativePath, AnimProperty.PositionY, time, localPosition.Y, mode);
        AddKey(relativePath, AnimProperty.PositionZ, time, localPosition.Z, mode);
    }

    /// <summary>Keys every value of <paramref name="pose"/> at <paramref name="time"/>; a clip of two poses moves from one to the other.</summary>
    public void AddPose(float time, ClipPose pose, TangentMode mode = TangentMode.Smooth)
    {
        foreach (var (path, property, value) in pose.entries) AddKey(path, property, time, value, mode);
    }

    int IndexOf(string path, AnimProperty property)
    {
        for (int i = 0; i < curves.Count; i++)
            if (curves[i].property == property && curves[i].path == path) return i;
        return -1;
    }
}
