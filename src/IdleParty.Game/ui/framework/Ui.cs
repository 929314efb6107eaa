using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Util;

namespace IdleParty.Game.Ui.Framework;

/// <summary>An axis-aligned box given by its centre and half-size.</summary>
public struct UiBounds
{
    public Vector3 center;
    public Vector3 extents;

    public UiBounds(Vector3 center, Vector3 size) { this.center = center; extents = size / 2f; }

    public Vector3 min => center - extents;
    public Vector3 max => center + extents;
    public Vector3 size => extents * 2f;

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        extents = (max - min) / 2f;
        center = min + extents;
    }

    public override string ToString() => $"center {center} extents {extents}";
}

/// <summary>Base of every unit of the widget stack: the box around its graphics and its centre.</summary>
public class Ui : Component
{
    public UiBounds Bounds;
    public Vector2 Center;
    private Transform? __trans;
    public Transform _trans => __trans ??= Transform;

    protected override void OnCreate() => UpdateBounceInfo();

    /// <summary>Recomputes <see cref="Bounds"/> and <see cref="Center"/> from the graphics below.</summary>
    public void UpdateBounceInfo()
    {
        Bounds = UiTools.GetBound(_trans, out var c);
        Center = new Vector2(c.X, c.Y);
    }

    public UiBounds GetBounds() => Bounds;
    public Vector2 GetWidgetCenter() => Center;
    public Vector2 GetUiCenter() => Center + new Vector2(_trans.LocalPosition.X, _trans.LocalPosition.Y);
    public int GetPrevSiblingIndex() => _trans.GetSiblingIndex() - 1;
    public int GetCurSiblingIndex() => _trans.GetSiblingIndex();
    public int GetNextSiblingIndex() => _trans.GetSiblingIndex() + 1;
}

/// <summary>
/// A page, popup or tooltip of the stack. Screens bind labels and buttons by child name with
/// <see cref="Find"/>; the stack calls the virtual steps below as units open, cover and close.
/// </summary>
public abstract class UiUnit : Ui
{
    public Transform[] boneArray = Array.Empty<Transform>();
    public UiUniTweener? _uiTw;

    protected sealed override void OnCreate()
    {
        base.OnCreate();
        _uiTw ??= Object.GetComponent<UiUniTweener>();
        OnAwake();
    }

    protected override void OnEnable() => RisedView();

    /// <summary>Run once at creation; collects every descendant. Overrides must call the base.</summary>
    public virtual void OnAwake()
    {
        boneArray = Object.SelfAndDescendants().Skip(1).Select(o => o.Transform).ToArray();
        Port<IUiUnitWatcher>.Current.Created(this);
    }

    public abstract void Init(object[] param);
    public virtual void RisedView() { }
    public virtual void UpdateView() { }
    public virtual void CloseView() { }
    public virtual void DestoryView() { }
    public virtual void ResumeForPopup(EUiPopup eUiPopup, bool updateAll) { }
    public virtual void ResumeForPage() { }
    public virtual void LoseFocus() { }
    public virtual void OpenTween() { if (_uiTw != null) _uiTw.OpenTween(); }
    public virtual Tween? CloseTween() => _uiTw != null ? _uiTw.CloseTween() : null;

    /// <summary>The first descendant with the object name, or nothing.</summary>
    public Transform? Find(string name)
    {
        foreach (var t in boneArray)
            if (t != null && t.Object.Name == name) return t;
        return null;
    }

    /// <summary>A component on the named descendant, or nothing.</summary>
    public T? Find<T>(string name) where T : class => Find(name)?.Object.GetComponent<T>();

    public void SetOpend() { if (_uiTw != null) _uiTw.SetOpend(); }
    public void SetClosed() { if (_uiTw != null) _uiTw.SetClosed(); }
    public void DestroyTween() { if (_uiTw != null) _uiTw.DestroyTween(); }

    /// <summary>Element 0 of the parameters when it is of the unit's own record type, else nothing.</summary>
    protected static T? ParamOf<T>(object[] param) where T : class =>
        param != null && param.Length > 0 ? param[0] as T : null;
}

/// <summary>A full-screen screen of the stack; one is shown at a time.</summary>
public abstract class Page : UiUnit
{
    public int NId;
    /// <summary>The top bar hides its back button while this page is on top.</summary>
    public bool HideBackButton { get; private set; }
    /// <summary>The top bar hides its quick menu while this page is on top.</summary>
    public bool HideQuickMenu { get; private set; }
    public bool _dontDisable;

    public abstract EUiPage GetPageType();

    /// <summary>Hides the top bar's back button and/or quick menu over this page (a hidden one stays hidden).</summary>
    public void HideTopBarButtons(bool back, bool quickMenu)
    {
        if (back) HideBackButton = true;
        if (quickMenu) HideQuickMenu = true;
    }

    public virtual void OnBtnBack() => UiManager.Instance?.PopPage();

    public void Close()
    {
        DestroyTween();
        if (!_dontDisable) Object.SetActive(false);
    }
}

/// <summary>A dialog stacked over the current page, with the dimmer under it.</summary>
public abstract class Popup : UiUnit
{
    public string PopupDimmerPath = "01_Prefab/UI/Misc/PopupDimmer";
    public bool _isClosePressDim;
    public bool _isFullSize = true;

    public abstract EUiPopup GetPopupType();

    public virtual void OnBtnBack() => UiManager.Instance?.PopPopup(false);
    public virtual void OnBtnBackUpdate() => UiManager.Instance?.PopPopup(true);

    public void Close()
    {
        DestroyTween();
        Object.SetActive(false);
    }

    public void SetDimmer() => PopupDimmer.SetPopup(this, PopupDimmerPath);

    public void LoseDimmer()
    {
        var d = PopupDimmer.Current;
        if (d != null && !d.IsDestroyed && d.AttachedTo == this) d.LosPopup();
    }

    public void SetFullSize()
    {
        if (!_isFullSize || Transform is not RectTransform rt) return;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
    }
}

/// <summary>A tooltip shown while a button is held (see <see cref="ToolTipManager"/>).</summary>
public abstract class ToolTip : UiUnit
{
    public abstract EUiTooltip GetToolTipType();
    public void Close() => Object.SetActive(false);
}

/// <summary>Stateless helpers of the widget stack.</summary>
public static class UiTools
{
    /// <summary>Wraps an action as a one-listener event (a tween's finish callback).</summary>
    public static UiEvent GetEvent(Action act)
    {
        var e = new UiEvent();
        e.AddListener(act);
        return e;
    }

    /// <summary>A pointer-click entry calling <paramref name="act"/>, whatever kind is passed.</summary>
    public static EventTrigger.Entry GetEventTrigerEntry(EventTriggerType trigerType, Action act) =>
        new(EventTriggerType.PointerClick, _ => act?.Invoke());

    public static EventTrigger.Entry GetEventTrigerEntry(EventTriggerType trigerType, Action<PointerEventData> act) =>
        new(trigerType, act);

    /// <summary>
    /// The box around every image and text below <paramref name="trans"/> (inactive ones included), in
    /// the unit's local space moved by its local position; each graphic counts as its size centred on its pivot.
    /// </summary>
    public static UiBounds GetBound(Transform trans, out Vector3 center)
    {
        var min = new Vector3(9999999, 9999999, 0);
        var max = new Vector3(-9999999, -9999999, 0);
        var any = false;
        foreach (var o in trans.Object.SelfAndDescendants())
        {
            if (o.GetComponent<Graphic>() == null || o.Transform is not RectTransform rt) continue;
            var p = GetPointIn(rt, trans) + trans.LocalPosition;
            GetMyOffSet(p, rt.Size, out var lo, out var hi);
            SetBounds(ref min, ref max, lo, hi);
            any = true;
        }
        var b = new UiBounds();
        if (any) b.SetMinMax(min, max); else b.SetMinMax(trans.LocalPosition, trans.LocalPosition);
        center = b.center;
        return b;
    }

    /// <summary>The pivot of a widget in the local space of an ancestor (or any transform under the same canvas).</summary>
    private static Vector3 GetPointIn(RectTransform rt, Transform space)
    {
        if (space is RectTransform srt && rt.Root == srt.Root)
        {
            var p = rt.PointTo(srt, Vector2.Zero);
            return new Vector3(p, 0);
        }
        return space.InverseTransformPoint(rt.Position);
    }

    public static void GetMyOffSet(Vector3 center, Vector2 size, out Vector3 min, out Vector3 max)
    {
        var half = new Vector3(size.X / 2f, size.Y / 2f, 0);
        min = center - half;
        max = center + half;
    }

    public static void SetBounds(ref Vector3 min, ref Vector3 max, Vector3 lo, Vector3 hi)
    {
        if (lo.X < min.X) min.X = lo.X;
        if (lo.Y < min.Y) min.Y = lo.Y;
        if (hi.X > max.X) max.X = hi.X;
        if (hi.Y > max.Y) max.Y = hi.Y;
    }

    /// <summary>The target's local position, taken from its parent's space into <paramref name="topParrent"/>'s local space.</summary>
    public static Vector3 GetLocalPos(RectTransform targetRt, Transform topParrent)
    {
        if (targetRt.ParentRect is { } parent && topParrent is RectTransform top && parent.Root == top.Root)
            return new Vector3(parent.PointTo(top, new Vector2(targetRt.LocalPosition.X, targetRt.LocalPosition.Y)), 0);
        var world = targetRt.Parent?.TransformPoint(targetRt.LocalPosition) ?? targetRt.LocalPosition;
        return topParrent.InverseTransformPoint(world);
    }
}
