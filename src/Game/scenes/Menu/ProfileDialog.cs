/*
 * Builds the rider profile dialog as a tree of widgets under a given parent and connects it to two
 * components that already exist. Input events are bound to methods on login and picker while the
 * widgets are made. The widgets those methods work with are then stored in fields of the same two
 * objects. The dialog is hidden last, and its root is returned with the picture, so the caller
 * decides when it is shown. Sizes come from a layout record, with a shared default when none is
 * passed.
 */
using MotoCircuit.Engine.UI;
using MotoCircuit.Game.content;
using MotoCircuit.Game.frontend;
using static MotoCircuit.Game.scenes.Menu.MenuKit;

namespace MotoCircuit.Game.scenes.Menu;

/// <summary>The profile dialog's layout: picture and summary on the left, the fields on the right.</summary>
public sealed record ProfileLayout
{
    public Vector2 card = new(860f, 580f);
    /// <summary>
    /// Column centres measured from the card's centre. The right column covers 170 ± 200, so -30 to
    /// 370, inside the card's half width of 430; widening the fields pushes them towards the left
    /// column as well.
    /// </summary>
    public float leftX = -245f, rightX = 170f, fieldWidth = 400f;
    public int itemFont = 18;

    /// <summary>
    /// Shared by each build that passes no layout, and its fields can be written. Use a "with" copy
    /// to vary one dialog.
    /// </summary>
    public static readonly ProfileLayout Default = new();
}

/// <summary>
/// The dialog is the outer shade, not the card, and the picture is the same object that the picker
/// holds.
/// </summary>
public sealed record ProfileParts(GameObject dialog, RawImage showProfImg);

/// <summary>Builds the profile dialog (hidden) and wires it to the profile and picture components.</summary>
public static class ProfileDialog
{
    public static ProfileParts Build(Transform parent, LoginInfo login, PickerController picker, ProfileLayout? layout = null)
    {
        var L = layout ?? ProfileLayout.Default;
        var shade = Shade(parent, "profilePanel");
        var card = Card(shade.transform, "profileCard", Vector2.Zero, L.card);
        Title(card, "profileTitle", "RIDER PROFILE", L.card.Y);
        // Heights are counted down from the card's upper edge, since positions start at its
        // centre: 580 gives 290, so the picture at top - 205 sits at 85.
        float top = L.card.Y * 0.5f;

        // Left: the picture, the name and age as stored, and the picture's file.
        var frame = Picture(card, "profilePicFrame", HudPictures.Panel(190, 190, 95, new Color(0.1f, 0.12f, 0.18f), Accent, 4f), new Vector2(L.leftX, top - 205f), new Vector2(190f, 190f));
        var pic = UIFactory.CreateRawImage(frame.transform, "showProfImg", Vector2.Zero, new Vector2(174f, 174f), HudPictures.DefaultAvatar);
        pic.raycastTarget = false;
        var name = Label(card, "playerName", "Guest", new Vector2(L.leftX, top - 325f), new Vector2(320f, 40f), 30, Ink, bold: true);
        name.wrap = false;
        Label(card, "ageLabel", "AGE", new Vector2(L.leftX - 60f, top - 362f), new Vector2(80f, 28f), 18, Dim, TextAnchor.MiddleRight, bold: true);
        var age = Label(card, "Age", "N/A", new Vector2(L.leftX + 56f, top - 362f), new Vector2(120f, 28f), 22, Ink, TextAnchor.MiddleLeft);
        Label(card, "picLabel", "PICTURE FILE", new Vector2(L.leftX, top - 410f), new Vector2(320f, 24f), 16, Dim, TextAnchor.MiddleLeft, bold: true);
        var path = UIFactory.CreateInputField(card, "picPathField", new Vector2(L.leftX - 42f, top - 448f), new Vector2(240f, 46f), "type, paste or drop", 18);
        // The path can be submitted in two ways, by ending the edit or by pressing USE. The
        // button's handler gets no text, which is why the picker is also given the field below.
        path.onEndEdit.AddListener(picker.usePicPath);
        Button(card, "usePicPathBtn", "USE", new Vector2(L.leftX + 130f, top - 448f), new Vector2(86f, 46f), Style.Secondary, picker.usePicPathBtn, null, 20);
        var pathNote = Label(card, "picPathNote", "", new Vector2(L.leftX, top - 492f), new Vector2(330f, 40f), 15, Dim);

        // Right: name, country with its flag, age, time played.
        float rx = L.rightX, w = L.fieldWidth;
        FieldLabel(card, "nameLabel", "NAME", new Vector2(rx, top - 120f), w);
        var nameField = UIFactory.CreateInputField(card, "nameField", new Vector2(rx, top - 158f), new Vector2(w, 50f), "your rider name", 24);
        nameField.characterLimit = LoginInfo.MaxNameLength;
        nameField.onEndEdit.AddListener(login.Name);

        FieldLabel(card, "countryLabel", "COUNTRY", new Vector2(rx, top - 212f), w);
        // The flag takes the left end of the column and the dropdown the rest: with the default
        // layout the flag covers -27 to 39 and the dropdown 54 to 370, ending level with the name
        // field.
        var flag = UIFactory.CreateImage(card, "profileFlag", new Vector2(rx - w * 0.5f + 36f, top - 250f), new Vector2(66f, 44f), Color.white, Flags.Get(LoginInfo.DefaultCountry));
        flag.raycastTarget = false;
        var drop = UIFactory.CreateDropdown(card, "myDropDown", new Vector2(rx + 42f, top - 250f), new Vector2(w - 84f, 50f), Flags.Countries, L.itemFont);
        // All thirteen countries fit under the field.
        drop.itemHeight = 27f;
        // The chosen value is dropped here; the handler can reach the dropdown through
        // login.myDropDown, assigned below.
        drop.onValueChanged.AddListener(_ => login.onCountryValueChange());

        FieldLabel(card, "ageFieldLabel", "AGE", new Vector2(rx, top - 304f), w);
        var ageField = UIFactory.CreateInputField(card, "ageField", new Vector2(rx - w * 0.5f + 70f, top - 342f), new Vector2(140f, 50f), "years", 24);
        ageField.contentType = InputField.ContentType.IntegerNumber;
        ageField.characterLimit = 3;
        ageField.onEndEdit.AddListener(login.riderAge);
        Label(card, "timeLabel", "TIME PLAYED", new Vector2(rx + 95f, top - 304f), new Vector2(210f, 26f), 18, Dim, TextAnchor.MiddleLeft, bold: true);
        var played = Label(card, "totalTimePlayed", "00h:00m:00s", new Vector2(rx + 95f, top - 342f), new Vector2(210f, 44f), 28, Ink, TextAnchor.MiddleLeft, bold: true);
        played.wrap = false;

        var note = Label(card, "profileNote", "", new Vector2(rx, top - 405f), new Vector2(w, 50f), 18, Accent);
        // Placed from the lower edge instead of the upper: -290 + 56 = -234, which leaves 26 under
        // the button.
        Button(card, "crossBtn", "DONE", new Vector2(rx, -top + 56f), new Vector2(220f, 60f), Style.Primary, login.crossBtn);

        // The card is a child of the shade, so switching this one object shows or hides the whole
        // dialog.
        login.loginDlg = shade;
        login.playerName = name;
        login.Age = age;
        login.totalTimePlayed = played;
        login.myDropDown = drop;
        login.profileFlag = flag;
        login.flags = Flags.All();
        login.nameField = nameField;
        login.ageField = ageField;
        login.noteText = note;
        picker.showProfImg = pic;
        picker.pathField = path;
        picker.pathNote = pathNote;
        shade.SetActive(false);
        return new ProfileParts(shade, pic);
    }

    /// <summary>
    /// The label is as wide as the column and left-aligned, so its text starts at the column's left
    /// edge even above the narrower age field.
    /// </summary>
    static void FieldLabel(Transform card, string name, string text, Vector2 pos, float width) =>
        Label(card, name, text, pos, new Vector2(width, 26f), 18, Dim, TextAnchor.MiddleLeft, bold: true);
}
