using System.Collections;
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Util;

namespace IdleParty.Game.Ui.Framework;

/// <summary>Base of the full-screen touch catchers.</summary>
public class Dimmer : Component { }

/// <summary>
/// The one dimmer of the game, moved directly under the top popup. A touch on it closes that popup when
/// the popup asks for it; otherwise it only swallows the touch.
/// </summary>
public class PopupDimmer : Dimmer
{
    public static PopupDimmer? Current { get => HostSlot<PopupDimmer>.Get(); private set => HostSlot<PopupDimmer>.Set(value); }
    public EventTrigger? _trigger;
    private Transform? __trans;
    private RectTransform? __rt;
    public Transform _trans => __trans ??= Transform;
    public RectTransform? _rt => __rt ??= Transform as RectTransform;

    /// <summary>The popup the dimmer lies under now.</summary>
    public Popup? AttachedTo { get; private set; }

    protected override void OnCreate()
    {
        Current = this;
        _trigger ??= Object.GetOrAddComponent<EventTrigger>();
    }

    /// <summary>Puts the dimmer directly under the popup, recreating it when it was lost.</summary>
    public static void SetPopup(Popup popup, string dimmerPath = "01_Prefab/UI/Misc/PopupDimmer")
    {
        var mgr = UiManager.Instance;
        if (mgr == null) return;
        if (Current == null || Current.IsDestroyed || !Current.Object.IsAlive || Current.Host != popup.Host)
        {
            Current = null;
            var path = string.IsNullOrEmpty(dimmerPath) ? "01_Prefab/UI/Misc/PopupDimmer" : dimmerPath;
            if (!popup.Host.Resources.HasTemplate(path)) return;
            var obj = popup.Host.Pool.Spawn(path, Vector3.Zero, Quaternion.Identity, null);
            Current ??= obj.GetComponent<PopupDimmer>();
            if (Current == null) return;
        }
        Current.Attach(popup, mgr._tranMy);
    }

    public void SetPopup(Popup popup) => SetPopup(popup, popup.PopupDimmerPath);

    private void Attach(Popup popup, Transform parent)
    {
        if (!Object.ActiveSelf) Object.SetActive(true);
        if (_trans.Parent != parent) _trans.SetParent(parent, false);
        // Directly under the popup, which goes last: a popup still fading out above stays under the dimmer.
        _trans.SetAsLastSibling();
        popup.Transform.SetAsLastSibling();
        _trans.LocalScale = Vector3.One;
        if (_rt != null)
        {
            _rt.AnchorMin = Vector2.Zero; _rt.AnchorMax = Vector2.One;
            _rt.OffsetMin = Vector2.Zero; _rt.OffsetMax = Vector2.Zero;
        }
        var lp = _trans.LocalPosition;
        _trans.LocalPosition = new Vector3(lp.X, lp.Y, 0);
        AttachedTo = popup;
        _trigger ??= Object.GetOrAddComponent<EventTrigger>();
        _trigger.Triggers.Clear();
        if (popup._isClosePressDim)
            _trigger.Triggers.Add(UiTools.GetEventTrigerEntry(EventTriggerType.PointerClick, popup.OnBtnBack));
    }

    /// <summary>Takes the dimmer off the canvas.</summary>
    public void LosPopup()
    {
        AttachedTo = null;
        _trigger?.Triggers.Clear();
        _trans.SetParent(null, false);
    }
}

/// <summary>The full-screen input blocker shown while open and close tweens play, and by dimmed toasts.</summary>
public class UiDimmer : Dimmer
{
    public static UiDimmer? Current { get => HostSlot<UiDimmer>.Get(); set => HostSlot<UiDimmer>.Set(value); }
    private Transform? __trans;
    public Transform _trans => __trans ??= Transform;
    public SceneObject _obj => Object;

    protected override void OnCreate() => Current = this;

    public void OnActive()
    {
        _obj.SetActive(true);
        SetSiblingAtLast();
    }

    public void OffActive() => _obj.SetActive(false);
    public void SetSiblingAtLast() => _trans.SetAsLastSibling();

    /// <summary>True while the blocker swallows touches.</summary>
    public bool IsBlocking => _obj.ActiveInHierarchy;
}

/// <summary>A blocker for waiting on the network; nothing in the game turns it on.</summary>
public class NetProgressDimmer : Dimmer
{
    public static NetProgressDimmer? Current { get => HostSlot<NetProgressDimmer>.Get(); set => HostSlot<NetProgressDimmer>.Set(value); }
    private Transform? __trans;
    public Transform _trans => __trans ??= Transform;
    public SceneObject _obj => Object;

    protected override void OnCreate() => Current = this;
    public void OnActive() { _obj.SetActive(true); SetSiblingAtLast(); }
    public void OffActive() => _obj.SetActive(false);
    public void SetSiblingAtLast() => _trans.SetAsLastSibling();
}
