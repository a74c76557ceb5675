/*
 * Checks the values a curve gives between, on and beyond its keys, and what AddKey does to the key
 * list. Make turns a short kind name into a new curve, which lets each theory row stay plain
 * constants; Smooth goes through AddKey, so its rows also test the slopes chosen for keys added
 * without tangents. The fact then samples one uneven curve closely and replaces a key in it.
 */
namespace MotoCircuit.Engine.Tests;

public sealed class AnimationCurveTests
{
    static AnimationCurve Make(string kind) => kind switch
    {
        "linear" => AnimationCurve.Linear(0f, 10f, 2f, 20f),
        "ease" => AnimationCurve.EaseInOut(0f, 0f, 1f, 1f),
        "constant" => AnimationCurve.Constant(0f, 1f, 7f),
        "step" => new AnimationCurve(new Keyframe(0f, 1f, TangentMode.Constant), new Keyframe(1f, 5f, TangentMode.Constant)),
        "linear3" => new AnimationCurve(new Keyframe(0f, 0f, TangentMode.Linear), new Keyframe(1f, 10f, TangentMode.Linear), new Keyframe(3f, 10f, TangentMode.Linear)),
        "smoothPeak" => Smooth((0f, 0f), (1f, 10f), (2f, 10f)),
        "smoothRise" => Smooth((0f, 0f), (1f, 1f), (2f, 10f)),
        "free" => new AnimationCurve(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(1f, 1f, 0f, 0f)),
        "single" => new AnimationCurve(new Keyframe(0.5f, 3f)),
        "empty" => new AnimationCurve(),
        _ => throw new ArgumentException(kind),
    };

    static AnimationCurve Smooth(params (float t, float v)[] keys)
    {
        var c = new AnimationCurve();
        foreach (var (t, v) in keys) c.AddKey(t, v);
        return c;
    }

    /// <summary>
    /// Halfway between two keys a cubic gives their mean plus (out slope - in slope) x gap / 8. So
    /// "free" gives 0.5 + 4 / 8 = 1, and "smoothRise" gives 0.5 - 3 / 8 = 0.125, then 5.5 + 3 / 8 =
    /// 5.875, with flat end keys.
    /// </summary>
    [Theory]
    // held before the first key and after the last
    [InlineData("linear", -1f, 10f)]
    [InlineData("linear", 0.5f, 12.5f)]
    [InlineData("linear", 2f, 20f)]
    [InlineData("linear", 9f, 20f)]
    [InlineData("ease", 0.25f, 0.15625f)]
    [InlineData("ease", 0.5f, 0.5f)]
    [InlineData("ease", 0.75f, 0.84375f)]
    [InlineData("constant", 0.5f, 7f)]
    [InlineData("step", 0.99f, 1f)]
    [InlineData("step", 1f, 5f)]
    [InlineData("linear3", 0.5f, 5f)]
    [InlineData("linear3", 2f, 10f)]
    // a smooth key at a peak is flat, so the curve does not rise above it
    [InlineData("smoothPeak", 0.5f, 5f)]
    [InlineData("smoothPeak", 1.5f, 10f)]
    // a smooth key on a rise takes at most three times the gentler side's slope (here 3)
    [InlineData("smoothRise", 0.5f, 0.125f)]
    [InlineData("smoothRise", 1.5f, 5.875f)]
    [InlineData("free", 0.5f, 1f)]
    [InlineData("single", -3f, 3f)]
    [InlineData("single", 3f, 3f)]
    [InlineData("empty", 1f, 0f)]
    public void EvaluatesBetweenAndBeyondKeys(string kind, float t, float expected) =>
        Assert.Equal(expected, Make(kind).Evaluate(t), 4);

    [Fact]
    public void SmoothKeysStayWithinTheirNeighboursAndKeysAtOneTimeReplaceEachOther()
    {
        var c = Smooth((0f, 0f), (0.2f, 1f), (0.4f, 1.1f), (1f, 9f), (1.2f, 2f));
        for (float t = 0f; t <= 1.2f; t += 0.005f)
        {
            float v = c.Evaluate(t);
            Assert.InRange(v, -1e-4f, 9f + 1e-4f);
            // The narrow rise from 1 to 1.1 sits beside a steep one, where a slope taken from both
            // neighbours would overshoot.
            if (t > 0.2f && t < 0.4f) Assert.InRange(v, 1f - 1e-4f, 1.1f + 1e-4f);
        }

        // Replacing a key returns its existing index, and the count stays at 5.
        int i = c.AddKey(0.2f, 5f);
        Assert.Equal(1, i);
        Assert.Equal(5, c.length);
        Assert.Equal(5f, c.Evaluate(0.2f));
        Assert.Equal([0f, 0.2f, 0.4f, 1f, 1.2f], c.keys.Select(k => k.time));
    }
}
