using MotoCircuit.Engine.UI;
using MotoCircuit.Game.content.Models;
using MotoCircuit.Game.content.Tracks;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.ads;

/// <summary>
/// What the house provider puts on screen, on a canvas over every scene's own: the banner strip,
/// the full-screen card and the rewarded reel. Lives for the whole run. Runs on real time, since
/// the race stops game time before it asks for an ad.
/// </summary>
public sealed class HouseAds : Behaviour
{
    public const int SortingOrder = 900;
    /// <summary>The card can be closed from this many seconds on (never later than 2).</summary>
    public const float CardLock = 1f;
    public const float ReelLength = 10f;
    public const int ReelShots = 5;
    /// <summary>How often the banner looks for a control under it.</summary>
    public const float BannerCheck = 0.25f;
    /// <summary>The reel's stage, far below anything a scene builds.</summary>
    public static readonly Vector3 StageAt = new(0f, -3000f, 0f);

    public static HouseAds? instance;
    public static bool Present => instance is { IsAlive: true };

    public GameObject banner = null!, card = null!, reel = null!;
    public Text bannerText = null!, cardTitle = null!, cardLine = null!, cardHint = null!, reelCaption = null!, reelTime = null!;
    public Image cardPicture = null!, reelMap = null!, reelBar = null!;
    public Button closeAd = null!, skipReel = null!;
    public Camera reelCamera = null!;
    public Transform reelStand = null!;
    public BikeParts reelBike = null!;
    public RiderParts reelRider = null!;

    /// <summary>The banner's strip was asked for (it still hides while a control is under it or a full-screen ad is up).</summary>
    public bool bannerWanted;
    public bool bannerOnTop;
    public float cardOpenFor, reelTimeLeft;
    public int reelShot = -1;

    Action? cardClosed, reelWatched;
    float bannerCheckIn;
    bool bannerClear;
    static readonly System.Random cosmetic = new();

    public bool CardShown => card.activeSelf;
    public bool ReelShown => reel.activeSelf;

    /// <summary>A card or the reel covers the screen: the screens under it leave the back key alone.</summary>
    public static bool Covering => Present && (instance!.CardShown || instance.ReelShown);

    /// <summary>The house ads object, made on first use.</summary>
    public static HouseAds Ensure() => Present ? instance! : Build();

    static HouseAds Build()
    {
        var root = new GameObject("HouseAds");
        DontDestroyOnLoad(root);
        var ads = root.AddComponent<HouseAds>();
        instance = ads;
        var canvas = UIFactory.CreateCanvas("HouseAdsCanvas", SortingOrder);
        canvas.transform.SetParent(root.transform, false);
        var c = canvas.transform;

        // Banner: a thin strip at the screen's edge; it takes no pointer hits.
        var strip = UIFactory.CreateImage(c, "houseBanner", new Vector2(0, -342), new Vector2(1280, 36), new Color(0.08f, 0.1f, 0.2f, 0.9f));
        strip.raycastTarget = false;
        ads.banner = strip.gameObject;
        ads.bannerText = UIFactory.CreateText(strip.transform, "bannerText", "", Vector2.Zero, new Vector2(1240, 32), 20, new Color(1f, 0.8f, 0.35f));
        ads.banner.SetActive(false);

        // Card: a full-screen dim that closes on a click, a card in the middle.
        ads.closeAd = UIFactory.CreateButton(c, "closeAd", "", Vector2.Zero, new Vector2(1280, 720), new Color(0f, 0f, 0f, 0.78f));
        ((RectTransform)ads.closeAd.transform).Stretch();
        ads.closeAd.transition = Selectable.Transition.None;
        ads.closeAd.onClick.AddListener(ads.CloseCard);
        ads.card = ads.closeAd.gameObject;
        var face = UIFactory.CreateImage(c.Find("closeAd")!, "cardFace", Vector2.Zero, new Vector2(860, 500), new Color(0.1f, 0.12f, 0.22f, 1f));
        face.raycastTarget = false;
        var edge = UIFactory.CreateImage(face.transform, "cardEdge", new Vector2(0, 236), new Vector2(860, 28), Color.white, content.Pictures.KerbStripes);
        edge.raycastTarget = false;
        ads.cardPicture = UIFactory.CreateImage(face.transform, "cardPicture", new Vector2(-215, -10), new Vector2(340, 340), Color.white);
        ads.cardPicture.raycastTarget = false;
        ads.cardPicture.preserveAspect = true;
        ads.cardTitle = UIFactory.CreateText(face.transform, "cardTitle", "", new Vector2(185, 90), new Vector2(420, 120), 40, Color.white);
        ads.cardTitle.bold = true;
        ads.cardLine = UIFactory.CreateText(face.transform, "cardLine", "", new Vector2(185, -40), new Vector2(420, 120), 24, new Color(1f, 0.8f, 0.35f));
        ads.cardHint = UIFactory.CreateText(face.transform, "cardHint", "", new Vector2(185, -200), new Vector2(420, 40), 18, new Color(1, 1, 1, 0.6f));
        UIFactory.CreateText(face.transform, "cardTag", "MOTOCIRCUIT", new Vector2(-330, -225), new Vector2(200, 30), 16, new Color(1, 1, 1, 0.45f));
        ads.card.SetActive(false);

        // Reel: full screen, opaque; the stage below the world is filmed into a picture.
        var reelBack = UIFactory.CreatePanel(c, "houseReel", new Color(0.04f, 0.05f, 0.1f, 1f));
        ads.reel = reelBack.gameObject;
        var rt = reelBack.transform;
        UIFactory.CreateText(rt, "reelTitle", "MOTOCIRCUIT", new Vector2(0, 300), new Vector2(900, 60), 44, Color.white).bold = true;
        ads.reelMap = UIFactory.CreateImage(rt, "reelMap", new Vector2(-330, 10), new Vector2(400, 400), Color.white);
        ads.reelMap.raycastTarget = false;
        var target = new RenderTexture(640, 480, "houseReel");
        var film = UIFactory.CreateRawImage(rt, "reelFilm", new Vector2(250, 10), new Vector2(560, 420), target);
        film.raycastTarget = false;
        ads.reelCaption = UIFactory.CreateText(rt, "reelCaption", "", new Vector2(0, -240), new Vector2(1100, 44), 30, new Color(1f, 0.8f, 0.35f));
        var barBack = UIFactory.CreateImage(rt, "reelBarBack", new Vector2(0, -290), new Vector2(900, 10), new Color(1, 1, 1, 0.2f));
        barBack.raycastTarget = false;
        ads.reelBar = UIFactory.CreateImage(barBack.transform, "reelBar", Vector2.Zero, new Vector2(900, 10), new Color(1f, 0.62f, 0.15f));
        ads.reelBar.type = Image.Type.Filled;
        ads.reelBar.raycastTarget = false;
        ads.reelTime = UIFactory.CreateText(rt, "reelTime", "", new Vector2(-440, -320), new Vector2(300, 30), 20, new Color(1, 1, 1, 0.7f), TextAnchor.MiddleLeft);
        ads.skipReel = UIFactory.CreateButton(rt, "skipReel", "Skip (no reward)", new Vector2(500, -320), new Vector2(240, 44), new Color(0.3f, 0.3f, 0.36f), 20);
        ads.skipReel.onClick.AddListener(ads.skipReelBtn);

        var stage = new GameObject("reelStage");
        stage.transform.SetParent(root.transform, false);
        stage.transform.position = StageAt;
        var stand = new GameObject("reelStand").transform;
        stand.SetParent(stage.transform, false);
        ads.reelStand = stand;
        ads.reelBike = BikeModel.Build(BikeLook.PlayerColours[0], "reelBike");
        ads.reelBike.Heavybike.transform.SetParent(stand, false);
        ads.reelRider = RiderModel.Build(RiderLook.Costumes[1], ads.reelBike);
        var disc = new GameObject("reelDisc");
        disc.transform.SetParent(stand, false);
        disc.transform.localScale = new Vector3(3.2f, 0.05f, 3.2f);
        disc.AddComponent<MeshFilter>().sharedMesh = Primitives.Cylinder();
        disc.AddComponent<MeshRenderer>().sharedMaterial = new Material(new Color(0.2f, 0.21f, 0.25f));
        var lamp = new GameObject("reelLamp");
        lamp.transform.SetParent(stage.transform, false);
        lamp.transform.localPosition = new Vector3(1.5f, 3f, 2.5f);
        var light = lamp.AddComponent<Light>();
        light.type = LightType.Point;
        light.range = 12f;
        light.intensity = 2.2f;
        var camObject = new GameObject("reelCamera");
        camObject.transform.SetParent(stage.transform, false);
        camObject.transform.localPosition = new Vector3(0f, 1.5f, 4.2f);
        camObject.transform.localRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 12f * Mathf.Deg2Rad, 0f);
        ads.reelCamera = camObject.AddComponent<Camera>();
        ads.reelCamera.targetTexture = target;
        ads.reelCamera.clearFlags = CameraClearFlags.SolidColor;
        ads.reelCamera.backgroundColor = new Color(0.09f, 0.1f, 0.16f);
        ads.reelCamera.allowFog = false;
        ads.reelCamera.farClipPlane = 30f;
        ads.reelCamera.fieldOfView = 40f;
        ads.reelCamera.depth = -5f;
        stage.SetActive(false);
        ads.reel.SetActive(false);
        return ads;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    GameObject Stage => reelStand.parent!.gameObject;

    public void ShowBanner(bool onTop)
    {
        bannerWanted = true;
        bannerOnTop = onTop;
        ((RectTransform)banner.transform).anchoredPosition = new Vector2(0, onTop ? 342 : -342);
        bannerText.text = "MOTOCIRCUIT  ·  five circuits, ten costumes  ·  upgrade your bike in the garage";
        bannerCheckIn = 0f;
    }

    /// <summary>Opens the card; false when a card or the reel is already up.</summary>
    public bool ShowCard(Action closed)
    {
        if (CardShown || ReelShown) return false;
        cardClosed = closed;
        cardOpenFor = 0f;
        switch (cosmetic.Next(3))
        {
            case 0:
                int t = cosmetic.Next(GameValues.Tracks.Count);
                cardPicture.sprite = CircuitMap.For(GameValues.Tracks[t]);
                cardTitle.text = "The " + GameValues.Tracks[t] + " circuit";
                cardLine.text = "Race it in a Quick Race or a championship";
                break;
            case 1:
                int b = 1 + cosmetic.Next(Liveries.Bikes.Count - 1);
                cardPicture.sprite = Liveries.Bike(b).paint;
                cardTitle.text = "Ride it in " + Liveries.Bike(b).look.name;
                cardLine.text = "A new colour waits in the bike garage";
                break;
            default:
                int k = cosmetic.Next(Liveries.Costumes.Count);
                cardPicture.sprite = Liveries.Costume(k).suit;
                cardTitle.text = "Leathers: " + Liveries.Costume(k).look.title;
                cardLine.text = "Try the costume in the rider garage";
                break;
        }
        cardHint.text = "";
        card.SetActive(true);
        return true;
    }

    /// <summary>Closes the card once it has been up for <see cref="CardLock"/>; a click before that is ignored.</summary>
    public void CloseCard()
    {
        if (!CardShown || cardOpenFor < CardLock) return;
        card.SetActive(false);
        var done = cardClosed;
        cardClosed = null;
        done?.Invoke();
    }

    /// <summary>Plays the reel; <paramref name="watched"/> is called once if it runs to its end.</summary>
    public void PlayReel(Action watched)
    {
        if (ReelShown) return;
        if (CardShown)
        {
            cardOpenFor = CardLock;
            CloseCard();
        }
        reelWatched = watched;
        reelTimeLeft = ReelLength;
        reelShot = -1;
        reel.SetActive(true);
        Stage.SetActive(true);
        Frame(0f);
    }

    /// <summary>The player gives up the reward: the reel closes and nothing is granted.</summary>
    public void skipReelBtn()
    {
        if (!ReelShown) return;
        reelWatched = null;
        EndReel();
    }

    void EndReel()
    {
        reel.SetActive(false);
        Stage.SetActive(false);
        var granted = reelWatched;
        reelWatched = null;
        granted?.Invoke();
        if (granted != null) Log.Info("house reel watched to the end");
    }

    public override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (CardShown)
        {
            cardOpenFor += dt;
            if (cardOpenFor >= CardLock)
            {
                cardHint.text = "click or press a key to close";
                if (Input.anyKeyDown)
                {
                    // Esc closes the card; its release must not also take the screen under it back.
                    Engine.UI.UIBack.SwallowRelease();
                    CloseCard();
                }
            }
        }
        if (ReelShown)
        {
            // The back key gives the reward up, as the skip button does.
            if (Engine.UI.UIBack.Take()) skipReelBtn();
            else Frame(dt);
        }
        Banner(dt);
    }

    void Frame(float dt)
    {
        reelTimeLeft -= dt;
        if (reelTimeLeft <= 0f)
        {
            EndReel();
            return;
        }
        float played = ReelLength - reelTimeLeft;
        int shot = Math.Min((int)(played / (ReelLength / ReelShots)), ReelShots - 1);
        if (shot != reelShot)
        {
            reelShot = shot;
            string track = GameValues.Tracks[shot % GameValues.Tracks.Count];
            reelMap.sprite = CircuitMap.For(track);
            reelBike.Dress(Liveries.Bike(shot % Liveries.Bikes.Count));
            reelRider.Dress(Liveries.Costume((shot * 2 + 1) % Liveries.Costumes.Count));
            reelCaption.text = $"The {track} circuit  ·  the {Liveries.Bike(shot).look.name} bike";
        }
        reelStand.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, played * 0.9f);
        reelBar.fillAmount = played / ReelLength;
        reelTime.text = $"reward in {MathF.Ceiling(reelTimeLeft):0} s";
    }

    /// <summary>The strip shows only while nothing full-screen is up and no shown control lies under it.</summary>
    void Banner(float dt)
    {
        bannerCheckIn -= dt;
        if (bannerCheckIn <= 0f)
        {
            bannerCheckIn = BannerCheck;
            bannerClear = bannerWanted && !CardShown && !ReelShown && NothingUnder(((RectTransform)banner.transform).screenRect);
        }
        if (banner.activeSelf != bannerClear) banner.SetActive(bannerClear);
    }

    static bool NothingUnder(Rect strip)
    {
        var all = EngineLoop.Objects;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (!o.activeInHierarchy || o.transform is not RectTransform rt) continue;
            if (o.GetComponent<Selectable>() is not { } s || !s.IsInteractable()) continue;
            if (rt.screenRect.Overlaps(strip)) return false;
        }
        return true;
    }
}
