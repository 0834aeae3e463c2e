/*
 * Assembles complete popup object trees: each public popup builder creates the widgets, binds
 * their taps to the popup's methods and stores in its fields the parts it works with later.
 * Settings to Review start from Card, which supplies the frame, and fill it through Area, Column
 * and Row, while Search builds a bar of its own. Many sizes, colours and glyphs come from one
 * tuning sheet by key, so keys have to match on both sides. Columns and rows leave their
 * children's sizes alone, so whatever goes into them needs a size. Field serves the profile,
 * review and search popups, and a change to it reaches all three.
 */
using System.Numerics;
using BookStore.Misc;
using Engine;
using Engine.Localization;
using Engine.UI;

namespace BookStore.UI;

/// <summary>
/// Builds the parents' corner popups in code (settings, sound, language, profile, help, rating, review and
/// search), inactive, under a given parent. Every text is a localisation term that follows language changes.
/// </summary>
public static class ParentsCornerTemplates
{
    /// <summary>
    /// Each read calls Load, so a builder with several lookups keeps the sheet in a local.
    /// </summary>
    static TuningSheet Sheet => TuningSheet.Load("store-parents");

    /// <summary>All of them, in the order the registry gets them.</summary>
    public static IEnumerable<BasePopup> All(Transform parent)
    {
        // The iterator is lazy: a popup is built only when the caller reaches it, and enumerating
        // the result twice builds a second set.
        yield return Settings(parent);
        yield return Sound(parent);
        yield return Language(parent);
        yield return Profile(parent);
        yield return Help(parent);
        yield return Rate(parent);
        yield return Review(parent);
        yield return Search(parent);
    }

    // ------------------------------------------------------------ shared parts

    static Color Ink => Sheet.Color("card.button_text_color");

    /// <summary>The popup's root with its dimmed background (tapping it closes), card, title and close button.</summary>
    static Image Card<T>(Transform parent, string name, string sizeKey, string titleTerm, out T popup, out Label title) where T : BasePopup, new()
    {
        var t = Sheet;
        var root = StorePopupTemplates.PopupRoot(parent, name);
        popup = root.AddComponent<T>();
        var p = popup;
        StorePopupTemplates.Backdrop(root.Transform, p.Hide);
        var card = StorePopupTemplates.Card(root.Transform, t.Vec2(sizeKey), out var safe);
        // the card itself takes taps, so a tap on it never reaches the background
        card.SceneObject.AddComponent<StoreButton>();
        float header = t.Float("card.header_height");
        title = UiKit.Term(card.Transform, "Title", titleTerm, t.Int("card.title_font_size"), UiKit.Ink);
        // The offsets put the title 10 below the card's top with a height of header: a header of
        // 100 spans -110 to -10. The 140 on each side keeps the text clear of the corner buttons.
        title.RectTransform.Anchor(new Vector2(0, 1), new Vector2(1, 1), new Vector2(140, -header - 10), new Vector2(-140, -10));
        float close = t.Float("card.close_size");
        var x = StoreMenuTemplates.IconButton(card.Transform, "Close", t.Text("card.close_glyph"), t.Color("card.close_color"), close);
        // Half the size plus 24 is the distance to the card's corner, so a button of 100 sits at
        // -74, -74. Profile mirrors this for its back button, and the two should change together.
        x.SceneObject.Rect().Place(new Vector2(1, 1), new Vector2(-close / 2 - 24, -close / 2 - 24), new Vector2(close, close));
        x.AddListener(p.Hide);
        // Only the inner rectangle that StorePopupTemplates.Card returns is registered for the
        // safe area, not the whole root.
        popup.safeAreaRects = new[] { safe };
        return card;
    }

    static SceneObject Area(Transform parent, string name, string key)
    {
        // The rectangle comes wholly from the sheet entry under key, so moving an area needs no
        // change in code.
        var obj = UiKit.NewObject(name, parent);
        obj.Rect().Anchor(Sheet, key);
        return obj;
    }

    static VerticalLayoutGroup Column(SceneObject obj, float spacing, Alignment alignment = Alignment.UpperCenter)
    {
        // Control and expansion are both off, so children keep the size they were given. That is
        // why the builders call StorePopupTemplates.Size on what they put into a column.
        var v = obj.AddComponent<VerticalLayoutGroup>();
        v.Spacing = spacing;
        v.ChildAlignment = alignment;
        v.ChildControlWidth = false;
        v.ChildControlHeight = false;
        v.ChildForceExpandWidth = false;
        v.ChildForceExpandHeight = false;
        return v;
    }

    static HorizontalLayoutGroup Row(Transform parent, string name, float width, float height, float spacing)
    {
        var row = UiKit.NewObject(name, parent);
        StorePopupTemplates.Size(row, new Vector2(width, height));
        // As in Column, children keep their own size, so their widths plus the spacing between
        // them have to fit the row's width. The callers subtract both when they work out the last
        // width.
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = spacing;
        h.ChildAlignment = Alignment.MiddleCenter;
        h.ChildControlWidth = false;
        h.ChildControlHeight = false;
        h.ChildForceExpandWidth = false;
        h.ChildForceExpandHeight = false;
        return h;
    }

    static StoreButton SizedButton(Transform parent, string name, string term, Color face, Vector2 size, int fontSize = 0)
    {
        // Button and size go together because Column and Row do not size their children. A caller
        // that anchors its button by a rectangle uses UiKit.TermButton directly instead.
        var b = UiKit.TermButton(parent, name, term, face, Ink, fontSize);
        StorePopupTemplates.Size(b.SceneObject, size);
        return b;
    }

    static Label SizedTerm(Transform parent, string name, string term, int size, Color color, Vector2 box, Alignment alignment = Alignment.MiddleCenter)
    {
        // The box is fixed, so a longer translation does not push its neighbours in the row aside.
        var label = UiKit.Term(parent, name, term, size, color, alignment);
        StorePopupTemplates.Size(label.SceneObject, box);
        return label;
    }

    /// <summary>A rounded input field with a localised placeholder; passwords are masked.</summary>
    public static InputField Field(Transform parent, string name, string placeholderTerm, float width, bool password = false)
    {
        var t = Sheet;
        float height = t.Float("field.height");
        var back = UiKit.Panel(parent, name, t.Color("field.background"), Art.RoundedRect, Art.RoundedBorder * 0.6f);
        StorePopupTemplates.Size(back.SceneObject, new Vector2(width, height));
        var field = back.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = back;
        // The three tints are all white, so the background keeps its own colour when the field is
        // pointed at or pressed.
        field.NormalTint = Color.White;
        field.HighlightedTint = Color.White;
        field.PressedTint = Color.White;
        int size = t.Int("field.font_size");
        var placeholder = UiKit.Term(back.Transform, "Placeholder", placeholderTerm, size, t.Color("field.placeholder_color"), Alignment.MiddleLeft);
        // The same insets as the typed text below, so the placeholder stands exactly where the
        // typing will appear.
        placeholder.RectTransform.Anchor(Vector2.Zero, Vector2.One, new Vector2(30, 6), new Vector2(-30, -6));
        placeholder.Wrap = false;
        var text = UiKit.Text(back.Transform, "Text", "", size, t.Color("field.text_color"), Alignment.MiddleLeft);
        text.RectTransform.Anchor(Vector2.Zero, Vector2.One, new Vector2(30, 6), new Vector2(-30, -6));
        text.Wrap = false;
        field.TextLabel = text;
        field.Placeholder = placeholder;
        field.CaretColor = t.Color("field.text_color");
        field.CaretWidth = 3f;
        // A default for every field; Review raises it for the message afterwards.
        field.CharacterLimit = 256;
        if (password) field.ContentType = InputContent.Password;
        return field;
    }

    static Label ErrorLine(Transform parent, float width)
    {
        var t = Sheet;
        var label = UiKit.Text(parent, "Error", "", t.Int("field.error_font_size"), t.Color("field.error_text_color"));
        // The height is reserved while the line is still empty, so an error does not move the
        // form. At 2.6 times the font size it has room for about two lines: a font of 30 gives 78.
        StorePopupTemplates.Size(label.SceneObject, new Vector2(width, t.Float("field.error_font_size") * 2.6f));
        LocalizedText.Of(label);
        return label;
    }

    /// <summary>An animated on/off switch: two track pictures cross-fading under a moving knob.</summary>
    public static SliderSwitch Switch(Transform parent, string name, Vector2 size, Vector2 knob, Color on, Color off)
    {
        var root = UiKit.NewObject(name, parent);
        StorePopupTemplates.Size(root, size);
        // A fully transparent graphic over the whole switch takes the taps. The track and knob
        // pictures have RaycastTarget off, so they do not get in its way.
        var hit = root.AddComponent<SolidGraphic>();
        hit.Color = new Color(1, 1, 1, 0);
        var track = UiKit.NewObject("Track", root.Transform);
        track.Rect().Fill();
        // Half the height as the border gives the track round ends. Both pictures fill the same
        // track, so only their visibility tells on from off.
        var imgOff = UiKit.Panel(track.Transform, "Off", off, Art.RoundedRect, size.Y / 2);
        imgOff.RectTransform.Fill();
        imgOff.RaycastTarget = false;
        var imgOn = UiKit.Panel(track.Transform, "On", on, Art.RoundedRect, size.Y / 2);
        imgOn.RectTransform.Fill();
        imgOn.RaycastTarget = false;
        var area = UiKit.NewObject("Handle Area", root.Transform);
        // The area spans the path of the knob's centre, with equal gaps around the knob at both
        // ends. For a switch of 160 x 80 and a knob of 64 x 64 the inset is 8 + 32 = 40, so the
        // centre runs from 40 to 120 and the knob keeps 8 from the edge.
        float inset = (size.Y - knob.Y) / 2 + knob.X / 2;
        area.Rect().Anchor(Vector2.Zero, Vector2.One, new Vector2(inset, 0), new Vector2(-inset, 0));
        var knobImg = UiKit.Panel(area.Transform, "Knob", Color.White, Art.Dot);
        // Anchored to one point at the area's left end, so the knob starts there and keeps its
        // size whatever the track's width.
        knobImg.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        knobImg.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        knobImg.RectTransform.SizeDelta = knob;
        knobImg.RaycastTarget = false;
        var sw = root.AddComponent<SliderSwitch>();
        sw.checkMark = knobImg.RectTransform;
        sw.imgOn = imgOn;
        sw.imgOff = imgOff;
        return sw;
    }

    // ------------------------------------------------------------ settings

    public static SettingsPopup Settings(Transform parent)
    {
        var t = Sheet;
        var card = Card<SettingsPopup>(parent, "SettingsPopup", "settings.card_size", "menu_settings", out var popup, out _);
        var grid = Area(card.Transform, "Buttons", "settings.grid").AddComponent<GridLayoutGroup>();
        grid.CellSize = t.Vec2("settings.button_size");
        grid.Spacing = t.Vec2("settings.button_spacing");
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        // Two fixed columns, so the five buttons take three rows, with the last button alone in
        // the third. A sixth would fill that row without a change to the grid.
        grid.ConstraintCount = 2;
        grid.ChildAlignment = Alignment.MiddleCenter;
        int size = t.Int("settings.button_font_size");
        UiKit.TermButton(grid.Transform, "Sound", "menu_settings_sound", UiKit.Accent, Ink, size).AddListener(popup.SoundClick);
        UiKit.TermButton(grid.Transform, "Language", "menu_settings_language", UiKit.Accent, Ink, size).AddListener(popup.LanguageClick);
        UiKit.TermButton(grid.Transform, "Profile", "menu_settings_profile", UiKit.Accent, Ink, size).AddListener(popup.ProfileClick);
        UiKit.TermButton(grid.Transform, "Help", "menu_settings_help", UiKit.Accent, Ink, size).AddListener(popup.HelpClick);
        UiKit.TermButton(grid.Transform, "RateUs", "menu_settings_rate", UiKit.Orange, Ink, size).AddListener(popup.RateUsClick);
        // Created empty and handed to the popup, which has to supply the text.
        popup.version = UiKit.Text(card.Transform, "Version", "", t.Int("settings.version_font_size"), t.Color("card.soft_color"));
        popup.version.RectTransform.Anchor(t, "settings.version");
        return popup;
    }

    // ------------------------------------------------------------ sound

    public static SoundPopup Sound(Transform parent)
    {
        var t = Sheet;
        var card = Card<SoundPopup>(parent, "SoundPopup", "sound.card_size", "menu_settings_sound", out var popup, out _);
        popup.enabledColor = t.Color("sound.enabled_color");
        popup.disabledColor = t.Color("sound.disabled_color");
        var rows = Area(card.Transform, "Rows", "sound.rows");
        Column(rows, 40, Alignment.MiddleCenter);
        // Both rows come from the same builder and differ only in name, term and glyph. The tuple
        // carries the parts the popup needs, in the order button, slider, on picture, off picture,
        // handles.
        var (soundButton, soundSlider, soundOn, soundOff, soundHandles) = SoundRow(rows.Transform, "Sounds", "sound_effects", t.Text("sound.sound_glyph"));
        var (musicButton, musicSlider, musicOn, musicOff, musicHandles) = SoundRow(rows.Transform, "Music", "music", t.Text("sound.music_glyph"));
        soundButton.AddListener(popup.SoundClick);
        musicButton.AddListener(popup.MusicClick);
        popup.soundSlider = soundSlider;
        popup.musicSlider = musicSlider;
        // The popup takes arrays of pictures, so each row's single glyph is wrapped in one. The on
        // and off glyphs lie over each other on the button, and the popup needs both sets to show
        // one at a time.
        popup.soundEnabledIcons = new Graphic[] { soundOn };
        popup.soundDisabledIcons = new Graphic[] { soundOff };
        popup.musicEnabledIcons = new Graphic[] { musicOn };
        popup.musicDisabledIcons = new Graphic[] { musicOff };
        popup.soundHandles = soundHandles;
        popup.musicHandles = musicHandles;
        return popup;
    }

    static (StoreButton, Slider, Graphic, Graphic, Graphic[]) SoundRow(Transform parent, string name, string term, string glyph)
    {
        var t = Sheet;
        // 70 is left free on each side of the card. The slider's width further down is what
        // remains of this, so a wider button or label makes the slider shorter.
        float width = t.Vec2("sound.card_size").X - 140;
        var row = Row(parent, name, width, t.Float("sound.row_height"), 30);
        float buttonSize = t.Float("sound.button_size");
        var button = StoreMenuTemplates.IconButton(row.Transform, "Switch", "", t.Color("sound.enabled_color"), buttonSize);
        StorePopupTemplates.Size(button.SceneObject, new Vector2(buttonSize, buttonSize));
        int glyphSize = t.Int("sound.glyph_font_size");
        var on = UiKit.Text(button.Transform, "On", glyph, glyphSize, Color.White);
        on.RectTransform.Fill();
        // Two glyphs stand side by side in the same button here, so they are set at 0.7 of the
        // size to fit.
        var off = UiKit.Text(button.Transform, "Off", glyph + t.Text("sound.off_glyph"), (int)(glyphSize * 0.7f), Color.White);
        off.RectTransform.Fill();
        float labelWidth = t.Float("sound.label_width");
        SizedTerm(row.Transform, "Label", term, t.Int("card.text_font_size"), UiKit.Ink, new Vector2(labelWidth, buttonSize), Alignment.MiddleLeft);
        var slider = WidgetFactory.Slider(row.Transform, "Volume");
        // The 60 is the row's spacing of 30, twice, between three children. With a row of 860, a
        // button of 120 and a label of 300, the slider gets 380.
        float sliderWidth = width - buttonSize - labelWidth - 60;
        StorePopupTemplates.Size(slider.SceneObject, new Vector2(sliderWidth, t.Float("sound.slider_height")));
        // Track, fill and handle are looked up in what the factory made, and each may be missing;
        // the steps below then skip that part.
        var track = slider.Transform.Find("Track")?.SceneObject.GetComponent<Graphic>();
        var fill = slider.FillRect?.SceneObject.GetComponent<Graphic>();
        var handle = slider.HandleRect?.SceneObject.GetComponent<Graphic>();
        float trackHeight = t.Float("sound.track_height");
        if (track != null)
        {
            // the track runs between the knob's two end positions, as the fill does
            var trackRect = (RectTransform)track.Transform;
            // The height has to be set before the offsets. The lines below change only X and read
            // Y back, so they keep this height, whereas setting SizeDelta last would undo the
            // insets.
            trackRect.SizeDelta = new Vector2(0, trackHeight);
            float half = t.Vec2("sound.knob_size").X / 2;
            trackRect.OffsetMin = new Vector2(half, trackRect.OffsetMin.Y);
            trackRect.OffsetMax = new Vector2(-half, trackRect.OffsetMax.Y);
        }
        if (slider.FillRect?.Parent is RectTransform fillArea)
        {
            // The same height and insets as the track, so the fill's end stays under the knob's
            // centre. A knob 80 wide gives 40 on each side.
            fillArea.SizeDelta = new Vector2(0, trackHeight);
            float half = t.Vec2("sound.knob_size").X / 2;
            fillArea.OffsetMin = new Vector2(half, fillArea.OffsetMin.Y);
            fillArea.OffsetMax = new Vector2(-half, fillArea.OffsetMax.Y);
        }
        var knob = t.Vec2("sound.knob_size");
        if (slider.HandleRect != null)
        {
            var area = (RectTransform)slider.HandleRect.Parent!;
            // The handle moves within this area by its centre, so half a knob at each end keeps
            // the whole knob inside the slider.
            area.OffsetMin = new Vector2(knob.X / 2, 0);
            area.OffsetMax = new Vector2(-knob.X / 2, 0);
            // The factory's handle is replaced by a round one. The slider is pointed at the new
            // handle before the old one is destroyed, so it does not keep a dead reference, and
            // the old one is hidden at once.
            var old = slider.HandleRect.SceneObject;
            var dot = UiKit.Panel(area, "Handle", Color.White, Art.Dot);
            // the slider stretches its handle over the area's height
            dot.RectTransform.SizeDelta = new Vector2(knob.X, knob.Y - t.Float("sound.slider_height"));
            slider.HandleRect = dot.RectTransform;
            slider.TargetGraphic = dot;
            old.SetActive(false);
            SceneObject.Destroy(old);
            // The local must follow the replacement, or the list below would hand the popup the
            // destroyed handle.
            handle = dot;
        }
        // Fill and handle are added only if present, while the button's picture is required. The
        // array's length can therefore vary, and its user should not count on positions.
        var handles = new List<Graphic>();
        if (fill != null) handles.Add(fill);
        if (handle != null) handles.Add(handle);
        handles.Add(button.image!);
        return (button, slider, on, off, handles.ToArray());
    }

    // ------------------------------------------------------------ language

    public static LanguagePopup Language(Transform parent)
    {
        var t = Sheet;
        var card = Card<LanguagePopup>(parent, "LanguagePopup", "language.card_size", "menu_settings_language", out var popup, out _);
        var list = Area(card.Transform, "Languages", "language.list");
        Column(list, 30, Alignment.MiddleCenter);
        // Every toggle below joins this group, which ties the languages together as one choice. No
        // toggle is switched on here.
        var group = list.AddComponent<ToggleGroup>();
        var toggles = new List<ToggleData>();
        // 120 is left free on each side of the card: a card 1000 wide gives toggles of 760. The
        // height is fixed per language, so the list area has to have room for all of
        // Locale.Languages.
        float width = t.Vec2("language.card_size").X - 240, height = t.Float("language.toggle_height"), box = t.Float("language.box_size");
        foreach (var language in Locale.Languages)
        {
            var back = UiKit.Panel(list.Transform, "Language-" + language.Code, t.Color("language.off_color"), Art.RoundedRect, Art.RoundedBorder);
            StorePopupTemplates.Size(back.SceneObject, new Vector2(width, height));
            var toggle = back.SceneObject.AddComponent<Toggle>();
            toggle.TargetGraphic = back;
            var mark = UiKit.Panel(back.Transform, "Box", Color.White, Art.Dot);
            // The circle starts 40 from the left edge: with a box of 60 its centre is at 70 and it
            // spans 40 to 100. The name below starts at 80 + 60 = 140, which leaves another 40
            // between them.
            mark.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(40 + box / 2, 0), new Vector2(box, box));
            mark.RaycastTarget = false;
            var check = UiKit.Panel(mark.Transform, "Checkmark", t.Color("language.on_color"), Art.Dot);
            // Inset by 14 on each side, so a white ring of the box stays visible around the mark.
            check.RectTransform.Anchor(Vector2.Zero, Vector2.One, new Vector2(14, 14), new Vector2(-14, -14));
            check.RaycastTarget = false;
            toggle.Checkmark = check;
            // each language is named in its own words, so a parent finds theirs whatever is shown now
            var name = UiKit.Text(back.Transform, "Name", language.Name, t.Int("language.font_size"), UiKit.Ink, Alignment.MiddleLeft);
            name.RectTransform.Anchor(Vector2.Zero, Vector2.One, new Vector2(80 + box, 0), new Vector2(-30, 0));
            toggle.Group = group;
            var data = back.SceneObject.AddComponent<ToggleData>();
            data.toggle = toggle;
            // The code links the toggle to its language; the name is only for display. The popup
            // gets the entries in the order of Locale.Languages.
            data.language = language.Code;
            toggles.Add(data);
        }
        popup.toggles = toggles.ToArray();
        return popup;
    }

    // ------------------------------------------------------------ profile

    public static ProfilePopup Profile(Transform parent)
    {
        var t = Sheet;
        var card = Card<ProfilePopup>(parent, "ProfilePopup", "profile.card_size", "menu_settings_profile", out var popup, out var title);
        // This popup alone keeps the title from Card, since one card serves several pages; the
        // other builders discard it.
        popup.titleText = title;
        float close = t.Float("card.close_size");
        var back = StoreMenuTemplates.IconButton(card.Transform, "Back", t.Text("card.back_glyph"), UiKit.Accent, close);
        back.SceneObject.Rect().Place(new Vector2(0, 1), new Vector2(close / 2 + 24, -close / 2 - 24), new Vector2(close, close));
        back.AddListener(popup.BackButtonPressed);
        popup.infoText = UiKit.Term(card.Transform, "Info", "profile_info2", t.Int("card.info_font_size"), t.Color("card.soft_color"));
        popup.infoText.RectTransform.Anchor(t, "profile.info");

        float width = t.Vec2("profile.card_size").X - 240;
        var buttonSize = t.Vec2("profile.button_size");
        float spacing = t.Float("card.spacing");

        // the profile page
        var view = Area(card.Transform, "ProfileView", "profile.body");
        Column(view, spacing);
        popup.profileView = view;
        var idRow = Row(view.Transform, "UserId", width, buttonSize.Y, 30);
        popup.userIdText = UiKit.Text(idRow.Transform, "Id", "UserID: ", t.Int("profile.user_id_font_size"), UiKit.Ink, Alignment.MiddleLeft);
        // The id takes what the copy button and the spacing of 30 leave: in a row of 1000 with a
        // button of 300 it gets 670.
        StorePopupTemplates.Size(popup.userIdText.SceneObject, new Vector2(width - buttonSize.X - 30, buttonSize.Y));
        SizedButton(idRow.Transform, "Copy", "copy_user_id", UiKit.Accent, buttonSize).AddListener(popup.CopyUserId);

        var accountRow = Row(view.Transform, "Account", width, buttonSize.Y, 40);
        popup.signInButton = SizedButton(accountRow.Transform, "SignIn", "do_login", UiKit.Accent, buttonSize);
        popup.signInButton.AddListener(popup.ShowSignInView);
        popup.signUpButton = SizedButton(accountRow.Transform, "SignUp", "sign_up", UiKit.Orange, buttonSize);
        popup.signUpButton.AddListener(popup.ShowSignUpView);
        popup.signOutButton = SizedButton(accountRow.Transform, "SignOut", "sign_out", UiKit.Orange, buttonSize);
        popup.signOutButton.AddListener(popup.SignOut);

        // OptionRow returns the switch and gives the info bubble through the out parameter,
        // straight into the popup's field.
        popup.pgToggle = OptionRow(view.Transform, popup, "ParentGate", "parent_gate_option", "parent_gate_option_info", width, out popup.pgBubble);
        popup.useExternalStorageToggle = OptionRow(view.Transform, popup, "Storage", "use_external_storage", "use_external_storage_info", width, out popup.sdBubble);
        // The switch's parent is the row OptionRow made, so sdFrame covers label, help button and
        // switch, and the whole option can be hidden at once.
        popup.sdFrame = popup.useExternalStorageToggle.Transform.Parent!.SceneObject;
        // One fixed place for both bubbles. Left in the column, each would take a row of its own
        // when opened and push the rest of the page down.
        var bubbles = UiKit.NewObject("Bubbles", view.Transform);
        StorePopupTemplates.Size(bubbles, new Vector2(width, t.Float("profile.option_height") * 1.3f));
        // With keepWorld false the bubble keeps its local rectangle, which fills the parent, and
        // so takes the size of its new holder. The two bubbles cover the same space there.
        popup.pgBubble!.Transform.SetParent(bubbles.Transform, keepWorld: false);
        popup.sdBubble!.Transform.SetParent(bubbles.Transform, keepWorld: false);
        var privacy = SizedButton(view.Transform, "Privacy", "privacy_policy", t.Color("card.soft_color"), t.Vec2("profile.wide_button_size"), t.Int("profile.link_font_size"));
        privacy.AddListener(popup.PrivacyClick);

        // the three forms
        var fieldWidth = width - 200;
        // Each form sets only the fields it has: sign-in has no name, sign-up no password, and the
        // forgotten-password form just an e-mail. Code that walks an AuthenticationView has to
        // expect the others unset.
        var signIn = Form(card.Transform, "SignInView", out var signInColumn);
        signIn.email = Field(signInColumn, "Email", "email_placeholder", fieldWidth);
        signIn.password = Field(signInColumn, "Password", "password_placeholder", fieldWidth, password: true);
        var forgot = SizedButton(signInColumn, "Forgot", "forgot_password_link", t.Color("card.soft_color"), t.Vec2("profile.wide_button_size"), t.Int("profile.link_font_size"));
        forgot.AddListener(popup.ShowForgotView);
        SizedButton(signInColumn, "Send", "do_login", UiKit.Accent, buttonSize).AddListener(popup.SignIn);
        // One error line serves the whole form, unlike the review popup, where each input has its
        // own.
        signIn.errorText = ErrorLine(signInColumn, fieldWidth);
        popup.signInView = signIn;

        var signUp = Form(card.Transform, "SignUpView", out var signUpColumn);
        signUp.userName = Field(signUpColumn, "Name", "name_placeholder", fieldWidth);
        signUp.email = Field(signUpColumn, "Email", "email_placeholder", fieldWidth);
        SizedButton(signUpColumn, "Send", "sign_up", UiKit.Orange, buttonSize).AddListener(popup.SignUp);
        signUp.errorText = ErrorLine(signUpColumn, fieldWidth);
        popup.signUpView = signUp;

        var forgotView = Form(card.Transform, "ForgotView", out var forgotColumn);
        forgotView.email = Field(forgotColumn, "Email", "email_placeholder", fieldWidth);
        SizedButton(forgotColumn, "Send", "send_password", UiKit.Accent, t.Vec2("profile.wide_button_size")).AddListener(popup.ForgotPassword);
        forgotView.errorText = ErrorLine(forgotColumn, fieldWidth);
        popup.forgotView = forgotView;

        // The default colours repeat the ones Field has just used, so a form can go back to them
        // after showing an error. If Field takes other sheet keys, these have to change with it.
        foreach (var f in new[] { signIn, signUp, forgotView })
        {
            f.defaultColor = t.Color("field.background");
            f.defaultTextColor = t.Color("field.text_color");
            f.defaultPlaceholderColor = t.Color("field.placeholder_color");
            f.errorTextColor = t.Color("field.error_text_color");
            f.errorColor = t.Color("field.error_color");
            // Switched off only after everything has been added and assigned; the popup's Show
            // methods are bound to the buttons above.
            f.SceneObject.SetActive(false);
        }
        return popup;
    }

    static AuthenticationView Form(Transform card, string name, out Transform column)
    {
        var area = Area(card, name, "profile.body");
        // Slightly wider spacing than on the profile page, which uses card.spacing as it is.
        Column(area, Sheet.Float("card.spacing") + 8);
        column = area.Transform;
        return area.AddComponent<AuthenticationView>();
    }

    static SliderSwitch OptionRow(Transform parent, ProfilePopup popup, string name, string term, string infoTerm, float width, out SceneObject? bubble)
    {
        var t = Sheet;
        float height = t.Float("profile.option_height");
        var row = Row(parent, name, width, height, 24);
        float help = t.Float("profile.help_size");
        var switchSize = t.Vec2("profile.switch_size");
        // The label gets the rest of the row: for a width of 1000, help 60 and a switch of 160 it
        // is 720. With two spacings of 24 that adds up to 988, so the row is not overfull.
        SizedTerm(row.Transform, "Label", term, t.Int("card.text_font_size"), UiKit.Ink, new Vector2(width - help - switchSize.X - 60, height), Alignment.MiddleLeft);
        var helpButton = StoreMenuTemplates.IconButton(row.Transform, "Help", t.Text("profile.help_glyph"), t.Color("card.soft_color"), help);
        StorePopupTemplates.Size(helpButton.SceneObject, new Vector2(help, help));
        var sw = Switch(row.Transform, "Switch", switchSize, t.Vec2("profile.switch_knob"), t.Color("profile.switch_on"), t.Color("profile.switch_off"));
        // Made under the same parent as the row, but Profile moves it to the shared holder
        // afterwards, and its filling rectangle counts only there.
        var panel = UiKit.Panel(parent, name + "Bubble", t.Color("profile.bubble_color"), Art.RoundedRect, Art.RoundedBorder * 0.5f);
        panel.RectTransform.Fill();
        var text = UiKit.Term(panel.Transform, "Text", infoTerm, t.Int("profile.bubble_font_size"), UiKit.Ink);
        text.RectTransform.Anchor(Vector2.Zero, Vector2.One, new Vector2(24, 8), new Vector2(-24, -8));
        panel.SceneObject.SetActive(false);
        // A lambda cannot capture an out parameter, so the tap handler uses this local and the
        // parameter is assigned from it.
        var b = panel.SceneObject;
        helpButton.AddListener(() => popup.ToggleBubble(b));
        bubble = b;
        return sw;
    }

    // ------------------------------------------------------------ help

    public static HelpPopup Help(Transform parent)
    {
        var t = Sheet;
        var card = Card<HelpPopup>(parent, "HelpPopup", "help.card_size", "menu_settings_help", out var popup, out _);
        var viewport = Area(card.Transform, "Viewport", "help.list");
        // A transparent graphic over the whole viewport, so that drags starting between the
        // questions are caught as well.
        var hit = viewport.AddComponent<SolidGraphic>();
        hit.Color = new Color(1, 1, 1, 0);
        viewport.AddComponent<RectClip>();
        var content = UiKit.NewObject("Content", viewport.Transform);
        // Anchored along the viewport's top edge with the pivot at the top, so the list grows
        // downwards when an answer opens and its first question stays in place.
        var rect = content.Rect();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = Vector2.Zero;
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.Spacing = t.Float("help.spacing");
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        // The height follows the questions. Together with ChildControlHeight above, opening an
        // answer lengthens the content and with it the range of the scroll.
        content.AddComponent<SizeFitter>().Vertical = SizeFitter.Fit.PreferredSize;
        var scroll = viewport.AddComponent<CustomScrollRect>();
        scroll.viewRect = viewport.Rect();
        scroll.content = rect;
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.movementType = CustomScrollRect.MovementType.Elastic;
        var wheel = viewport.AddComponent<ScrollWheel>();
        wheel.scroll = scroll;
        wheel.step = t.Float("help.wheel_step");
        popup.customScroll = scroll;
        popup.content = rect;
        var group = card.SceneObject.AddComponent<ToggleGroup>();
        // Lets the open question be closed again, so that none is open; otherwise one would have
        // to stay selected.
        group.AllowSwitchOff = true;
        popup.toggleGroup = group;
        // The template sits under the card and not in the content, so it takes no part in the
        // list's layout. It stays inactive, and its toggle has no group yet.
        popup.questionTemplate = QuestionTemplate(card.Transform);
        return popup;
    }

    static Question QuestionTemplate(Transform parent)
    {
        var t = Sheet;
        var item = UiKit.NewObject("Question", parent, active: false);
        // Unlike Column, this layout controls its children's sizes, so an item is as high as its
        // head plus the answer, or just the head while the answer panel is inactive.
        var column = item.AddComponent<VerticalLayoutGroup>();
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        float height = t.Float("help.question_height");
        var head = UiKit.Panel(item.Transform, "Head", t.Color("help.question_color"), Art.RoundedRect, Art.RoundedBorder * 0.6f);
        // The head's height is fixed here because the layout above asks its children for their
        // preferred height.
        head.SceneObject.AddComponent<LayoutElement>().PreferredHeight = height;
        var toggle = head.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = head;
        var q = UiKit.Text(head.Transform, "Text", "", t.Int("help.question_font_size"), UiKit.Ink, Alignment.MiddleLeft);
        // The 120 on the right leaves room for the arrow, which is 80 wide around a point 60 from
        // the edge and so covers 20 to 100.
        q.RectTransform.Anchor(Vector2.Zero, Vector2.One, new Vector2(36, 0), new Vector2(-120, 0));
        var arrow = UiKit.Text(head.Transform, "Arrow", t.Text("help.arrow_glyph"), t.Int("help.question_font_size"), UiKit.Accent);
        arrow.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(80, 80));
        float pad = t.Float("help.answer_padding");
        // the answer's height follows its text, inside a panel that gives it room on the sides
        var panel = UiKit.NewObject("AnswerPanel", item.Transform);
        var inner = panel.AddComponent<VerticalLayoutGroup>();
        inner.Padding = new Padding(pad, pad, pad * 0.5f, pad * 0.5f);
        inner.ChildControlWidth = true;
        inner.ChildControlHeight = true;
        inner.ChildForceExpandWidth = true;
        inner.ChildForceExpandHeight = false;
        var a = UiKit.Text(panel.Transform, "Answer", "", t.Int("help.answer_font_size"), UiKit.Ink, Alignment.UpperLeft);
        var question = item.AddComponent<Question>();
        question.question = q;
        question.answer = a;
        question.answerPanel = panel;
        // Questions start closed, and an inactive panel takes no height in the column.
        panel.SetActive(false);
        question.arrow = arrow.RectTransform;
        question.toggle = toggle;
        return question;
    }

    // ------------------------------------------------------------ rating and review

    public static RatePopup Rate(Transform parent)
    {
        var t = Sheet;
        var card = Card<RatePopup>(parent, "RatePopup", "rate.card_size", "rate_title", out var popup, out _);
        var ask = UiKit.Term(card.Transform, "Question", "rate_question", t.Int("card.text_font_size"), UiKit.Ink);
        ask.RectTransform.Anchor(t, "rate.question");
        var faces = Area(card.Transform, "Faces", "rate.faces");
        var row = faces.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 120;
        row.ChildAlignment = Alignment.MiddleCenter;
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        // Both faces share the group, so choosing one clears the other. Neither is switched on
        // here, so SendClick can come before any choice.
        var group = faces.AddComponent<ToggleGroup>();
        popup.highToggle = Face(faces.Transform, "High", t.Text("rate.high_glyph"), group);
        popup.lowToggle = Face(faces.Transform, "Low", t.Text("rate.low_glyph"), group);
        var send = UiKit.TermButton(card.Transform, "Send", "send", UiKit.Accent, Ink);
        send.SceneObject.Rect().Anchor(t, "rate.send");
        send.AddListener(popup.SendClick);
        return popup;
    }

    static Toggle Face(Transform parent, string name, string glyph, ToggleGroup group)
    {
        var t = Sheet;
        var size = t.Vec2("rate.face_size");
        var back = UiKit.Panel(parent, name, t.Color("rate.off_color"), Art.Dot);
        StorePopupTemplates.Size(back.SceneObject, size);
        // The mark covers the whole face, so choosing it changes the face's colour from off to on.
        // It takes no taps, which leaves them to the toggle's own picture beneath.
        var on = UiKit.Panel(back.Transform, "Checkmark", t.Color("rate.on_color"), Art.Dot);
        on.RectTransform.Fill();
        on.RaycastTarget = false;
        var label = UiKit.Text(back.Transform, "Glyph", glyph, t.Int("rate.face_font_size"), UiKit.Ink);
        label.RectTransform.Fill();
        var toggle = back.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = back;
        toggle.Checkmark = on;
        toggle.Group = group;
        return toggle;
    }

    public static ReviewPopup Review(Transform parent)
    {
        var t = Sheet;
        var card = Card<ReviewPopup>(parent, "ReviewPopup", "review.card_size", "review_title", out var popup, out _);
        var body = Area(card.Transform, "Body", "review.body");
        Column(body, 8);
        // The inputs take their width from the sheet and not from the card, so a narrower card
        // needs review.field_width changed as well.
        float width = t.Float("review.field_width");
        popup.nameInput = Input(body.Transform, "Name", "name_placeholder", width);
        popup.emailInput = Input(body.Transform, "Email", "email_placeholder", width);
        popup.messageInput = Input(body.Transform, "Message", "message_placeholder", width);
        // Replaces the limit of 256 that Field sets, as a message needs more room than a name or
        // an address.
        popup.messageInput.input!.CharacterLimit = 2000;
        // The size is the profile popup's button size, so a change to that key alters this button
        // too.
        var send = SizedButton(body.Transform, "Send", "send", UiKit.Accent, t.Vec2("profile.button_size"));
        send.AddListener(popup.SendClick);
        return popup;
    }

    static InputView Input(Transform parent, string name, string placeholderTerm, float width)
    {
        var holder = UiKit.NewObject(name, parent);
        var t = Sheet;
        float fieldHeight = t.Float("field.height"), errorHeight = t.Float("field.error_font_size") * 1.5f;
        // The holder reserves the error's space from the start, so showing one does not move the
        // inputs below. A field of 100 and an error font of 30 give 100 + 45 + 8 = 153, the 8
        // being the gap between them.
        StorePopupTemplates.Size(holder, new Vector2(width, fieldHeight + errorHeight + 8));
        var field = Field(holder.Transform, "Field", placeholderTerm, width);
        // The field hangs from the holder's top edge and the error line stands on its bottom edge.
        // The holder has no layout group, so these anchors decide, and not the size Field
        // requested.
        field.SceneObject.Rect().Anchor(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -fieldHeight), Vector2.Zero);
        var error = UiKit.Text(holder.Transform, "Error", "", t.Int("field.error_font_size"), t.Color("field.error_text_color"), Alignment.MiddleLeft);
        error.RectTransform.Anchor(Vector2.Zero, new Vector2(1, 0), new Vector2(20, 0), new Vector2(0, errorHeight));
        LocalizedText.Of(error);
        // Hidden until there is something to report. The view gets the error's colours here but no
        // default ones, unlike the forms of the profile popup.
        error.SceneObject.SetActive(false);
        var view = holder.AddComponent<InputView>();
        view.input = field;
        view.errorText = error;
        view.errorTextColor = t.Color("field.error_text_color");
        view.errorColor = t.Color("field.error_color");
        return view;
    }

    // ------------------------------------------------------------ search

    public static SearchPopup Search(Transform parent)
    {
        // Card is not used: the popup has no dimmed background and no title, just a bar, and so it
        // closes only by its own button or from code.
        var t = Sheet;
        var root = StorePopupTemplates.PopupRoot(parent, "SearchPopup");
        var popup = root.AddComponent<SearchPopup>();
        var bar = UiKit.Panel(root.Transform, "Bar", t.Color("search.bar_color"), Art.RoundedRect, Art.RoundedBorder);
        bar.RectTransform.Anchor(t, "search.bar");
        // Takes the taps on the bar itself, as Card does for its card, so they do not reach what
        // lies behind.
        bar.SceneObject.AddComponent<StoreButton>();
        var field = Field(bar.Transform, "Field", "search_placeholder", 100);
        // Field gives its object a size for use in a layout. Here the sheet's rectangle counts
        // instead, so the layout is told to ignore it, and the width of 100 passed above has no
        // lasting effect. The LayoutElement must already be on the field, or this line fails.
        field.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        field.SceneObject.Rect().Anchor(t, "search.field");
        popup.searchField = field;
        var clear = StoreMenuTemplates.IconButton(bar.Transform, "Clear", t.Text("search.clear_glyph"), t.Color("card.soft_color"), 90);
        clear.SceneObject.Rect().Anchor(t, "search.clear");
        // Clear calls the popup's Reset and leaves it open, while the close button below hides it.
        clear.AddListener(popup.Reset);
        var close = StoreMenuTemplates.IconButton(bar.Transform, "Close", t.Text("card.close_glyph"), t.Color("card.close_color"), 90);
        close.SceneObject.Rect().Anchor(t, "search.close");
        close.AddListener(popup.Hide);
        // The whole root is registered for the safe area, since there is no card with an inner
        // rectangle; the bar is anchored inside it and moves along.
        popup.safeAreaRects = new[] { root.Rect() };
        return popup;
    }
}
