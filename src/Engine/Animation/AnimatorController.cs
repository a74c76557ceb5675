using System.Numerics;

namespace MotoCircuit.Engine;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

public enum AnimatorConditionMode { If = 1, IfNot = 2, Greater = 3, Less = 4, Equals = 6, NotEqual = 7 }

/// <summary>Override: the layer's pose replaces what is below, by its weight. Additive: its change from the reference pose (the pose when bound) is added.</summary>
public enum AnimatorLayerBlendingMode { Override = 0, Additive = 1 }

/// <summary>The four limb ends the IK pass can pin.</summary>
public enum AvatarIKGoal { LeftFoot = 0, RightFoot = 1, LeftHand = 2, RightHand = 3 }

/// <summary>The bones an animator's IK pass needs, the two-bone limbs.</summary>
public enum HumanBodyBones
{
    LeftUpperLeg, RightUpperLeg, LeftLowerLeg, RightLowerLeg, LeftFoot, RightFoot,
    LeftUpperArm, RightUpperArm, LeftLowerArm, RightLowerArm, LeftHand, RightHand,
}

public sealed class AnimatorControllerParameter
{
    public required string name { get; init; }
    public required AnimatorControllerParameterType type { get; init; }
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

public readonly record struct AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold);

public sealed class AnimatorStateTransition
{
    public required AnimatorState destinationState { get; init; }
    public readonly List<AnimatorCondition> conditions = new();
    /// <summary>Cross-fade length, seconds.</summary>
    public float duration = 0.25f;
    /// <summary>With an exit time, the transition only fires once the source state's normalized time reaches it.</summary>
    public bool hasExitTime;
    public float exitTime = 1f;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }
}

/// <summary>A one-parameter blend of clips placed at thresholds (sorted on use): the two around the value mix.</summary>
public sealed class BlendTree
{
    public required string blendParameter { get; init; }
    public readonly List<(float threshold, AnimationClip clip)> children = new();

    public BlendTree AddChild(AnimationClip clip, float threshold)
    {
        children.Add((threshold, clip));
        children.Sort((a, b) => a.threshold.CompareTo(b.threshold));
        return this;
    }
}

public sealed class AnimatorState
{
    public required string name { get; init; }
    /// <summary>A clip or a blend tree; a state with neither holds the pose below it.</summary>
    public AnimationClip? motion;
    public BlendTree? blendTree;
    public float speed = 1f;
    public readonly List<AnimatorStateTransition> transitions = new();

    public AnimatorStateTransition AddTransition(AnimatorState destination, float duration = 0.25f)
    {
        var t = new AnimatorStateTransition { destinationState = destination, duration = duration };
        transitions.Add(t);
        return t;
    }

    internal float Length
    {
        get
        {
            if (motion != null) return motion.length;
            float len = 0f;
            if (blendTree != null)
                foreach (var c in blendTree.children) len = MathF.Max(len, c.clip.length);
            return len;
        }
    }
}

public sealed class AnimatorControllerLayer
{
    public required string name { get; init; }
    public float defaultWeight = 1f;
    public AnimatorLayerBlendingMode blendingMode = AnimatorLayerBlendingMode.Override;
    public readonly List<AnimatorState> states = new();
    /// <summary>Transitions taken from whichever state is current.</summary>
    public readonly List<AnimatorStateTransition> anyStateTransitions = new();
    /// <summary>The state the layer starts in; the first added when unset.</summary>
    public AnimatorState? defaultState;

    public AnimatorState AddState(string stateName, AnimationClip? motion = null)
    {
        var s = new AnimatorState { name = stateName, motion = motion };
        states.Add(s);
        defaultState ??= s;
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination, float duration = 0.25f)
    {
        var t = new AnimatorStateTransition { destinationState = destination, duration = duration };
        anyStateTransitions.Add(t);
        return t;
    }
}

/// <summary>
/// The asset an animator runs: parameters, and layers of states joined by transitions on those
/// parameters. Shared between animators; each keeps its own parameter values and current states.
/// </summary>
public sealed class AnimatorController
{
    public string name = "";
    public readonly List<AnimatorControllerParameter> parameters = new();
    public readonly List<AnimatorControllerLayer> layers = new();

    public AnimatorController AddParameter(string parameterName, AnimatorControllerParameterType type)
    {
        parameters.Add(new AnimatorControllerParameter { name = parameterName, type = type });
        return this;
    }

    public AnimatorControllerLayer AddLayer(string layerName, AnimatorLayerBlendingMode mode = AnimatorLayerBlendingMode.Override)
    {
        var l = new AnimatorControllerLayer { name = layerName, blendingMode = mode };
        layers.Add(l);
        return l;
    }
}

/// <summary>One transform's keyed local rotation (Euler curves) and position in one clip.</summary>
internal sealed class AnimatorCurveSet
{
    public required Transform target;
    public AnimationCurve? rx, ry, rz, px, py, pz;
    public Vector3 restEuler, restPosition;
    /// <summary>The reference pose an additive layer's change is measured from.</summary>
    public Quaternion restRotation = Quaternion.Identity;

    public bool HasRotation => rx != null || ry != null || rz != null;
    public bool HasPosition => px != null || py != null || pz != null;

    public Quaternion Rotation(float t) => Quaternion.Euler(new Vector3(
        rx?.Evaluate(t) ?? restEuler.X, ry?.Evaluate(t) ?? restEuler.Y, rz?.Evaluate(t) ?? restEuler.Z));

    public Vector3 Position(float t) => new(
        px?.Evaluate(t) ?? restPosition.X, py?.Evaluate(t) ?? restPosition.Y, pz?.Evaluate(t) ?? restPosition.Z);
}
