using MotoCircuit.Engine.UI;

namespace MotoCircuit.Game.frontend;

/// <summary>
/// The full-screen fade over every panel. The step is per frame, not per second: a fade-in
/// takes 20 frames of steps and ends on the 21st.
/// </summary>
public sealed class fadeInOut : Behaviour
{
    public const float Step = 0.05f;

    public static fadeInOut? instance;
    public Image? FadeImage;
    public bool fadein;
    public bool fadeout;
    public Color fadeColor;

    /// <summary>Present means alive: a fade left from an unloaded scene is not the scene's fade.</summary>
    public static bool Present => instance is { IsAlive: true };

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Opaque to clear; a call during a running fade restarts it from opaque.</summary>
    public void FadeIn()
    {
        if (FadeImage == null) return;
        FadeImage.enabled = true;
        Write(1f);
        fadein = true;
        fadeout = false;
    }

    /// <summary>Clear to opaque.</summary>
    public void FadeOut()
    {
        if (FadeImage == null) return;
        FadeImage.enabled = true;
        Write(0f);
        fadeout = true;
        fadein = false;
    }

    public override void Update()
    {
        if (FadeImage == null) return;
        float a = FadeImage.color.a;
        if (fadein)
        {
            if (a >= 0f) Write(a - Step);
            else
            {
                fadein = fadeout = false;
                FadeImage.enabled = false;
            }
        }
        else if (fadeout)
        {
            if (a <= 1f) Write(a + Step);
            else fadein = fadeout = false;
        }
    }

    void Write(float alpha)
    {
        var c = FadeImage!.color;
        fadeColor = new Color(c.r, c.g, c.b, alpha);
        FadeImage.color = fadeColor;
    }
}
