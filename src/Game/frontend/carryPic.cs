using MotoCircuit.Engine.UI;
using MotoCircuit.Game.race;

namespace MotoCircuit.Game.frontend;

/// <summary>Carries the profile picture across scene loads into the race's result panels.</summary>
public sealed class carryPic : Behaviour
{
    public Texture? profilePic;
    public RawImage? compDlgPic;
    public RawImage? failDlgPic;
    public static carryPic? instance;

    /// <summary>Present means alive: a carrier's object that was destroyed does not count.</summary>
    public static bool Present => instance is { IsAlive: true };

    public override void Awake()
    {
        if (Present && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void FixedUpdate() => setProfPic();

    /// <summary>Binds the current result panels' pictures (once per race scene) and fills them.</summary>
    public void setProfPic()
    {
        if (compDlgPic is { IsAlive: true } && failDlgPic is { IsAlive: true }) return;
        if (CompFailSet.instance is not { IsAlive: true } results) return;
        compDlgPic = Bind(results.compDlgPic);
        failDlgPic = Bind(results.failDlgPic);
    }

    RawImage? Bind(GameObject? frame)
    {
        var img = frame != null && frame.IsAlive ? frame.GetComponent<RawImage>() : null;
        if (img != null && profilePic != null) img.texture = profilePic;
        return img;
    }
}
