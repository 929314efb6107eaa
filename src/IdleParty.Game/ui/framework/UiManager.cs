using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Localization;
using IdleParty.Game.Util;

namespace IdleParty.Game.Ui.Framework;

/// <summary>
/// The widget stack: pages, each with the popups opened over it, built from templates on first use and
/// reused after (closing only deactivates). Lives on the widget root, kept across scene loads.
/// </summary>
public class UiManager : Component
{
    /// <summary>One page on the stack and the popups opened over it, in push order.</summary>
    public class UiHistory
    {
        public EUiType UiType;
        public UiUnit Unit;
        public List<Popup> _listPopups = new();

        public UiHistory(EUiType type, UiUnit unit) { UiType = type; Unit = unit; }

        public Page? Page => Unit as Page;
        public Popup? TopPopup => _listPopups.Count > 0 ? _listPopups[^1] : null;
    }

    public const string STR_TOAST = "Toast";
    public const string MiscAssetPath = "01_Prefab/UI/Misc/";

    public static UiManager? Instance { get => HostSlot<UiManager>.Get(); private set => HostSlot<UiManager>.Set(value); }

    public Canvas? _canvas;
    public SpriteAtlas[] _spriteAtlas = Array.Empty<SpriteAtlas>();
    public Component? _tutorialUiManager;
    public object? _uiCamera;
    public string PageAssetPath = "01_Prefab/UI/Page/";
    public string PopupAssetPath = "01_Prefab/UI/Popup/";
    public List<UiHistory> _listUiHistory = new();
    public List<Transform> _listPageTrans = new();
    public List<Transform> _listPopupTrans = new();
    // Both default to the root's own transform in OnCreate, which runs before anything is pushed.
    public Transform _tranMy = null!;
    public Transform _tranUIUnit2 = null!;
    private CanvasScaler? _canvasScaler;
    public CanvasScaler? canvasScaler => _canvasScaler ??= Object.GetComponent<CanvasScaler>();

    protected override void OnCreate()
    {
        Instance = this;
        var screen = UiSystem.Of(Host).ScreenSize;
        Debug.Log($"screen {screen.X} x {screen.Y}");
        _canvas = Object.GetComponent<Canvas>();
        _tranMy ??= Transform;
        _tranUIUnit2 ??= Transform;
        if (_spriteAtlas.Length == 0) _spriteAtlas = UiAtlases.All;
        // The blockers start inactive, so they cannot announce themselves: the root does it for them.
        if (Object.GetComponentInChildren<UiDimmer>(true) is { } blocker) UiDimmer.Current = blocker;
        if (Object.GetComponentInChildren<NetProgressDimmer>(true) is { } net) NetProgressDimmer.Current = net;
        if (Transform.Parent == null) Host.Scenes.KeepAcrossLoads(Object);
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    // ---- screen ratios ----

    private static Vector2 ScreenSize => EngineHost.HasCurrent ? UiSystem.Of(EngineHost.Current).ScreenSize : ReferenceCanvas.Size;

    /// <summary>Reference resolution of the root's canvas scaler.</summary>
    public static Vector2 resolution => Instance?.canvasScaler?.ReferenceResolution ?? ReferenceCanvas.Size;
    /// <summary>(reference width / screen width, reference height / screen height).</summary>
    public static Vector2 conventResolutionRatio => resolution / ScreenSize;
    /// <summary>(screen width / reference width, screen height / reference height).</summary>
    public static Vector2 conventResolutionRatio2 => ScreenSize / resolution;
    /// <summary>(reference width / reference height) / (screen width / screen height).</summary>
    public static float widthRate => resolution.X / resolution.Y / (ScreenSize.X / ScreenSize.Y);

    // ---- pages ----

    public void Push(EUiPage pageType, params object[] param)
    {
        param ??= Array.Empty<object>();
        var top = GetLastUiHistory();
        if (top?.Page is { } current && current.GetPageType() == pageType) return;
        var page = FindBeforePage(pageType) ?? FindCreatedPageObj(pageType);
        // A screen that cannot be built must not cost the player the one on show: check before closing it.
        if (page == null && !HasUnitTemplate(PageAssetPath, pageType.ToString())) return;
        if (top?.Page is { } p)
        {
            CloseAllPopups(top);
            p.LoseFocus();
            CloseWithTween(p, p.CloseTween(), p.Close, false);
        }
        if (page == null)
        {
            page = GetAsset<Page>(EUiType.Page, PageAssetPath, pageType.ToString(), _tranMy);
            if (page == null) return;
            _listPageTrans.Add(page.Transform);
        }
        else
        {
            UiCloseMotion.Settle(page);
            page.Object.SetActive(true);
            page.ResumeForPage();
            page.Transform.SetAsLastSibling();
        }
        SetTopBar(page);
        _listUiHistory.Add(new UiHistory(EUiType.Page, page));
        page.Init(param);
        page.OpenTween();
        // The first page is the game coming up: nothing to slide in from.
        if (_listUiHistory.Count > 1) UiMotion.PageIn(page);
    }

    private static void CloseWithTween(UiUnit unit, Tween? tween, Action close, bool back)
    {
        if (tween != null) tween.OnComplete(close);
        else if (unit._uiTw != null || unit is Page { _dontDisable: true }) close();
        else if (unit is Page) UiCloseMotion.PageOut(unit, close, back);
        else UiCloseMotion.PopupOut(unit, close);
    }

    private static void CloseAllPopups(UiHistory entry)
    {
        foreach (var popup in entry._listPopups.ToArray())
        {
            popup.LoseDimmer();
            popup.DestoryView();
            if (popup._uiTw == null) UiCloseMotion.PopupOut(popup, popup.Close); else popup.Close();
        }
        entry._listPopups.Clear();
    }

    private Page? FindBeforePage(EUiPage type)
    {
        foreach (var h in _listUiHistory)
            if (h.UiType == EUiType.Page && h.Page is { } p && !p.IsDestroyed && p.GetPageType() == type) return p;
        return null;
    }

    private Page? FindCreatedPageObj(EUiPage type)
    {
        foreach (var t in _listPageTrans)
            if (t?.Object.GetComponent<Page>() is { } p && !p.IsDestroyed && p.GetPageType() == type) return p;
        return null;
    }

    private static void SetTopBar(Page page)
    {
        var bar = TopBarMng.Current;
        if (bar == null || bar.IsDestroyed) return;
        if (page.HideBackButton) bar.OffBackBtn(); else bar.OnBackBtn();
        if (page.HideQuickMenu) bar.OffQuickMenuBtn(); else bar.OnQuickMenuBtn();
    }

    public void PopPage()
    {
        var top = GetLastUiHistory();
        if (top == null) return;
        if (top.Page is { } p)
        {
            p.Transform.SetSiblingIndex(Transform.ChildCount - 1);
            CloseAllPopups(top);
            p.CloseView();
            var tw = p.CloseTween();
            p.DestoryView();
            CloseWithTween(p, tw, p.Close, true);
        }
        _listUiHistory.RemoveAt(Math.Clamp(_listUiHistory.Count - 1, 0, 999));
        EnableLastPage();
        // The page leaving stays in front of the one it uncovers until its motion ends.
        if (top.Page is { } left && UiCloseMotion.IsClosing(left)) left.Transform.SetAsLastSibling();
    }

    public void Replace(EUiPage pageType, params object[] param)
    {
        PopPage();
        Push(pageType, param);
    }

    public void ReturnPage(EUiPage ePage)
    {
        for (var i = _listUiHistory.Count - 1; i > 0; i--)
        {
            if (_listUiHistory[i].Page is { } p && p.GetPageType() == ePage) break;
            PopPage();
        }
        EnableLastPage();
    }

    public void EnableLastPage()
    {
        var top = GetLastUiHistory();
        if (top?.Page is not { } page) return;
        UiCloseMotion.Settle(page);
        page.Object.SetActive(true);
        page.Transform.SetAsLastSibling();
        page.SetOpend();
        SetTopBar(page);
        top.TopPopup?.SetDimmer();
        page.ResumeForPage();
    }

    public void ReUpdataCurrentPage()
    {
        var top = GetLastUiHistory();
        if (top == null) return;
        top.Unit?.UpdateView();
        foreach (var popup in top._listPopups.ToArray()) popup.UpdateView();
    }

    public UiHistory? GetLastUiHistory() => _listUiHistory.Count > 0 ? _listUiHistory[^1] : null;
    public int GetLastPageIndex() => Math.Clamp(_listUiHistory.Count - 1, 0, 999);
    public Page? GetLastPage() => GetLastUiHistory()?.Unit as Page;
    public Popup? GetLastPopup() => GetLastUiHistory()?.TopPopup;

    public Page? FindPage(EUiPage type)
    {
        foreach (var h in _listUiHistory)
            if (h.UiType == EUiType.Page && h.Unit is Page p && p.GetPageType() == type) return p;
        return null;
    }

    // ---- popups ----

    public Popup? Push(EUiPopup popupType, params object[] param)
    {
        param ??= Array.Empty<object>();
        var entry = GetLastUiHistory();
        if (entry == null)
        {
            Debug.Log("_ch == null");
            return null;
        }
        if (entry.TopPopup is { } current && current.GetPopupType() == popupType) return null;
        Popup? popup = null;
        foreach (var p in entry._listPopups)
            if (!p.IsDestroyed && p.GetPopupType() == popupType) { popup = p; break; }
        Popup? created = null;
        if (popup == null)
            foreach (var t in _listPopupTrans)
                if (t?.Object.GetComponent<Popup>() is { } p && !p.IsDestroyed && p.GetPopupType() == popupType) { created = p; break; }
        if (popup == null && created == null && !HasUnitTemplate(PopupAssetPath, popupType.ToString())) return null;
        entry.TopPopup?.LoseFocus();
        if (popup != null) popup.Transform.SetAsLastSibling();
        else
        {
            popup = created;
            if (popup != null)
            {
                UiCloseMotion.Settle(popup);
                popup.Object.SetActive(true);
                popup.Transform.SetAsLastSibling();
            }
            else
            {
                popup = GetAsset<Popup>(EUiType.Popup, PopupAssetPath, popupType.ToString(), _tranMy);
                if (popup == null) return null;
                _listPopupTrans.Add(popup.Transform);
            }
        }
        entry._listPopups.Add(popup);
        popup.SetFullSize();
        popup.Init(param);
        popup.OpenTween();
        UiMotion.PopupIn(popup);
        popup.SetDimmer();
        return popup;
    }

    public void PopPopup(bool updateAll)
    {
        var entry = GetLastUiHistory();
        if (entry?.TopPopup is not { } q) return;
        var type = q.GetPopupType();
        q.Transform.SetSiblingIndex(Transform.ChildCount - 1);
        q.LoseDimmer();
        q.CloseView();
        var tw = q.CloseTween();
        q.DestoryView();
        CloseWithTween(q, tw, q.Close, true);
        entry._listPopups.RemoveAt(Math.Clamp(entry._listPopups.Count - 1, 0, 999));
        UiUnit receiver = entry.Unit;
        if (entry.TopPopup is { } r)
        {
            r.Object.SetActive(true);
            r.SetOpend();
            r.SetDimmer();
            r.SetFullSize();
            receiver = r;
        }
        receiver?.ResumeForPopup(type, updateAll);
    }

    public void PopPopupAll()
    {
        var entry = GetLastUiHistory();
        if (entry == null) return;
        while (entry._listPopups.Count > 0) PopPopup(false);
    }

    /// <summary>Text of the toast shown when a screen asked for has no template yet.</summary>
    public const string STR_NOT_READY = "준비 중입니다.";

    /// <summary>
    /// Whether a unit's template exists. A missing one is a fault of the build: it is logged as an error and
    /// the player is told the screen is not there yet, and the caller leaves the stack as it is.
    /// </summary>
    private bool HasUnitTemplate(string folder, string name)
    {
        var path = ResourceStore.Join(folder, name);
        if (Host.Resources.HasTemplate(path)) return true;
        Debug.LogError($"no widget template {path}: the screen {name} cannot open");
        if (Host.Resources.HasTemplate(ResourceStore.Join(MiscAssetPath, STR_TOAST))) OpenToast(STR_NOT_READY, false);
        return false;
    }

    /// <summary>Kept for callers of the old confirmation shortcut; does nothing.</summary>
    public void PushComfirmPopup(string titleStr, string mainStr, string noStr, string yesStr, Action yseAc, Action noAc) { }

    /// <summary>The sample lobby page.</summary>
    public void PushIngame() => Push(EUiPage.LobbyPage, new Page1.Param { str = "page1" });

    // ---- toasts and sprites ----

    /// <summary>Shows a toast of a text key (looked up here, once) that fades by itself; <paramref name="onDimmer"/> blocks touches meanwhile.</summary>
    public void OpenToast(string text, bool onDimmer) => OpenToastText(UiText_Localize(text), onDimmer);

    /// <summary>
    /// Shows a toast of a text already in the player's language. Toasts are drawn above every page, popup,
    /// tutorial and overlay: their layer moves to the front of the widget root with each one.
    /// </summary>
    public void OpenToastText(string text, bool onDimmer)
    {
        var obj = Host.Pool.Spawn(MiscAssetPath, STR_TOAST, _tranUIUnit2);
        obj.Transform.LocalScale = Vector3.One;
        if (obj.Transform is RectTransform rt)
        {
            rt.SizeDelta = Vector2.Zero; // the toast template stretches over its parent; its panel sits centred inside
            rt.AnchoredPosition = Vector2.Zero;
        }
        obj.Transform.SetAsLastSibling();
        if (_tranUIUnit2 != Transform) _tranUIUnit2.SetAsLastSibling();
        obj.GetComponent<Toast>()?.SetText(text, onDimmer);
    }

    /// <summary>The one place widget texts are looked up by key.</summary>
    public static string UiText_Localize(string key) => LocalizeText.Get(key);

    public SpriteAtlas? GetAtlas(ESpriteAltars atlas)
    {
        var i = (int)atlas;
        return i >= 0 && i < _spriteAtlas.Length ? _spriteAtlas[i] : null;
    }

    public Sprite? GetSprite(string name)
    {
        foreach (var a in _spriteAtlas)
            if (a?.Contains(name) == true) return a.GetSprite(name);
        // Icons the tables name but the atlases lack are drawn on demand.
        foreach (var a in _spriteAtlas)
            if (a?.GetSprite(name) is { } made) return made;
        return null;
    }

    /// <summary>Builds a unit from its template through the pool, under <paramref name="parent"/>, local position zero and scale one.</summary>
    public static T? GetAsset<T>(EUiType type, string resPath, string resName, Transform parent) where T : class
    {
        var host = parent?.Object.Host ?? EngineHost.Current;
        var path = ResourceStore.Join(resPath, resName);
        if (!host.Resources.HasTemplate(path))
        {
            Debug.LogError($"no widget template {path}");
            return null;
        }
        var obj = host.Pool.Spawn(path, Vector3.Zero, Quaternion.Identity, parent);
        if (obj.Transform.Parent != parent) obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = Vector3.Zero;
        if (type == EUiType.Page && obj.Transform is RectTransform rt)
        {
            rt.OffsetMin = Vector2.Zero;
            rt.OffsetMax = Vector2.Zero;
        }
        obj.Transform.LocalScale = Vector3.One;
        return obj.GetComponent<T>();
    }
}
