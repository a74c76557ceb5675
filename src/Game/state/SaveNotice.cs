using MotoCircuit.Engine.UI;

namespace MotoCircuit.Game.state;

/// <summary>
/// "Progress is not being saved": a small notice over every screen while the profile cannot be
/// written (a full disk, a read-only or locked file), gone once the store has caught up. It lives
/// on a canvas of its own that survives scene loads, and takes no clicks.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    public const string ObjectName = "SaveNotice";
    public const string Message = "Progress is not being saved";
    const int SortingOrder = 30000;

    static SaveNotice? instance;
    GameObject? panel;

    /// <summary>The shown notice's panel, or null when no notice exists (tests read it).</summary>
    public static GameObject? Panel => instance != null && instance.gameObject.IsAlive ? instance.panel : null;

    /// <summary>Makes the notice with the first scene and keeps it; call once the scenes are registered.</summary>
    public static void Install()
    {
        SceneManager.sceneLoaded -= OnSceneLoaded;
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    static void OnSceneLoaded(Scene s)
    {
        if (instance != null && instance.gameObject.IsAlive) return;
        var canvas = UIFactory.CreateCanvas(ObjectName, SortingOrder);
        DontDestroyOnLoad(canvas.gameObject);
        var box = UIFactory.CreateImage(canvas.transform, "SaveNoticePanel", new Vector2(0f, -2f), new Vector2(380f, 28f), new Color(0.55f, 0.08f, 0.06f, 0.9f));
        box.raycastTarget = false;
        var rt = (RectTransform)box.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        var text = UIFactory.CreateText(box.transform, "SaveNoticeText", Message, Vector2.Zero, new Vector2(370f, 26f), 20, Color.white);
        text.bold = true;
        instance = canvas.gameObject.AddComponent<SaveNotice>();
        instance.panel = box.gameObject;
        box.gameObject.SetActive(Prefs.SaveFailing);
    }

    public override void Update()
    {
        bool show = Prefs.SaveFailing;
        if (panel != null && panel.activeSelf != show) panel.SetActive(show);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
