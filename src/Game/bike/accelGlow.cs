using MotoCircuit.Engine.UI;

namespace MotoCircuit.Game.bike;

/// <summary>
/// A glow image that fades in or out on request, by 0.05 of alpha per frame (about 21 frames a
/// fade). The alpha overshoots a little past 0 and 1 before the fade stops.
/// </summary>
public sealed class accelGlow : Behaviour
{
    public static accelGlow? instance;

    public Image? accelGlowImg;
    /// <summary>Fading away.</summary>
    public bool fadein;
    /// <summary>Glowing up.</summary>
    public bool fadeout;
    /// <summary>The last colour set.</summary>
    public Color fadeColor;

    public const float Step = 0.05f;

    public override void Start() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Update()
    {
        var img = accelGlowImg;
        if (img == null) return;
        Color c = img.color;
        if (fadein)
        {
            if (c.a >= 0f) SetAlpha(img, c, c.a - Step);
            else
            {
                fadein = false;
                fadeout = false;
                img.enabled = false;
            }
        }
        else if (fadeout)
        {
            if (c.a <= 1f) SetAlpha(img, c, c.a + Step);
            else
            {
                fadein = false;
                fadeout = false;
            }
        }
    }

    void SetAlpha(Image img, Color c, float alpha)
    {
        fadeColor = new Color(c.r, c.g, c.b, alpha);
        img.color = fadeColor;
    }

    /// <summary>Shows the image and starts glowing up.</summary>
    public void glowOn()
    {
        if (accelGlowImg != null) accelGlowImg.enabled = true;
        fadein = false;
        fadeout = true;
    }

    /// <summary>Starts fading away; the image is switched off once it is gone.</summary>
    public void glowOff()
    {
        fadein = true;
        fadeout = false;
    }
}
