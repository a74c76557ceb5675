using MotoCircuit.Engine.UI;

namespace MotoCircuit.Game.bike;

/// <summary>
/// The turn-sign panel: flashes the shape of the coming bend for two seconds. Every show
/// starts its own hide and none is cancelled, so a sign shown while another is up is hidden
/// when the earlier one's time runs out.
/// </summary>
public sealed class TurnIndicators : Behaviour
{
    public static TurnIndicators? instance;

    /// <summary>The sign on screen; its image shows the picture.</summary>
    public GameObject? turnGuider;
    public Texture2D? left90, right90, left45, right45, zigzag, uturnRight, uturnLeft;

    /// <summary>Seconds a sign stays up.</summary>
    public const float ShowTime = 2f;

    // Made with the component, not on the first sign shown mid-race.
    readonly Action hide;

    public TurnIndicators() => hide = Hide;

    public override void Start() => instance = this;

    // The hides are this object's delayed work: they stop with it, as its routines would.
    public override void OnDisable() => CancelInvoke(hide);

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void showleft90() => Show(left90);
    public void showRight90() => Show(right90);
    public void showleft45() => Show(left45);
    public void showRight45() => Show(right45);
    public void showzigzag() => Show(zigzag);
    public void showleftUturn() => Show(uturnLeft);
    public void showRightUturn() => Show(uturnRight);

    void Show(Texture2D? picture)
    {
        var sign = turnGuider;
        if (sign == null || !sign.IsAlive) return;
        // A missing picture shows an empty sign.
        var image = sign.GetComponent<Image>();
        if (image != null) image.sprite = picture;
        sign.SetActive(true);
        // A cached timed call per show rather than a routine: a sign allocates nothing.
        Invoke(hide, ShowTime);
    }

    void Hide()
    {
        if (turnGuider != null && turnGuider.IsAlive) turnGuider.SetActive(false);
    }
}
