/*
 * Builds a demonstration page once and leaves it running on callbacks, tweens and two
 * update-driven components. Build settles language and font first, opens the page through the UI
 * manager, then hangs each control on that page's object at fixed coordinates. The long list and
 * the carousel get their cells from a factory and their contents from a data source that is handed
 * a cell and an index. After Build returns, GalleryAutoScroll keeps nudging the long list and
 * GalleryScript plays the toast, tooltip and popup by elapsed time, using references Build
 * assigned to their fields.
 */
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Localization;
using IdleParty.Game.Util;
using IdleParty.Game.Data;
using IdleParty.Game.Ui.Framework;

namespace IdleParty.Game.Content.Ui;

// The widget stack's facade; inside this namespace the bare name would mean the namespace.
using Ui = IdleParty.Game.Ui.Framework.Ui;

/// <summary>
/// Every control of the toolkit on one page of the stack, in a chosen language: buttons, toggles, a
/// slider, a text input, a drop-down with icons, fills and sliced panels, icons from the atlases, a
/// 1,000-row recycling list, a carousel, a 3-D view in a widget, then a toast, a tooltip and a popup
/// over the page with its dimmer, shown one after the other.
/// </summary>
public static class WidgetGallery
{
    /// <summary>
    /// Each pair holds Korean first and English second, and the lookup in Build returns the key
    /// itself when an entry is missing. The indexer form of the initializer means a repeated key
    /// silently overwrites the earlier pair instead of throwing.
    /// </summary>
    private static readonly Dictionary<string, (string ko, string en)> Words = new()
    {
        ["title"] = ("위젯 갤러리", "Widget gallery"),
        ["blue"] = ("확인", "Confirm"), ["green"] = ("구매", "Buy"), ["red"] = ("취소", "Cancel"), ["yellow"] = ("강화", "Upgrade"),
        ["sound"] = ("사운드", "Sound"), ["push"] = ("알림", "Alerts"), ["volume"] = ("음량", "Volume"),
        ["name"] = ("이름을 입력하세요", "Type your name"), ["row"] = ("항목", "Row"), ["gold"] = ("골드", "Gold"),
        ["gem"] = ("보석", "Gems"), ["soul"] = ("영혼", "Souls"), ["popup"] = ("팝업 열기", "Open popup"),
        ["tip"] = ("누르고 있으면 설명이 보입니다", "Hold a button to see its tip"), ["info"] = ("정보", "Info"),
        ["list"] = ("1,000개 목록", "1,000 rows"), ["dim"] = ("바깥을 누르면 닫힙니다", "Tap outside to close"), ["fills"] = ("채우기", "Fills"), ["model"] = ("3D 모델", "3-D view"),
    };

    /// <summary>
    /// Builds the gallery into <paramref name="host"/>. <paramref name="modelPreview"/> draws the content of its
    /// 3-D view (the window backend gives one; headless the view stays empty).
    /// </summary>
    public static void Build(EngineHost host, string language, Action<RenderTexture>? modelPreview = null)
    {
        // A null language is read as English.
        var lang = LocalizeText.ParseLanguageName(language ?? "English", SystemLanguage.English);
        // Only a missing, unreadable or malformed language asset is tolerated here; any other
        // exception leaves Build before a single widget exists.
        try { LocalizeText.SetCinfigLang(lang); }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException)
        {
            Debug.LogWarning("no language asset, the gallery uses the default font: " + e.Message);
        }
        var korean = lang == SystemLanguage.Korean;
        string W(string key) => Words.TryGetValue(key, out var w) ? (korean ? w.ko : w.en) : key;
        var font = FontFor(lang);
        // The default is set before the root is spawned and the page pushed. Labels built below
        // also get the same key explicitly, so they do not depend on the default.
        TextSettings.Of(host).DefaultFontKey = font;

        var mgr = UiTemplates.SpawnRoot(host);
        UiAtlases.PrewarmTableIcons();
        mgr.Push(EUiPage.Page4, new Page4.Param { str = "gallery" });
        // This object is the parent of the whole gallery and also carries the timeline component,
        // so without it there is nothing to build on and Build throws. A page lacking a Title
        // child is accepted and merely keeps its title as it is.
        var page = (mgr.GetLastPage() ?? throw new InvalidOperationException("the gallery page did not open")).Object;
        var title = page.Transform.Find("Title")?.Object.GetComponent<UiText>();
        if (title != null) { title.Text = W("title"); title.FontKey = font; }

        // Takes position before box, while UiBuild.Text takes box before position; both are
        // Vector2, so swapping them compiles and only shows as a misplaced label. An omitted
        // colour becomes TextLight.
        UiText Label(SceneObject parent, string text, float size, Vector2 pos, Vector2 box, TextAnchor a = TextAnchor.MiddleLeft, UiColor? c = null)
        {
            var t = UiBuild.Text(parent, "Label", text, size, c ?? UiBuild.TextLight, a, box, pos);
            t.FontKey = font;
            return t;
        }

        // Buttons of every colour.
        var names = new[] { ("Btn_Blue01", "blue"), ("Btn_Green01", "green"), ("Btn_Red01", "red"), ("Btn_Yellow01", "yellow") };
        // Centres fall at x = -255, -85, 85 and 255; with a width of 150 and a step of 170 that
        // leaves a gap of 20 between buttons.
        for (var i = 0; i < names.Length; i++)
        {
            var b = UiBuild.Button(page, names[i].Item2, names[i].Item1, W(names[i].Item2), new Vector2(150, 76), new Vector2(-255 + i * 170, 430), null, 28);
            if (b.Object.GetComponentInChildren<UiText>() is { } bLabel) bLabel.FontKey = font;
            // The word is copied into a variable of this iteration because the click handler runs
            // later. A lambda capturing i itself would see its final value, 4, and index past the
            // end of names.
            var word = W(names[i].Item2);
            b.OnClick.AddListener(() => mgr.OpenToast(word, false));
        }

        // Toggles and a slider.
        for (var i = 0; i < 2; i++)
        {
            var bg = UiBuild.Image(page, "Toggle" + i, "toggle_bg", null, new Vector2(56, 56), new Vector2(-310 + i * 200, 335));
            var check = UiBuild.Image(bg.Object, "Check", "check", null, new Vector2(48, 48));
            // The tick lies over the background that owns the Toggle, so it is taken out of hit
            // testing to let presses reach the background. The slider's fill and handle and the
            // drop-down's icon and arrow are treated the same way.
            check.RaycastTarget = false;
            var tg = bg.Object.AddComponent<Toggle>();
            tg.Graphic = check;
            // Only the first toggle, sound, starts on.
            tg.IsOn = i == 0;
            Label(bg.Object, W(i == 0 ? "sound" : "push"), 26, new Vector2(95, 0), new Vector2(120, 40));
        }
        var sliderBg = UiBuild.Image(page, "Slider", "slider_bg", null, new Vector2(240, 26), new Vector2(190, 335));
        var fill = UiBuild.Image(sliderBg.Object, "Fill", "slider_fill", UiAtlases.Palette.Blue, new Vector2(10, 10));
        fill.RaycastTarget = false;
        var handle = UiBuild.Image(sliderBg.Object, "Handle", "slider_handle", null, new Vector2(44, 44));
        handle.RaycastTarget = false;
        var slider = sliderBg.Object.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform; slider.HandleRect = handle.RectTransform;
        // The starting text is written out as 70 to agree with the value assigned below, so the
        // caption is right even before the first change event.
        var volume = Label(page, $"{W("volume")} 70", 24, new Vector2(190, 372), new Vector2(240, 34), TextAnchor.MiddleCenter);
        // The cast drops the fraction instead of rounding: 0.559 gives 55.
        slider.OnValueChanged.AddListener(v => volume.Text = $"{W("volume")} {(int)(v * 100)}");
        slider.Value = 0.7f;

        // Text input and drop-down with icons.
        var inputBg = UiBuild.Image(page, "Input", "input_bg", null, new Vector2(320, 70), new Vector2(-170, 245));
        var inputText = Label(inputBg.Object, "", 28, Vector2.Zero, new Vector2(290, 50));
        UiBuild.Stretch(inputText.Object, 16, 6, 16, 6);
        var placeholder = Label(inputBg.Object, W("name"), 26, Vector2.Zero, new Vector2(290, 50), TextAnchor.MiddleLeft, new UiColor(1, 1, 1, 0.4f));
        // The placeholder gets the same insets as the input text, so the hint sits exactly where
        // typed characters will appear.
        UiBuild.Stretch(placeholder.Object, 16, 6, 16, 6);
        var input = inputBg.Object.AddComponent<InputField>();
        input.TextComponent = inputText; input.Placeholder = placeholder; input.CharacterLimit = 16;

        var dropBg = UiBuild.Image(page, "Dropdown", "panel_light", null, new Vector2(300, 70), new Vector2(180, 245));
        var capIcon = UiBuild.Image(dropBg.Object, "Icon", null, null, new Vector2(50, 50));
        capIcon.Object.WidgetRect().Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(50, 50));
        capIcon.RaycastTarget = false;
        var capText = Label(dropBg.Object, "", 28, Vector2.Zero, new Vector2(10, 10));
        // The left inset of 72 clears the icon, which takes an offset of 12 plus a width of 50, or
        // 62. The right inset of 50 clears the arrow, at 18 plus 28, or 46.
        capText.Object.WidgetRect().Stretch(72, 0, 50, 0);
        var arrow = UiBuild.Image(dropBg.Object, "Arrow", "arrow2", UiBuild.TextLight, new Vector2(28, 28));
        arrow.Object.WidgetRect().Place(new Vector2(1, 0.5f), new Vector2(-18, 0), new Vector2(28, 28));
        // The sprite points right, as the unrotated Right button of the carousel shows, so a
        // quarter turn clockwise makes it point down.
        arrow.Transform.LocalEulerAngles = new Vector3(0, 0, -90);
        arrow.RaycastTarget = false;
        var dd = dropBg.Object.AddComponent<Dropdown>();
        dd.CaptionText = capText; dd.CaptionImage = capIcon; dd.ListSprite = UiAtlases.GetSprite("panel_dark");
        dd.Options.Add(new DropdownOption(W("gold"), UiAtlases.GetSprite("Icon_Gold")));
        dd.Options.Add(new DropdownOption(W("gem"), UiAtlases.GetSprite("Icon_Gem")));
        dd.Options.Add(new DropdownOption(W("soul"), UiAtlases.GetSprite("Icon_Soul")));
        // Has to come after the options are added: the caption starts with empty text and no icon,
        // and this call fills both from the current option.
        dd.RefreshShownValue();

        // Fills, sliced panels and icons.
        Label(page, W("fills"), 26, new Vector2(-220, 178), new Vector2(240, 34));
        var barBg = UiBuild.Image(page, "BarBg", "gauge_bg", null, new Vector2(170, 30), new Vector2(-250, 130));
        var bar = UiBuild.Image(barBg.Object, "Bar", "gauge_fill", UiAtlases.Palette.Green, new Vector2(162, 22));
        // The 0.65 is only a starting amount, since the tween below drives this bar between 0.1
        // and 1. The vertical bar has no tween and stays at 0.4.
        bar.Type = ImageType.Filled; bar.FillMethod = FillMethod.Horizontal; bar.FillAmount = 0.65f;
        var vbar = UiBuild.Image(page, "VBar", "white", UiAtlases.Palette.Purple, new Vector2(26, 90), new Vector2(-143, 125));
        vbar.Type = ImageType.Filled; vbar.FillMethod = FillMethod.Vertical; vbar.FillAmount = 0.4f;
        var radialBg = UiBuild.Image(page, "Cooldown", "Icon_Skill_001", null, new Vector2(80, 80), new Vector2(-80, 125));
        var radial = UiBuild.Image(radialBg.Object, "Shade", "white", new UiColor(0, 0, 0, 0.6f), new Vector2(80, 80));
        radial.Type = ImageType.Filled; radial.FillMethod = FillMethod.Radial360; radial.FillOrigin = 2;
        // The shade runs from full to nothing in 3 seconds and then starts over from full, like a
        // repeating cooldown. The bar's tween uses PingPong instead, so it runs back down rather
        // than jumping from 1 to 0.1.
        Tweens.Float(radial.Object, 1, 0, 3f, v => radial.FillAmount = v).SetEase(Ease.Linear).SetLoops(-1).SetUpdate(true);
        Tweens.Float(bar.Object, 0.1f, 1f, 2.5f, v => bar.FillAmount = v).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.PingPong).SetUpdate(true);
        var info = UiBuild.Button(page, "InfoBtn", "Btn_Purple01", W("info"), new Vector2(110, 64), new Vector2(290, 130), null, 26);
        if (info.Object.GetComponentInChildren<UiText>() is { } infoLabel) infoLabel.FontKey = font;
        info.Object.AddComponent<ToolTipButton>();
        info.Object.AddComponent<Ui>();

        var icons = new[] { "Icon_Weapon_001_03", "Icon_Weapon_004_05", "Icon_Weapon_003_02", "Icon_Hero_001", "Icon_Passive_012", "Icon_Skill_003", "Icon_Chest_02", "Icon_Achievement_03", "Icon_Rank_07", "Icon_Rank_33" };
        // Ten icons at a step of 70 run from x = -315 to 315, which centres the strip; adding one
        // means changing the start or the step too.
        for (var i = 0; i < icons.Length; i++)
        {
            var img = UiBuild.Image(page, icons[i], icons[i], null, new Vector2(62, 62), new Vector2(-315 + i * 70, 35));
            img.Object.AddComponent<ImageAtlasSetter>().SetImage(icons[i]);
        }

        // The 1,000-row recycling list.
        Label(page, W("list"), 26, new Vector2(-195, -28), new Vector2(300, 34));
        var view = UiBuild.Image(page, "ListView", "panel_dark", null, new Vector2(420, 560), new Vector2(-135, -330));
        var viewport = UiBuild.Stretch(view.Object.AddChild("Viewport"), 8, 8, 8, 8);
        // The mask clips the rows to the viewport, so cells partly scrolled out do not draw over
        // the panel's border.
        viewport.AddComponent<RectMask>();
        var content = viewport.AddChild("Content");
        var list = view.Object.AddComponent<LoopScrollRect>();
        list.Viewport = viewport.Rect(); list.Content = content.Rect();
        // Only the height matters along the scroll axis: 84 plus 6 spacing gives a pitch of 90.
        // The viewport is 560 - 16 = 544 high, so about six rows show at a time out of the
        // thousand.
        list.CellSize = new Vector2(0, 84); list.Spacing = 6; list.TotalCount = 1000;
        list.Padding = new Edges(6, 6, 6, 6);
        // The factory makes blank cells and the data source fills them by index. Cells are reused
        // for other rows, so anything that depends on the index belongs in FillRow, not in
        // MakeRow.
        list.CellFactory = parent => MakeRow(parent, font);
        var rowWord = W("row");
        list.DataSource = new LoopScrollDataSource((cell, i) => FillRow(cell, i, rowWord));
        // Called last, once the viewport, sizes, count, factory and data source it works from are
        // all in place.
        list.RefillCells();
        view.Object.AddComponent<GalleryAutoScroll>().List = list;

        // A carousel of heroes that snaps, and a 3-D view in a widget.
        var carBg = UiBuild.Image(page, "Carousel", "panel_light", null, new Vector2(240, 200), new Vector2(220, -150));
        var carView = UiBuild.Stretch(carBg.Object.AddChild("Viewport"), 20, 10, 20, 10);
        carView.AddComponent<RectMask>();
        var carContent = carView.AddChild("Content");
        var car = carBg.Object.AddComponent<LoopScrollRect>();
        car.Horizontal = true; car.Vertical = false;
        car.Viewport = carView.Rect(); car.Content = carContent.Rect();
        // The cell is as wide as the viewport, 240 less 20 on each side, and has no spacing, so
        // exactly one hero fills the view when the carousel is centred. Changing the panel width
        // or the insets means changing this width as well.
        car.CellSize = new Vector2(200, 0); car.Spacing = 0; car.TotalCount = 7; car.MovementType = MovementType.Unrestricted;
        car.CellFactory = parent =>
        {
            var cell = parent.Object.AddChild("Hero");
            var img = UiBuild.Image(cell, "Img", null, null, new Vector2(150, 150));
            img.RaycastTarget = false;
            img.Object.AddComponent<ImageAtlasSetter>();
            return cell;
        };
        // The child name must match the one given in the factory above; on a mismatch the
        // null-conditional chain skips the icon without an error.
        car.DataSource = new LoopScrollDataSource((cell, i) => cell.Find("Img")?.Object.GetComponent<ImageAtlasSetter>()?.SetImage(ContentNames.HeroIcon(i)));
        car.RefillCells();
        carBg.Object.AddComponent<ScrollRectCenterOn>();
        var left = UiBuild.Button(page, "Left", "arrow", null, new Vector2(44, 44), new Vector2(104, -150));
        left.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
        left.OnClick.AddListener(() => carBg.Object.GetComponent<ScrollRectCenterOn>()?.DoLeft());
        var right = UiBuild.Button(page, "Right", "arrow", null, new Vector2(44, 44), new Vector2(336, -150));
        right.OnClick.AddListener(() => carBg.Object.GetComponent<ScrollRectCenterOn>()?.DoRight());

        Label(page, W("model"), 26, new Vector2(220, -280), new Vector2(240, 34), TextAnchor.MiddleCenter);
        var modelFrame = UiBuild.Image(page, "ModelFrame", "panel_frame", UiAtlases.Palette.Frame, new Vector2(240, 240), new Vector2(220, -420));
        var raw = modelFrame.Object.AddChild<RawImage>("Model");
        raw.Object.WidgetRect().Stretch(6, 6, 6, 6);
        raw.RaycastTarget = false;
        // Without a texture manager the view gets its own 256 by 256 texture, so the settings
        // below have a target either way.
        var rtex = RenderTextureMng.Currrent?.GetTexture(EUseType.TempTexture, ESize.LowSize256, EAntiAlSize.None) ?? new RenderTexture(256, 256);
        rtex.ClearColor = new UiColor(0.1f, 0.13f, 0.2f, 1);
        rtex.Content = modelPreview;
        // Redrawing each frame is requested only when there is a callback to draw with; otherwise
        // the texture has no content to refresh.
        rtex.RenderEveryFrame = modelPreview != null;
        raw.Texture = rtex;

        var popupBtn = UiBuild.Button(page, "PopupBtn", "popupBtnConfirm", W("popup"), new Vector2(240, 76), new Vector2(220, -590), null, 26);
        if (popupBtn.Object.GetComponentInChildren<UiText>() is { } popupBtnLabel) popupBtnLabel.FontKey = font;
        var dimWord = W("dim");
        popupBtn.OnClick.AddListener(() => mgr.Push(EUiPopup.Popup1, new Popup1.Param { str = dimWord }));

        // Show the short-lived widgets in turn: a toast, a held tooltip, then a popup over the page.
        var script = page.AddComponent<GalleryScript>();
        script.Manager = mgr;
        script.TipTarget = info.Object.Rect();
        script.TipText = W("tip");
        script.ToastKey = "파티가 가득 찼습니다.";
        script.Font = font;
        script.PopupText = dimWord;
    }

    /// <summary>
    /// Returns the path of the language's font, which callers use as the font key. When the asset
    /// cannot be read it falls back to one of two fixed paths, so Build gets a key even after the
    /// language setup above has failed.
    /// </summary>
    private static string FontFor(SystemLanguage lang)
    {
        try { return LocalizeText.Get(lang).Path; }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException)
        {
            Debug.LogWarning("no language asset, the gallery uses its own font choice: " + e.Message);
            return lang == SystemLanguage.Korean ? "fonts/IdleParty-Korean.ttf" : "fonts/IdleParty-Latin.ttf";
        }
    }

    /// <summary>
    /// Builds one blank row. The child names Icon and Name are a contract with FillRow, which finds
    /// them by name, and the icon needs its ImageAtlasSetter here because FillRow only looks it up.
    /// </summary>
    private static SceneObject MakeRow(Transform parent, string font)
    {
        var row = parent.Object.AddChild("Row");
        var bg = row.AddComponent<Image>();
        UiBuild.SetSprite(bg, "round_small");
        bg.Color = new UiColor(1, 1, 1, 0.08f);
        var icon = UiBuild.Image(row, "Icon", null, null, new Vector2(64, 64));
        icon.Object.WidgetRect().Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(64, 64));
        icon.RaycastTarget = false;
        icon.Object.AddComponent<ImageAtlasSetter>();
        var t = UiBuild.Text(row, "Name", "", 26, UiBuild.TextLight, TextAnchor.MiddleLeft);
        t.Object.WidgetRect().Stretch(86, 0, 10, 0);
        t.FontKey = font;
        row.AddComponent<Button>().PressedScale = 0.98f;
        return row;
    }

    /// <summary>
    /// Rows cycle through these by remainder, so the array must not be empty; with seven entries,
    /// row index 7 shows the first icon again.
    /// </summary>
    private static readonly string[] RowIcons = { "Icon_Gold", "Icon_Gem", "Icon_Soul", "Icon_WeaponCoin", "Icon_Chest_01", "Icon_Weapon_002_02", "Icon_Passive_021" };

    private static void FillRow(Transform cell, int i, string word)
    {
        cell.Find("Icon")?.Object.GetComponent<ImageAtlasSetter>()?.SetImage(RowIcons[i % RowIcons.Length]);
        var t = cell.Find("Name")?.Object.GetComponent<UiText>();
        // The index counts from zero but the text from one. The bonus is the row number times 37,
        // cut to its last three digits: index 0 gives +37, index 27 gives 28 * 37 = 1036 and so
        // +36, and index 999 gives +0.
        if (t != null) t.Text = $"{word} {i + 1:#,0} / 1,000  <color=#f6c343ff>+{(i + 1) * 37 % 1000}</color>";
    }
}

/// <summary>Flings the gallery's list now and then until the list is touched.</summary>
public class GalleryAutoScroll : Component
{
    public LoopScrollRect? List;
    /// <summary>
    /// Seconds left until the next fling: the first comes after 0.4, later ones every 2.5.
    /// </summary>
    private float _next = 0.4f;
    private bool _touched;
    private int _direction = 1;

    protected override void OnUpdate()
    {
        if (List == null || _touched) return;
        // A drag seen in any update latches the flag, which nothing resets, so automatic scrolling
        // stops for good and does not fight the user.
        if (List.IsDragging) { _touched = true; return; }
        _next -= Clock.UnscaledDeltaTime;
        if (_next > 0) return;
        _next = 2.5f;
        var v = List.Velocity;
        // The direction is reconsidered only at a fling and is kept between the two limits, so the
        // list travels the whole stretch before turning. With a pitch of 90, the upper limit of
        // 20000 lies around row 222.
        if (List.ScrollOffset > 20000) _direction = -1; else if (List.ScrollOffset < 100) _direction = 1;
        // Replaces the vertical speed rather than adding to it, so leftover motion does not build
        // up; the horizontal part is kept.
        List.Velocity = new Vector2(v.X, 2600 * _direction);
    }
}

/// <summary>The gallery's timeline of short-lived widgets.</summary>
public class GalleryScript : Component
{
    public UiManager? Manager;
    public RectTransform? TipTarget;
    public string? TipText, ToastKey, Font, PopupText;
    /// <summary>
    /// Total unscaled time since the component began updating. It is not reset between steps, so
    /// the thresholds below are absolute: the tooltip opens after 0.4 and closes after 2.4, about
    /// two seconds later.
    /// </summary>
    private float _t;
    private int _step;

    protected override void OnUpdate()
    {
        _t += Clock.UnscaledDeltaTime;
        // The else-if chain takes at most one step per update. After a single 3-second frame, the
        // three steps still run in order over three updates. Once the counter reaches 3 no branch
        // matches and the timeline is over.
        if (_step == 0 && _t > 0.2f)
        {
            // The counter moves before the widget is opened, so a step is not repeated on the next
            // update if opening it throws or there is no manager.
            _step++;
            Manager?.OpenToast(ToastKey ?? "", false);
        }
        else if (_step == 1 && _t > 0.4f)
        {
            _step++;
            var tip = ToolTipManager.Current?.Push(EUiTooltip.ToolTip1, TipTarget, ToolTipManager.EDirectionType.Auto,
                ToolTipManager.EPointType.WidthWidget, new ToolTip1.Param { Str = TipText ?? "" });
            if (tip?.Object.GetComponentInChildren<UiText>() is { } label) label.FontKey = Font;
        }
        else if (_step == 2 && _t > 2.4f)
        {
            _step++;
            // The tooltip is popped before the popup is pushed, so it does not linger over the
            // dimmed page.
            ToolTipManager.Current?.Pop();
            Manager?.Push(EUiPopup.Popup1, new Popup1.Param { str = PopupText ?? "" });
        }
    }
}
