/*
 * Builds, in code, the node trees of the side dialogs, the home screen and the debug view, so that
 * each can be opened by address. RegisterScreens hands the builders to the template store; a
 * builder then runs to make its tree. A builder loads the atlas, creates a root, adds the dialog's
 * script to it, and fills the script's fields with the buttons, texts and images it creates under
 * that root. Behaviour stays in those scripts: apart from the language buttons, no click handler
 * is attached here. The basic pieces (Button, Image, Text, PanelRoot) come from the other half of
 * the class, and a localized button label takes two steps, Button first and then BindLabel.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Languages.Library;
using Tubrio.Game.Debug;
using Tubrio.Game.Dialogs;
using Tubrio.Game.Fonts;
using Tubrio.Game.Panels;
using Tubrio.Game.Screens;
using Tubrio.Game.Services;
using Tubrio.Game.Start;
using static Tubrio.Game.Panels.UiRects;

namespace Tubrio.Game.Play;

/// <summary>The side screens' templates: settings, languages, rating, bottle introduction, special mode, home and the debug view.</summary>
public static partial class GameScene
{
    /// <summary>
    /// Names the root node that BuildDebugPanel creates; RegisterScreens takes the template's
    /// address from GameController.DebugPanelAddress instead.
    /// </summary>
    public const string DebugPanelName = "DebugPanel";

    private static readonly Color Ink = new(0.55f, 0.45f, 0.34f);

    /// <summary>
    /// Called by Register. The builders are passed as methods and not called here, so registering
    /// creates no nodes and loads no atlas.
    /// </summary>
    private static void RegisterScreens()
    {
        Templates.Register(PanelManager.PanelAddress(PanelType.Setting), BuildSettingDialog);
        Templates.Register(PanelManager.PanelAddress(PanelType.Language), BuildLanguageDialog);
        Templates.Register(PanelManager.PanelAddress(PanelType.ScoreGuide), BuildScoreGuideDialog);
        Templates.Register(PanelManager.PanelAddress(PanelType.BottleInfo), BuildBottleInfoDialog);
        Templates.Register(PanelManager.PanelAddress(PanelType.SpecialEntry), BuildSpecialEntryDialog);
        Templates.Register(PanelManager.PanelAddress(PanelType.SpecialQuit), BuildSpecialQuitDialog);
        Templates.Register(PanelManager.PanelAddress(PanelType.Home), BuildHome);
        // The debug view is the one screen here whose address comes from the game controller and
        // not from a PanelType.
        Templates.Register(GameController.DebugPanelAddress, BuildDebugPanel);
    }

    /// <summary>
    /// Creates a centred, wrapping text whose content is looked up by a string key. With an empty
    /// key nothing is bound, and the text stays blank until the owner of the returned component
    /// fills it, as with the language names and the rating text.
    /// </summary>
    private static LocaleTextEx KeyText(string name, NodeTransform parent, Vector2 at, Vector2 size, int fontSize, string key, Color color)
    {
        var text = Rect(name, parent, at, size).Node.AddComponent<LocaleTextEx>();
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = color;
        // Labels lie over button faces, so they leave taps to what is beneath them.
        text.RaycastTarget = false;
        text.WordWrap = true;
        if (key.Length > 0)
        {
            text.BindKey(LanguageHelper.PropertyName(key));
        }

        return text;
    }

    /// <summary>
    /// Reuses Button for the node, the click handling and the cross, then swaps the green face for
    /// a red one. The label goes to a discard because the cross needs no translation.
    /// </summary>
    private static UiButton CloseButton(NodeTransform parent, Atlas? atlas, Vector2 at)
    {
        var button = Button("Close", parent, atlas, at, new Vector2(110, 110), "×", 56, out _);
        // Button puts the image on the same node as the UiButton, which is why the lookup can be
        // taken as non-null.
        var image = button.Node.GetComponent<UiImage>()!;
        image.Sprite = atlas?.GetSprite("panel_frame");
        image.Color = new Color(0.92f, 0.4f, 0.32f);
        return button;
    }

    // The string tables have no labels for home, shop and restore: those rows show an icon.
    private static (UiImage Bar, UiButton Button) Row(string name, NodeTransform parent, Atlas? atlas, float y, string key, string icon, Color color, out UiTextBase label)
    {
        // Wide enough for the longest privacy label (Russian at 45) on one line.
        var rect = Rect(name, parent, new Vector2(0, y), new Vector2(800, 104));
        // The bar image and the button share one node, but both are returned, since the dialog
        // keeps the bar in a field of its own.
        var bar = Image(rect, atlas, "panel_frame", color);
        var button = rect.Node.AddComponent<UiButton>();
        // The label is created even when the key is empty, so a caller can take it through the out
        // parameter and fill it later, as the shop row does.
        label = KeyText("Text", rect.Transform, Vector2.Zero, new Vector2(780, 100), 50, key, BootScene.TextDark);
        // Key and icon are independent: the language row has only a key, the home row only an
        // icon, and the privacy row neither, which leaves its label unbound.
        if (icon.Length > 0)
        {
            Icon("Icon", rect.Transform, atlas, Vector2.Zero, 76, icon, BootScene.TextDark);
        }

        return (bar, button);
    }

    /// <summary>
    /// Creates a square image that ignores taps, so it can lie on a button. Without an atlas the
    /// sprite is null and only the colour is set.
    /// </summary>
    private static UiImage Icon(string name, NodeTransform parent, Atlas? atlas, Vector2 at, float size, string sprite, Color color)
    {
        var image = Rect(name, parent, at, new Vector2(size, size)).Node.AddComponent<UiImage>();
        image.Sprite = atlas?.GetSprite(sprite);
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Builds a toggle and the grey cover that marks it as off. Nothing here links the two: the
    /// caller gets both, and the dialog must show or hide the cover as the toggle changes.
    /// </summary>
    private static (UiToggle Toggle, SceneNode Ban) Switch(string name, NodeTransform parent, Atlas? atlas, Vector2 at, string icon)
    {
        var rect = Rect(name, parent, at, new Vector2(150, 150));
        var image = Image(rect, atlas, "button_green", new Color(0.3f, 0.72f, 0.23f));
        // The face is what receives the tap for the toggle on the same node; the icon, cover and
        // cross above it are kept out of the way.
        image.RaycastTarget = true;
        var toggle = rect.Node.AddComponent<UiToggle>();
        Icon("Icon", rect.Transform, atlas, new Vector2(0, 6), 96, icon, Color.White);
        var ban = Rect("Ban", rect.Transform, Vector2.Zero, new Vector2(150, 150));
        // The cover is as large as the face, so if it took taps it would lie between the player
        // and the toggle just when the switch is off.
        Image(ban, atlas, "panel_frame", new Color(0.3f, 0.3f, 0.3f, 0.7f)).RaycastTarget = false;
        Text("Cross", ban.Transform, Vector2.Zero, new Vector2(150, 150), 100, "×", new Color(0.9f, 0.25f, 0.2f));
        return (toggle, ban.Node);
    }

    /// <summary>
    /// Lays out the settings frame from top to bottom: title and close button, two switches, six
    /// rows, then the terms text.
    /// </summary>
    public static SceneNode BuildSettingDialog()
    {
        var atlas = Atlas();
        var root = PanelRoot("Setting");
        var frame = Rect("Frame", root.Transform, new Vector2(0, 0), new Vector2(880, 1320));
        Image(frame, atlas, "panel_frame", Cream);
        // The dialog is added before the rows because their alternating colours are read from its
        // settingsColor1 and settingsColor2 fields.
        var dialog = root.AddComponent<SettingDialog>();
        KeyText("Title", frame.Transform, new Vector2(0, 560), new Vector2(700, 120), 72, "SettingPage_Title", BootScene.TextDark);
        // Positions count from the frame's centre. The frame reaches 440 right and 660 up, and a
        // 110 wide button at (370, 590) ends at 425 and 645, so it stays 15 inside the corner.
        dialog.CloseButton = CloseButton(frame.Transform, atlas, new Vector2(370, 590));

        (dialog.SoundToggle, var soundBan) = Switch("Sound", frame.Transform, atlas, new Vector2(-130, 390), "icon_sound");
        dialog.SoundBanImage = soundBan;
        (dialog.VibrateToggle, var vibrateBan) = Switch("Vibrate", frame.Transform, atlas, new Vector2(130, 390), "icon_vibrate");
        dialog.VibrateBanImage = vibrateBan;

        // The rows step down by 114, from 230 to -340, and each is 104 high, which leaves a gap of
        // 10. A new row has to keep that step and take the other colour.
        var rows = Rect("Rows", frame.Transform);
        rows.Stretch();
        (dialog.HomeBar, dialog.HomeButton) = Row("HomeBar", rows.Transform, atlas, 230, string.Empty, "icon_home", dialog.settingsColor1, out _);
        (dialog.ShopBar, dialog.ShopButton) = Row("ShopBar", rows.Transform, atlas, 116, string.Empty, "icon_shop", dialog.settingsColor2, out var shop);
        // The shop label is kept because the row has no key: its text has to come from the dialog.
        dialog.ShopText = shop;
        (dialog.LanguageBar, dialog.LanguageButton) = Row("LanguageBar", rows.Transform, atlas, 2, "General_Text_Language", string.Empty, dialog.settingsColor1, out _);
        (dialog.ContactBar, dialog.ContactButton) = Row("ContactBar", rows.Transform, atlas, -112, "General_Text_Contact", string.Empty, dialog.settingsColor2, out _);
        (dialog.RestoreBar, dialog.RestoreButton) = Row("RestoreBar", rows.Transform, atlas, -226, string.Empty, "icon_restore", dialog.settingsColor1, out _);
        (dialog.PrivacyBar, dialog.PrivacyButton) = Row("PrivacyBar", rows.Transform, atlas, -340, string.Empty, string.Empty, dialog.settingsColor2, out _);

        var terms = Rect("TermsText", frame.Transform, new Vector2(0, -500), new Vector2(800, 160)).Node.AddComponent<TextEx>();
        terms.FontSize = 42;
        terms.Alignment = TextAnchor.MiddleCenter;
        terms.Color = BootScene.TextDark;
        terms.WordWrap = true;
        // Unlike the labels made by Text and KeyText, this text takes taps. It is also created
        // without content, which the dialog supplies through TermsText.
        terms.RaycastTarget = true;
        dialog.TermsText = terms;
        return root;
    }

    /// <summary>
    /// Builds one button per entry of LanguageHelper.Languages, in that order, in two columns. An
    /// entry's position in that list is also its index in dialog.Items and the number its click
    /// handler passes on, so the three must stay in step.
    /// </summary>
    public static SceneNode BuildLanguageDialog()
    {
        var atlas = Atlas();
        var root = PanelRoot("Language");
        var frame = Rect("Frame", root.Transform, Vector2.Zero, new Vector2(940, 1500));
        Image(frame, atlas, "panel_frame", Cream);
        var dialog = root.AddComponent<LanguageDialog>();
        KeyText("Title", frame.Transform, new Vector2(0, 660), new Vector2(700, 110), 70, "General_Text_Language", BootScene.TextDark);
        dialog.CloseButton = CloseButton(frame.Transform, atlas, new Vector2(400, 680));
        var index = 0;
        foreach (var language in LanguageHelper.Languages)
        {
            var column = index % 2;
            var line = index / 2;
            // The 140 step and 120 height leave 20 between lines. The eighth line ends at -520,
            // above the confirm button's top edge at -570; a ninth would run into it, so the
            // layout holds 16 languages.
            var rect = Rect("Item_" + LanguageHelper.IsoCode(language), frame.Transform, new Vector2(column == 0 ? -215 : 215, 520 - (line * 140)), new Vector2(410, 120));
            // Indexes 0 and 3 of each group of four get the darker tone and 1 and 2 the lighter
            // one. With two columns that makes a checkerboard.
            Image(rect, atlas, "panel_frame", index % 4 is 0 or 3 ? new Color(0.9254902f, 0.8666667f, 0.77254903f) : new Color(0.9529412f, 0.90588236f, 0.827451f));
            var button = rect.Node.AddComponent<UiButton>();
            var item = rect.Node.AddComponent<LanguageItem>();
            item._language = language;
            var mark = Rect("Selected", rect.Transform, new Vector2(-170, 0), new Vector2(50, 50));
            Image(mark, atlas, "button_green", new Color(0.3f, 0.72f, 0.23f)).RaycastTarget = false;
            item._selectedPoint = mark.Node;
            // No key is bound to the name; the item holds both the label and its language, and is
            // where the text must come from.
            item._localeText = KeyText("Name", rect.Transform, new Vector2(25, 0), new Vector2(330, 110), 48, string.Empty, BootScene.TextDark);
            item.Button = button;
            // The handler needs its own copy: index is declared outside the loop, so a lambda
            // capturing it would see the final count for every button.
            var row = index;
            button.OnClick.AddListener(() => dialog.OnLanguageChanged(row));
            dialog.Items.Add(item);
            index++;
        }

        // The text "OK" is short-lived, since BindLabel replaces this label at once.
        dialog.ConfirmButton = Button("Confirm", frame.Transform, atlas, new Vector2(0, -640), new Vector2(420, 140), "OK", 64, out var ok);
        BindLabel(ok, "General_Text_OK");
        return root;
    }

    // A button label that follows the language: the plain label gives way to a bound one in its place.
    private static void BindLabel(TextEx label, string key)
    {
        // Parent, size, position and font size must be read before the old label is destroyed,
        // because the new one is built from them.
        var parent = label.Transform.Parent!;
        var size = label.Node.GetComponent<UiRect>()!.SizeDelta;
        var at = label.Node.GetComponent<UiRect>()!.AnchoredPosition;
        // The cast drops any fraction. Button only takes whole sizes, so a label made by it loses
        // nothing.
        var fontSize = (int)label.FontSize;
        // Removed at once and not later, so the button has a single child named "Label" when the
        // new one is added. The caller's reference to the old text is of no use after this.
        Nodes.DestroyImmediate(label.Node);
        KeyText("Label", parent, at, size, fontSize, key, Color.White);
    }

    /// <summary>
    /// Wires the rating dialog through parallel lists: FaceList, StarButtons and Stars all hold
    /// five entries in rising order, so index 0 belongs to one star and index 4 to five.
    /// </summary>
    public static SceneNode BuildScoreGuideDialog()
    {
        var atlas = Atlas();
        var root = PanelRoot("ScoreGuide");
        var frame = Rect("Frame", root.Transform, Vector2.Zero, new Vector2(880, 1000));
        Image(frame, atlas, "panel_frame", Cream);
        var dialog = root.AddComponent<ScoreGuideDialog>();
        KeyText("Title", frame.Transform, new Vector2(0, 400), new Vector2(700, 110), 72, "RatingPage_Title", BootScene.TextDark);
        dialog.CloseButton = CloseButton(frame.Transform, atlas, new Vector2(370, 430));
        var face = Rect("Face", frame.Transform, new Vector2(0, 210), new Vector2(200, 200));
        dialog.FaceImage = face.Node.AddComponent<UiImage>();
        // The picture starts on the five-star face; the list below gives the dialog the others to
        // swap in.
        dialog.FaceImage.Sprite = atlas?.GetSprite("face_5");
        dialog.FaceImage.RaycastTarget = false;
        for (var i = 1; i <= 5; i++)
        {
            // The sprite for rating i is stored at index i - 1. Without an atlas five nulls are
            // added, so indexing by rating still works.
            dialog.FaceList.Add(atlas?.GetSprite("face_" + i.ToString(CultureInfo.InvariantCulture)));
        }

        dialog.contentText = KeyText("Content", frame.Transform, new Vector2(0, 20), new Vector2(780, 160), 48, string.Empty, BootScene.TextDark);
        for (var i = 0; i < 5; i++)
        {
            // The slots are 150 apart and centred: i from 0 to 4 gives x of -300, -150, 0, 150 and
            // 300, while the names run from Star1 to Star5.
            var slot = Rect("Star" + (i + 1), frame.Transform, new Vector2(-300 + (i * 150), -150), new Vector2(130, 130));
            // A fully transparent image gives the slot a surface to tap, since the two star texts
            // in it ignore taps.
            slot.Node.AddComponent<UiImage>().Color = new Color(1, 1, 1, 0);
            Text("Empty", slot.Transform, Vector2.Zero, new Vector2(130, 130), 110, "☆", new Color(0.8f, 0.7f, 0.5f));
            dialog.StarButtons.Add(slot.Node.AddComponent<UiButton>());
            // The filled star lies over the outline, so hiding its node is enough to show an empty
            // star.
            var on = Text("On", slot.Transform, Vector2.Zero, new Vector2(130, 130), 110, "★", new Color(1f, 0.78f, 0.2f));
            dialog.Stars.Add(on.Node);
        }

        dialog.SubmitButton = Button("Submit", frame.Transform, atlas, new Vector2(0, -360), new Vector2(460, 150), string.Empty, 64, out var submit);
        BindLabel(submit, "RatingPage_Button");
        // A grey twin of the submit button, at the same place and size and created after it, so it
        // covers the button while it is active. Move or resize the two together.
        var mask = Rect("SubmitMask", frame.Transform, new Vector2(0, -360), new Vector2(460, 150));
        Image(mask, atlas, "button_green", new Color(0.6f, 0.6f, 0.6f));
        // Offset and font size repeat those of the button's own label, so the text does not shift
        // when the mask comes or goes.
        KeyText("Label", mask.Transform, new Vector2(0, 6), new Vector2(460, 150), 64, "RatingPage_Button", Color.White);
        dialog.SubmitButtonMask = mask.Node;
        return root;
    }

    /// <summary>
    /// Stacks the light and four bottle pictures under one animated node, so a single animator
    /// scales them together.
    /// </summary>
    public static SceneNode BuildBottleInfoDialog()
    {
        var atlas = Atlas();
        var root = PanelRoot("BottleInfo");
        var frame = Rect("Frame", root.Transform, Vector2.Zero, new Vector2(880, 1000));
        Image(frame, atlas, "panel_frame", Cream);
        var dialog = root.AddComponent<BottleInfoDialog>();
        dialog.CloseButton = CloseButton(frame.Transform, atlas, new Vector2(370, 430));
        var picture = Rect("Picture", frame.Transform, new Vector2(0, 150), new Vector2(420, 420));
        var animator = picture.Node.AddComponent<StateAnimator>();
        // The idle state has no curves. The picture state grows both axes from 1 to 1.06 at 0.6
        // seconds and returns to 1 at 1.2, its full length, so the loop restarts without a jump.
        animator.Controller = new AnimController("idle")
            .State(new AnimState("idle", 1) { Loop = true })
            .State(new AnimState(BottleInfoDialog.PictureState, 1.2f) { Loop = true }.Curve(AnimProperty.ScaleX, (0, 1), (0.6f, 1.06f), (1.2f, 1)).Curve(AnimProperty.ScaleY, (0, 1), (0.6f, 1.06f), (1.2f, 1)));
        dialog.ani = animator;
        // Created before the pictures, so that it lies behind them.
        var light = Rect("LightBg", picture.Transform, Vector2.Zero, new Vector2(400, 400));
        Text("Rays", light.Transform, Vector2.Zero, new Vector2(400, 400), 380, "☀", new Color(1f, 0.9f, 0.5f, 0.6f));
        dialog.lightBg = light.Transform;
        // The four pictures share one spot and are all left active, so the dialog has to choose
        // through these fields which one is seen.
        dialog.cover = Picture("Cover", picture.Transform, atlas, new Color(0.4f, 0.45f, 0.6f), "?");
        dialog.glue = Picture("Glue", picture.Transform, atlas, new Color(0.55f, 0.8f, 0.4f), "〰");
        dialog.gesso = Picture("Gesso", picture.Transform, atlas, new Color(0.92f, 0.92f, 0.9f), "▦");
        dialog.gessoNew = Picture("GessoNew", picture.Transform, atlas, new Color(0.85f, 0.9f, 1f), "▩");
        // A plain text and not a key-bound one: the dialog writes the description itself. Text
        // does not turn on wrapping, so that is done separately.
        dialog.des = Text("Des", frame.Transform, new Vector2(0, -230), new Vector2(780, 240), 48, string.Empty, BootScene.TextDark);
        dialog.des.WordWrap = true;
        return root;
    }

    private static SceneNode Picture(string name, NodeTransform parent, Atlas? atlas, Color color, string mark)
    {
        var rect = Rect(name, parent, Vector2.Zero, new Vector2(150, 300));
        Image(rect, atlas, "panel_frame", color).RaycastTarget = false;
        Text("Mark", rect.Transform, Vector2.Zero, new Vector2(150, 300), 96, mark, BootScene.TextDark);
        return rect.Node;
    }

    /// <summary>
    /// Has no close button: play and skip are the two ways on that this dialog offers.
    /// </summary>
    public static SceneNode BuildSpecialEntryDialog()
    {
        var atlas = Atlas();
        var root = PanelRoot("SpecialEntry");
        var frame = Rect("Frame", root.Transform, Vector2.Zero, new Vector2(880, 800));
        Image(frame, atlas, "panel_frame", Cream);
        var dialog = root.AddComponent<SpecialEntryDialog>();
        KeyText("Title", frame.Transform, new Vector2(0, 260), new Vector2(780, 140), 72, "General_Text_Special_Level", BootScene.TextDark);
        // Created with an empty label because BindLabel needs only its position, size and font
        // size.
        dialog.playButton = Button("Play", frame.Transform, atlas, new Vector2(0, -60), new Vector2(460, 150), string.Empty, 64, out var play);
        BindLabel(play, "General_Text_Play");
        dialog.skipButton = Button("Skip", frame.Transform, atlas, new Vector2(0, -250), new Vector2(460, 150), string.Empty, 64, out var skip);
        BindLabel(skip, "General_Text_Skip");
        return root;
    }

    /// <summary>
    /// Offers two answers: the close button to stay and the quit button to leave.
    /// </summary>
    public static SceneNode BuildSpecialQuitDialog()
    {
        var atlas = Atlas();
        var root = PanelRoot("SpecialQuit");
        var frame = Rect("Frame", root.Transform, Vector2.Zero, new Vector2(880, 800));
        Image(frame, atlas, "panel_frame", Cream);
        var dialog = root.AddComponent<SpecialQuitDialog>();
        dialog.CloseButton = CloseButton(frame.Transform, atlas, new Vector2(370, 330));
        KeyText("Text", frame.Transform, new Vector2(0, 120), new Vector2(780, 300), 52, "Special_Page_Text", BootScene.TextDark);
        dialog.QuitButton = Button("Quit", frame.Transform, atlas, new Vector2(0, -220), new Vector2(460, 150), string.Empty, 64, out var quit);
        BindLabel(quit, "General_Text_Quit");
        return root;
    }

    public static SceneNode BuildHome()
    {
        var atlas = Atlas();
        var root = PanelRoot("Home");
        // The image sits on the stretched root itself and is opaque, so the home screen hides
        // whatever lies beneath it.
        var back = root.AddComponent<UiImage>();
        back.Color = new Color(0.07f, 0.09f, 0.18f);
        var home = root.AddComponent<HomePanel>();
        Text("Title", root.Transform, new Vector2(0, 400), new Vector2(1000, 260), 180, "Tubrio", new Color(1f, 0.78f, 0.2f));
        home.PlayButton = Button("Play", root.Transform, atlas, new Vector2(0, -200), new Vector2(520, 180), string.Empty, 80, out var play);
        BindLabel(play, "General_Text_Play");
        return root;
    }

    /// <summary>The debug view: a hot spot in the top corner, the button column below it, the input panel and the frame rate.</summary>
    public static SceneNode BuildDebugPanel()
    {
        var atlas = Atlas();
        // Made without PanelRoot, so unlike the dialogs this root starts active and has no
        // CanvasGroup.
        var root = Nodes.Create(DebugPanelName);
        var rootRect = root.AddComponent<UiRect>();
        rootRect.Stretch();
        var view = root.AddComponent<DebugView>();

        var spot = Rect("ShowButton", root.Transform, new Vector2(440, 640), new Vector2(120, 90));
        Image(spot, atlas, "panel_frame", new Color(0.2f, 0.6f, 1f, 0.8f));
        view.showButton = spot.Node.AddComponent<UiButton>();
        Text("Text", spot.Transform, Vector2.Zero, new Vector2(120, 90), 36, "Debug", Color.White);

        // The column is centred at -40 and 1260 high, so its top is at 590, just under the hot
        // spot's lower edge at 595. Buttons of 90 with a spacing of 6 fit 13 times: 1170 + 72 =
        // 1242.
        var column = Rect("Buttons", root.Transform, new Vector2(440, -40), new Vector2(170, 1260));
        var layout = column.Node.AddComponent<UiVerticalLayout>();
        layout.Spacing = 6;
        view.buttonsParent = column.Node;

        // The template hangs under the root and not in the column, so the layout does not give it
        // a place among the real buttons.
        var template = Rect("ButtonTemplate", root.Transform, Vector2.Zero, new Vector2(160, 90));
        Image(template, atlas, "button_green", new Color(0.25f, 0.45f, 0.8f));
        template.Node.AddComponent<UiButton>();
        Text("Text", template.Transform, Vector2.Zero, new Vector2(160, 90), 28, string.Empty, Color.White);
        template.Node.AddComponent<DebugButton>();
        // Switched off because it only serves as a pattern and must not be seen itself.
        template.Node.SetActive(false);
        view.buttonTemplate = template.Node.GetComponent<DebugButton>();

        var input = Rect("InputPanel", root.Transform, new Vector2(0, 200), new Vector2(800, 360));
        Image(input, atlas, "panel_frame", Cream);
        var panel = input.Node.AddComponent<DebugInputPanel>();
        panel._description = Text("Prompt", input.Transform, new Vector2(0, 100), new Vector2(760, 100), 44, string.Empty, BootScene.TextDark);
        var field = Rect("Field", input.Transform, new Vector2(0, -30), new Vector2(600, 110));
        Image(field, atlas, "panel_frame", Color.White);
        panel._inputField = field.Node.AddComponent<UiInput>();
        panel._inputField.TextView = null;
        panel._closeButton = CloseButton(input.Transform, atlas, new Vector2(340, 130));
        // Starts hidden; the debug view holds the panel and has to switch it on when it needs
        // input.
        input.Node.SetActive(false);
        view.debugInputPanel = panel;

        var fps = Rect("FPS", root.Transform, new Vector2(-380, 700), new Vector2(260, 70));
        var fpsDebug = fps.Node.AddComponent<FPS_Debug>();
        fpsDebug.fpsText = Text("Text", fps.Transform, Vector2.Zero, new Vector2(260, 70), 40, "FPS: 0", new Color(0.4f, 1f, 0.4f));
        return root;
    }
}
