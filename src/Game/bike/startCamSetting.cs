namespace MotoCircuit.Game.bike;

/// <summary>
/// The start cameras of the countdown: one of three grid views at a time, then the player's
/// camera. <c>cam0</c> is a view the scene may show before the count; every step hides it.
/// </summary>
public sealed class startCamSetting : Behaviour
{
    public GameObject? cam0, cam1, cam2, cam3, playerCam;
    public static startCamSetting? instance;

    public override void Start() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void ActiveCam1() => Show(cam1);
    public void ActiveCam2() => Show(cam2);
    public void ActiveCam3() => Show(cam3);
    public void ActivePlayerCam() => Show(playerCam);

    /// <summary>Shows <paramref name="shown"/> and hides the other four.</summary>
    void Show(GameObject? shown)
    {
        Set(cam0, shown);
        Set(cam1, shown);
        Set(cam2, shown);
        Set(cam3, shown);
        Set(playerCam, shown);
    }

    static void Set(GameObject? cam, GameObject? shown)
    {
        if (cam != null && cam.IsAlive) cam.SetActive(cam == shown);
    }
}
