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
    public static PopupDimmer Current { get => HostSlot<PopupDimmer>.Get(); set => HostSlot<PopupDimmer>.Set(value); }
    public EventTrigger _trigger;
    private Transform __trans;
    private RectTransform __rt;
    public Transform _trans => __trans ??= Transform;
    public RectTransform _rt => __rt ??= Transform as RectTransform;

    /// <summary>The popup the dimmer lies under now.</summary>
    public Popup AttachedTo { get; private set; }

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
    public static UiDimmer Current { get => HostSlot<UiDimmer>.Get(); set => HostSlot<UiDimmer>.Set(value); }
    private Transform __trans;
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
    public static NetProgressDimmer Current { get => HostSlot<NetProgressDimmer>.Get(); set => HostSlot<NetProgressDimmer>.Set(value); }
    private Transform __trans;
    public Transform _trans => __trans ??= Transform;
    public SceneObject _obj => Object;

    protected override void OnCreate() => Current = this;
    public void OnActive() { _obj.SetActive(true); SetSiblingAtLast(); }
    public void OffActive() => _obj.SetActive(false);
    public void SetSiblingAtLast() => _trans.SetAsLastSibling();
}

/// <summary>
/// Plays a unit's open and close tween (scale, position or opacity of <see cref="TweenTarget"/>) and holds
/// the input blocker until shortly before the tween ends.
/// </summary>
public class UiUniTweener : Component
{
    public SceneObject TweenTarget;
    public ETweenType TweenType = ETweenType.Scale;
    public ETweenSceenInType TweenScreenInType = ETweenSceenInType.None;
    public AnimationCurve OpenTwAc;
    public AnimationCurve CloseTwAc;
    public Vector3 VFrom = new(0.8f, 0.8f, 1f);
    public Vector3 VtO = Vector3.One;
    public float FTwDuration = 0.2f;
    public bool Opend;

    /// <summary>Ease used when no curve is set.</summary>
    public Ease OpenEase = Ease.OutBack;
    public Ease CloseEase = Ease.InQuad;

    private Tween _tween;

    public virtual void OpenTween()
    {
        var blocker = UiDimmer.Current;
        if (blocker != null && !blocker.IsDestroyed) blocker.OnActive();
        if (TweenTarget == null)
        {
            if (blocker != null && !blocker.IsDestroyed) blocker.OffActive();
            return;
        }
        Opend = true;
        if (TweenScreenInType != ETweenSceenInType.None)
        {
            var screen = CanvasSize();
            VFrom = TweenScreenInType switch
            {
                ETweenSceenInType.Up => new Vector3(0, -screen.Y, 0),
                ETweenSceenInType.Down => new Vector3(0, screen.Y, 0),
                ETweenSceenInType.Left => new Vector3(screen.X, 0, 0),
                ETweenSceenInType.Right => new Vector3(-screen.X, 0, 0),
                _ => VFrom,
            };
        }
        _tween = Play(TweenType == ETweenType.Alpha ? Vector3.Zero : VFrom, TweenType == ETweenType.Alpha ? Vector3.One : VtO, OpenTwAc, OpenEase);
        StartEndTween();
    }

    public virtual Tween CloseTween()
    {
        var blocker = UiDimmer.Current;
        blocker?.OnActive();
        if (TweenTarget == null)
        {
            blocker?.OffActive();
            return null;
        }
        Opend = false;
        _tween = Play(TweenType == ETweenType.Alpha ? Vector3.One : VtO, TweenType == ETweenType.Alpha ? Vector3.Zero : VFrom, CloseTwAc, CloseEase);
        StartEndTween();
        return _tween;
    }

    private Tween Play(Vector3 from, Vector3 to, AnimationCurve curve, Ease ease)
    {
        var runner = TweenRunner.Of(Host);
        // A new open or close replaces one still running, so an old close cannot hide a reopened unit.
        runner.Kill(TweenTarget);
        var target = TweenTarget;
        Tween t = TweenType switch
        {
            ETweenType.Alpha => Tweens.FadeObject(target, from.X, to.X, FTwDuration),
            ETweenType.Position => Tweens.LocalMove(target.Transform, from, to, FTwDuration),
            _ => Tweens.Scale(target.Transform, from, to, FTwDuration),
        };
        if (curve != null) t.SetCurve(curve); else t.SetEase(ease);
        // Widget tweens run in real time: they must finish while game time is stopped.
        t.SetUpdate(true);
        return t;
    }

    private Vector2 CanvasSize()
    {
        var canvas = Object.GetComponentInParent<Canvas>();
        return canvas?.RectTransform?.Size ?? UiSystem.Of(Host).ScreenSize;
    }

    private void StartEndTween()
    {
        // Run by the host, not this object: the unit may be closed before the wait ends and the blocker must still lift.
        Host.Routines.Start(null, EndTween());
    }

    private IEnumerator EndTween()
    {
        yield return new WaitRealSeconds(Math.Max(0, FTwDuration - 0.05f));
        var blocker = UiDimmer.Current;
        if (blocker != null && !blocker.IsDestroyed) blocker.OffActive();
    }

    public void SetOpend()
    {
        if (TweenTarget == null) return;
        TweenRunner.Of(Host).Kill(TweenTarget);
        if (TweenType == ETweenType.Position) TweenTarget.Transform.LocalPosition = VtO;
        else if (TweenType == ETweenType.Scale) TweenTarget.Transform.LocalScale = VtO;
        // A faded-out unit shown again must be visible: the open pose of a fade is full opacity.
        else Tweens.SetAlpha(TweenTarget, 1f);
        Opend = true;
    }

    public void SetClosed()
    {
        if (TweenTarget == null) return;
        if (TweenType == ETweenType.Position) TweenTarget.Transform.LocalPosition = VFrom;
        else if (TweenType == ETweenType.Scale) TweenTarget.Transform.LocalScale = VFrom;
        else Tweens.SetAlpha(TweenTarget, 0f);
        Opend = false;
    }

    public void DestroyTween()
    {
        if (TweenTarget != null) TweenRunner.Of(Host).ClearCallbacks(TweenTarget);
    }
}

/// <summary>The optional bar over the pages: a back button and a quick-menu button that slide in and out.</summary>
public class TopBarMng : Component
{
    public static TopBarMng Current { get => HostSlot<TopBarMng>.Get(); set => HostSlot<TopBarMng>.Set(value); }
    public UiUniTweener UiTweenBackBtn;
    public UiUniTweener UiTweenQuickMenu;

    protected override void OnCreate() => Current = this;
    protected override void OnDestroy() { if (Current == this) Current = null; }

    public void OnBackBtn() { if (UiTweenBackBtn != null && !UiTweenBackBtn.Opend) UiTweenBackBtn.OpenTween(); }
    public void OffBackBtn() { if (UiTweenBackBtn != null && UiTweenBackBtn.Opend) UiTweenBackBtn.CloseTween(); }
    public void OnQuickMenuBtn() { if (UiTweenQuickMenu != null && !UiTweenQuickMenu.Opend) UiTweenQuickMenu.OpenTween(); }
    public void OffQuickMenuBtn() { if (UiTweenQuickMenu != null && UiTweenQuickMenu.Opend) UiTweenQuickMenu.CloseTween(); }
    public void OnClickPageBack() => UiManager.Instance?.PopPage();
}
