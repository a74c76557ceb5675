using MotoCircuit.Engine.UI;
using MotoCircuit.Game.content;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.frontend;

/// <summary>
/// The profile picture of the main menu. A picture file is chosen by typing or pasting its
/// path in the profile dialog, or by dropping the file on the window; its location is stored
/// under "PicPath". A file that cannot be shown leaves the default picture (and the stored
/// location, so a picture on a drive that comes back later shows again).
/// </summary>
public sealed class PickerController : Behaviour
{
    public const float CarryFirst = 2f, CarryEvery = 1f;

    public RawImage? imageRenderer;
    public RawImage? menuImg;
    public RawImage? showProfImg;
    public Texture2D? loadedTexture;

    /// <summary>The path field of the profile dialog, and the line under it that says what happened.</summary>
    public InputField? pathField;
    public Text? pathNote;

    /// <summary>The picture shown while none is chosen or the chosen one cannot be read.</summary>
    public Texture? defaultPicture;

    public override void Start()
    {
        loadedTexture = new Texture2D(1, 1, "loadedTexture");
        defaultPicture ??= menuImg?.texture;
        InvokeRepeating(settingHere, CarryFirst, CarryEvery);
        if (Prefs.HasKey(PrefKeys.PicPath))
        {
            string path = Prefs.GetString(PrefKeys.PicPath);
            pathField?.SetTextWithoutNotify(path);
            Show(Application.LoadPicture(path), path);
        }
    }

    public override void Update()
    {
        // A file dropped on the window is taken as the picture.
        if (Application.TakeDroppedFile(out string dropped)) Choose(dropped);
    }

    /// <summary>Hands the menu's picture to the carrier that takes it into the race.</summary>
    public void settingHere()
    {
        if (carryPic.Present && menuImg != null) carryPic.instance!.profilePic = menuImg.texture;
    }

    /// <summary>The path field's handler (typed or pasted, then Return or a click elsewhere).</summary>
    public void usePicPath(string path) => Choose(path);

    /// <summary>The path field's button.</summary>
    public void usePicPathBtn()
    {
        if (pathField != null) Choose(pathField.text);
    }

    public void OnPressShowPicker() { }

    public void LoadImage() { }

    /// <summary>Stores the location and shows the picture there (or the default, when it cannot be shown).</summary>
    public void Choose(string path)
    {
        path = (path ?? "").Trim().Trim('"', '\'');
        if (path.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) path = Uri.UnescapeDataString(path[7..]);
        if (path.Length == 0) return;
        Prefs.SetString(PrefKeys.PicPath, path);
        pathField?.SetTextWithoutNotify(path);
        bool ok = Show(Application.LoadPicture(path), path);
        if (GameMusicSetter.Running)
        {
            if (ok) GameMusicSetter.instance!.buttonClickYes();
            else GameMusicSetter.instance!.buttonClickNo();
        }
    }

    bool Show(Texture2D? picture, string path)
    {
        if (picture != null) picture = RoundCrop(picture);
        Texture? shown = picture ?? defaultPicture ?? HudPictures.DefaultAvatar;
        if (imageRenderer != null) imageRenderer.texture = shown;
        if (showProfImg != null) showProfImg.texture = shown;
        if (menuImg != null) menuImg.texture = shown;
        if (carryPic.Present) carryPic.instance!.profilePic = shown;
        if (pathNote != null) pathNote.text = picture != null ? "" : "That file cannot be shown; the default picture stays.";
        return picture != null;
    }

    /// <summary>The middle square of a picture, clear outside the circle the round frames show.</summary>
    public static Texture2D RoundCrop(Texture2D src)
    {
        int n = Math.Min(src.width, src.height), ox = (src.width - n) / 2, oy = (src.height - n) / 2;
        var t = new Texture2D(n, n, src.name);
        float r = n * 0.5f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var c = src.GetPixel(ox + x, oy + y);
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                c.a = (byte)(c.a * Math.Clamp(r - d, 0f, 1f));
                t.pixels[y * n + x] = c;
            }
        t.Apply();
        return t;
    }
}
