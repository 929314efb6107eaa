/*
 * Builds widget trees in code and files them under resource paths, so that the UI can be spawned
 * by path. Register stores the builders globally; SpawnRoot calls it, gives the host a touch ring
 * if it has none, then has the pool spawn the root and returns the root's UiManager. A builder
 * receives the root object and fills it with children and components, wiring them to one another
 * as it goes. Statement order therefore matters: a button is placed before its tweener reads the
 * position, and a component is added before a button takes its handler. The registration guard is
 * the state that calls share.
 */
using IdleParty.Game.Util;
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Tutorial;

namespace IdleParty.Game.Content.Ui;

/// <summary>
/// The widget root and the stack's own templates: "01_Prefab/UI/UIRoot", the popup dimmer, toast and
/// floating text under "01_Prefab/UI/Misc/", the tooltip "Tooltip/ToolTip1", the sample pages and popups,
/// and a default touch effect "01_Prefab/Effect/Fx_UI_Touch" when no effect of that name exists.
/// </summary>
public static class UiTemplates
{
    public const string UIRoot = "01_Prefab/UI/UIRoot";
    public const string Misc = "01_Prefab/UI/Misc/";
    private static readonly RegisterOnce Registration = new();

    /// <summary>
    /// Factory for the root's transform: each invocation makes a new RectTransform, so no two
    /// objects share one. The builders size and place their roots as widgets, which is why every
    /// registration passes it.
    /// </summary>
    private static Func<Transform> Rect => static () => new RectTransform();

    /// <summary>Registers the templates once per process.</summary>
    public static void Register()
    {
        // The guard is static, so a second host or a repeated call skips the block. No host is
        // needed here, as the entries are global and the builders get their root as an argument.
        Registration.Run(() =>
        {
            ResourceStore.RegisterGlobal(UIRoot, BuildRoot, Rect);
            ResourceStore.RegisterGlobal(Misc + "PopupDimmer", BuildPopupDimmer, Rect);
            ResourceStore.RegisterGlobal(Misc + "Toast", BuildToast, Rect);
            ResourceStore.RegisterGlobal(Misc + "PopText", BuildPopText, Rect);
            ResourceStore.RegisterGlobal("Tooltip/ToolTip1", BuildToolTip1, Rect);
            // The last path segment is the enum member's name, so renaming a member moves its
            // template. The lobby entry is built with Page1, the one case here where page class
            // and enum name differ.
            ResourceStore.RegisterGlobal("01_Prefab/UI/Page/" + nameof(EUiPage.LobbyPage), r => BuildSamplePage<Page1>(r, "Lobby"), Rect);
            ResourceStore.RegisterGlobal("01_Prefab/UI/Page/" + nameof(EUiPage.Page2), r => BuildSamplePage<Page2>(r, "Page 2"), Rect);
            ResourceStore.RegisterGlobal("01_Prefab/UI/Page/" + nameof(EUiPage.Page3), r => BuildSamplePage<Page3>(r, "Page 3"), Rect);
            ResourceStore.RegisterGlobal("01_Prefab/UI/Page/" + nameof(EUiPage.Page4), r => BuildSamplePage<Page4>(r, "Page 4"), Rect);
            ResourceStore.RegisterGlobal("01_Prefab/UI/Popup/" + nameof(EUiPopup.Popup1), r => BuildSamplePopup<Popup1>(r, "Popup 1", true), Rect);
            ResourceStore.RegisterGlobal("01_Prefab/UI/Popup/" + nameof(EUiPopup.Popup2), r => BuildSamplePopup<Popup2>(r, "Popup 2", false), Rect);
            ResourceStore.RegisterGlobal("01_Prefab/UI/Popup/" + nameof(EUiPopup.Popup3), r => BuildSamplePopup<Popup3>(r, "Popup 3", true), Rect);
        });
    }

    /// <summary>Spawns the widget root like the boot does (templates registered first) and returns its manager.</summary>
    public static UiManager SpawnRoot(EngineHost host)
    {
        Register();
        // Checked per host, unlike the global entries above: an effect already known under this
        // name is kept, and the ring is only the fallback.
        if (!host.Resources.HasTemplate(TouchReaction.EffectFolder + "Fx_UI_Touch"))
            host.Resources.RegisterTemplate(TouchReaction.EffectFolder + "Fx_UI_Touch", BuildTouchRing, Rect);
        var root = host.Pool.Spawn(UIRoot, Vector3.Zero, Quaternion.Identity, null);
        // Fails at once if the root lacks its manager, so callers never get null. Registration
        // happens once, but each call asks the pool for another root.
        return root.GetComponent<UiManager>() ?? throw new InvalidOperationException($"the widget root {UIRoot} has no UiManager");
    }

    private static void BuildRoot(SceneObject root)
    {
        root.Layer = Layers.UI;
        // Laid out at the reference size, so positions taken while building match the canvas.
        root.WidgetRect().SizeDelta = ReferenceCanvas.Size;
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0;
        root.AddComponent<UiCamera>();
        root.AddComponent<RenderTextureMng>();
        root.AddComponent<TimeManager>();
        // The full-size layers are added back to front, so a layer's place in this sequence
        // decides what it covers. Moving one of these lines changes what shows on top.
        var units = UiBuild.Stretch(root.AddChild("UIUnit"));
        var topBar = UiBuild.Stretch(root.AddChild("TopBar"));
        // Tutorials play above every page and popup, below tooltips, toasts and the touch ring.
        var tutorial = UiBuild.Stretch(root.AddChild("TutorialUiManager"));
        var tutorialLayer = tutorial.AddComponent<TutorialUiManager>();
        var tips = UiBuild.Stretch(root.AddChild("ToolTip"));
        tips.AddComponent<ToolTipManager>();
        // Toasts: a message is read over whatever is open, a tutorial's shade and dialog included.
        var units2 = UiBuild.Stretch(root.AddChild("UIUnit2"));
        var touch = UiBuild.Stretch(root.AddChild("TouchReaction"));
        touch.AddComponent<TouchReaction>();
        var dim = root.AddChild("UiDimmer");
        UiBuild.Blocker(dim, UiColor.Clear);
        dim.AddComponent<UiDimmer>();
        // Switched off only after it is fully built, so the blocker covers nothing until something
        // activates the object; the network dimmer below follows the same pattern.
        dim.SetActive(false);
        var net = root.AddChild("NetProgressDimmer");
        UiBuild.Blocker(net, new UiColor(0, 0, 0, 0.45f));
        net.AddComponent<NetProgressDimmer>();
        UiBuild.Image(net, "Spinner", "ring", UiAtlases.Palette.Gold, new Vector2(90, 90));
        net.SetActive(false);

        // Top bar: the back button at the top-left and the quick menu at the top-right slide in from outside.
        var bar = topBar.AddComponent<TopBarMng>();
        var back = UiBuild.Button(topBar, "BackBtn", "btn_return", null, new Vector2(84, 84));
        back.Object.WidgetRect().Place(new Vector2(0, 1), new Vector2(16, -16), new Vector2(84, 84));
        back.OnClick.AddListener(bar.OnClickPageBack);
        // Must follow Place, because the tweener takes the current position as its open one. The
        // button spans 16 to 100 from the left edge; moved by -200 it spans -184 to -100, wholly
        // outside. The quick menu mirrors this on the right.
        bar.UiTweenBackBtn = SlideTweener(back.Object, new Vector3(-200, 0, 0));
        var quick = UiBuild.Button(topBar, "QuickMenuBtn", "btn_menu", null, new Vector2(84, 84));
        quick.Object.WidgetRect().Place(new Vector2(1, 1), new Vector2(-16, -16), new Vector2(84, 84));
        bar.UiTweenQuickMenu = SlideTweener(quick.Object, new Vector3(200, 0, 0));

        // Added once the layers exist, since its fields point at them: UIUnit becomes _tranMy and
        // UIUnit2, the toast layer, becomes _tranUIUnit2.
        var mgr = root.AddComponent<UiManager>();
        mgr._tranMy = units.Transform;
        mgr._tranUIUnit2 = units2.Transform;
        mgr._tutorialUiManager = tutorialLayer;
        mgr._spriteAtlas = UiAtlases.All;
    }

    /// <summary>A tweener that slides a button from an offset to where the template put it.</summary>
    private static UiUniTweener SlideTweener(SceneObject o, Vector3 hiddenOffset)
    {
        var tw = o.AddComponent<UiUniTweener>();
        var home = o.Transform.LocalPosition;
        tw.TweenTarget = o;
        tw.TweenType = ETweenType.Position;
        tw.VtO = home;
        tw.VFrom = home + hiddenOffset;
        tw.OpenEase = Ease.OutCubic;
        tw.Opend = false;
        // Parks the button at the hidden end, so that its position agrees with Opend being false
        // before any tween has run.
        o.Transform.LocalPosition = tw.VFrom;
        return tw;
    }

    private static void BuildPopupDimmer(SceneObject root)
    {
        UiBuild.Blocker(root, new UiColor(0.02f, 0.03f, 0.06f, 0.62f));
        root.AddComponent<EventTrigger>();
        root.AddComponent<PopupDimmer>();
    }

    private static void BuildToast(SceneObject root)
    {
        UiBuild.Stretch(root);
        // A toast stretches over the whole layer, so it must let touches through to the page
        // below.
        root.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var bg = UiBuild.Image(root, "Bg", "toast_bg", null, new Vector2(600, 96));
        bg.RaycastTarget = false;
        var t = UiBuild.Text(bg.Object, "Text", "", 30, UiBuild.TextLight);
        // The insets leave 600 - 48 = 552 by 96 - 16 = 80 for the message; a long one shrinks from
        // size 30 down to 16 at the least.
        UiBuild.Stretch(t.Object, 24, 8, 24, 8);
        t.BestFit = true; t.MaxSize = 30; t.MinSize = 16;
        root.AddComponent<Toast>().content = t;
    }

    private static void BuildPopText(SceneObject root)
    {
        root.WidgetRect().SizeDelta = new Vector2(240, 60);
        var t = UiBuild.Text(root, "Text", "", 36, UiColor.White, TextAnchor.MiddleCenter, new Vector2(240, 60));
        // Without wrapping, a text wider than the 240 box stays on one line instead of breaking.
        t.Outline = 2f; t.Wrap = false;
        root.AddComponent<PopText>()._textMesh = t;
    }

    private static void BuildToolTip1(SceneObject root)
    {
        root.WidgetRect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 110));
        var bg = UiBuild.Image(root, "Bg", "tooltip_bg", null, new Vector2(280, 110));
        bg.RaycastTarget = false;
        var t = UiBuild.Text(bg.Object, "Text", "", 24, UiBuild.TextDark);
        UiBuild.Stretch(t.Object, 16, 10, 16, 10);
        // ToolTipText looks for ToolTip1 on its own object and does nothing until it finds it, so
        // both components belong on the root and not on the label.
        root.AddComponent<ToolTipText>().label = t;
        root.AddComponent<ToolTip1>();
    }

    private static void BuildTouchRing(SceneObject root)
    {
        root.WidgetRect().SizeDelta = new Vector2(90, 90);
        var img = root.AddComponent<Image>();
        img.Sprite = UiAtlases.GetSprite("ring");
        img.Color = UiAtlases.Palette.Gold;
        // The ring appears where the finger is, so it must not catch touches itself.
        img.RaycastTarget = false;
        root.AddComponent<UiTouchRing>();
    }

    private static void BuildSamplePage<T>(SceneObject root, string title) where T : Page, new()
    {
        UiBuild.Stretch(root);
        var bg = root.AddComponent<Image>();
        bg.Sprite = UiAtlases.GetSprite("white");
        bg.Color = UiAtlases.Palette.Ink;
        // TextGallery finds this label by the name "Title" directly under the page to replace its
        // text and font, so keep both the name and the level.
        UiBuild.Text(root, "Title", title, 44, UiAtlases.Palette.Gold, pos: new Vector2(0, 520), box: new Vector2(600, 80));
        var page = root.AddComponent<T>();
        page.HideTopBarButtons(back: false, quickMenu: true);
        var tw = root.AddComponent<UiUniTweener>();
        tw.TweenTarget = root;
        tw.TweenType = ETweenType.Alpha;
        // The page holds the tweener that fades its whole root; a popup's tweener scales only the
        // panel.
        page._uiTw = tw;
    }

    private static void BuildSamplePopup<T>(SceneObject root, string title, bool closeOnDim) where T : Popup, new()
    {
        UiBuild.Stretch(root);
        var panel = UiBuild.Image(root, "Panel", "panel_dark", null, new Vector2(560, 420));
        UiBuild.Text(panel.Object, "Title", title, 36, UiAtlases.Palette.Gold, pos: new Vector2(0, 150), box: new Vector2(500, 60));
        var body = UiBuild.Text(panel.Object, "Content", "", 28, UiBuild.TextLight, TextAnchor.MiddleCenter, new Vector2(480, 160), new Vector2(0, 20));
        body.RaycastTarget = false;
        // Added before the buttons because both of them, close and OK, take this popup's OnBtnBack
        // as their handler.
        var popup = root.AddComponent<T>();
        popup._isClosePressDim = closeOnDim;
        UiBuild.Button(panel.Object, "CloseBtn", "btn_exit_s", null, new Vector2(56, 56), new Vector2(250, 180), popup.OnBtnBack);
        UiBuild.Button(panel.Object, "OkBtn", "popupBtnConfirm", "OK", new Vector2(220, 84), new Vector2(0, -140), popup.OnBtnBack);
        var tw = root.AddComponent<UiUniTweener>();
        // The target is the panel and not the root, so the stretched root keeps its size while the
        // panel scales.
        tw.TweenTarget = panel.Object;
        tw.TweenType = ETweenType.Scale;
        popup._uiTw = tw;
    }
}
