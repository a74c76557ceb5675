using MotoCircuit.Engine.UI;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.opponents;

/// <summary>
/// The tag over a rider: place, name and flag, shown for the riders just ahead of the player
/// and turned towards the race camera while shown.
/// </summary>
[PictureOnly]
public sealed class showHeadInfo : Behaviour
{
    public const string CameraTag = "MainCamera";
    /// <summary>The flag every unlisted name gets (the last rider's).</summary>
    public const int DefaultFlag = 12;

    public GameObject? myCanvas;
    public Text? myName;
    public Text? myPos;
    public bool isShowinfo;
    public Texture2D?[] flagSprite = [];
    public Image? myflag;
    public string myNameIs = "";
    public int myPosIs;

    GameObject? cam;

    // Places are shown every physics step: their texts are made once.
    static readonly string[] placeTexts;

    // An explicit static constructor runs before the first tag is made (at scene build), not on
    // the first tag shown mid-race.
    static showHeadInfo() => placeTexts = MakePlaceTexts(64);

    static string[] MakePlaceTexts(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    public override void Start() => myNameIs = RiderName();

    string RiderName() => transform.parent?.parent?.gameObject.name ?? "";

    public void showInfoFtn(int myTempPos)
    {
        // The positions keeper may ask before this object's first frame.
        if (myNameIs.Length == 0) myNameIs = RiderName();
        myPosIs = myTempPos;
        if (myPos != null)
            myPos.text = (uint)myTempPos < (uint)placeTexts.Length ? placeTexts[myTempPos] : myTempPos.ToString(System.Globalization.CultureInfo.InvariantCulture);
        isShowinfo = true;
        myCanvas?.SetActive(true);
        if (myName != null) myName.text = myNameIs;
        flagPicker();
    }

    public void hideInfoFtn()
    {
        isShowinfo = false;
        myCanvas?.SetActive(false);
    }

    public void flagPicker()
    {
        int index = FlagIndex(myNameIs);
        if (myflag != null && index < flagSprite.Length) myflag.sprite = flagSprite[index];
    }

    /// <summary>The flag of a rider by name, exact and case-sensitive; unknown names share the last flag.</summary>
    public static int FlagIndex(string riderName)
    {
        var names = GameValues.RiderNames;
        for (int i = 0; i < DefaultFlag; i++)
            if (string.Equals(names[i], riderName, StringComparison.Ordinal)) return i;
        return DefaultFlag;
    }

    public override void LateUpdate()
    {
        if (!isShowinfo) return;
        if (cam == null || !cam.activeInHierarchy || cam.tag != CameraTag) cam = GameObject.FindWithTag(CameraTag);
        if (cam == null) return;
        Vector3 to = cam.transform.position - transform.position;
        if (to.LengthSquared() > 1e-8f) transform.LookAt(cam.transform.position);
    }
}
