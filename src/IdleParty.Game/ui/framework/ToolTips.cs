/*
 * Shows tooltips on request and closes them again. ToolTipButton turns pointer press and release
 * into Push and Pop on the current ToolTipManager. Push reuses or loads a tooltip, activates it,
 * places it against the asking widget and hands it its parameters, in that order. The manager's
 * list gives Pop and GetLastUiToolTip the newest tooltip, and it is also where Push looks for an
 * instance to reuse.
 */
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Util;

namespace IdleParty.Game.Ui.Framework;

/// <summary>Opens tooltips beside the widget that asked, on the side that faces the screen centre.</summary>
public class ToolTipManager : Component
{
    public enum EDirectionType { None = 0, Left = 1, Right = 2, Top = 3, Bottom = 4, Auto = 5 }
    public enum EPointType { None = 0, WidthWidget = 1, WidthFinger = 2 }

    public static ToolTipManager? Current { get => HostSlot<ToolTipManager>.Get(); private set => HostSlot<ToolTipManager>.Set(value); }
    public string TooltipAssetPath = "Tooltip/";
    public List<Transform> _listTooltips = new();
    // Defaults to the manager's own transform in OnCreate, before any tip is pushed.
    public Transform _tranMy = null!;

    protected override void OnCreate()
    {
        Current = this;
        _tranMy ??= Transform;
    }

    /// <summary>
    /// Clears the slot just when it still points here, so destroying an old manager cannot
    /// unregister one created after it.
    /// </summary>
    protected override void OnDestroy() { if (Current == this) Current = null; }

    public ToolTip? Push(EUiTooltip toolTipType, RectTransform? rt, EDirectionType directionType, EPointType pointType, params object[] param)
    {
        // The name is the reuse key: a loaded instance is renamed to it, and a later Push of the
        // same type finds that instance in the list by this name.
        var name = toolTipType + "(Clone)";
        ToolTip? tip = null;
        foreach (var t in _listTooltips)
            if (t != null && t.Object.IsAlive && t.Object.Name == name) { tip = t.Object.GetComponent<ToolTip>(); break; }
        if (tip == null)
        {
            tip = UiManager.GetAsset<ToolTip>(EUiType.Tooltip, TooltipAssetPath, toolTipType.ToString(), _tranMy);
            if (tip == null) return null;
            tip.Object.Name = name;
        }
        _listTooltips.Add(tip.Transform);
        tip.Object.SetActive(true);
        tip.Transform.SetAsLastSibling();
        // Placement comes before Init, so it works with the box measured before the parameters
        // arrive. A null target leaves the tooltip where it is.
        SetPosition(tip, rt);
        tip.Init(param ?? Array.Empty<object>());
        return tip;
    }

    public void Pop()
    {
        if (_listTooltips.Count == 0) return;
        var last = _listTooltips[^1];
        // Close deactivates the object and the entry stays listed, which is what lets the next
        // Push reuse it.
        last?.Object.GetComponent<ToolTip>()?.Close();
    }

    public ToolTip? GetLastUiToolTip() => _listTooltips.Count == 0 ? null : _listTooltips[^1]?.Object.GetComponent<ToolTip>();

    /// <summary>Which side the tooltip goes for a viewport point (0..1): towards the screen centre.</summary>
    public static EDirectionType SideFor(Vector2 viewport)
    {
        // Degrees around the screen centre, moved into the range above 0 up to 360. Point (0.9,
        // 0.5) gives 0, becomes 360 and returns Left; (0.5, 0.9) gives 90 and returns Bottom. The
        // exact centre also yields 0 and so Left.
        var angle = MathF.Atan2(viewport.Y - 0.5f, viewport.X - 0.5f) * 180f / MathF.PI;
        if (angle <= 0) angle += 360f;
        if (angle <= 45f || angle > 315f) return EDirectionType.Left;
        if (angle <= 135f) return EDirectionType.Bottom;
        if (angle <= 225f) return EDirectionType.Right;
        return EDirectionType.Top;
    }

    public void SetPosition(ToolTip? tooltip, RectTransform? target)
    {
        if (tooltip == null || target == null) return;
        var cam = UiCamera.Current;
        var vp = cam != null ? cam.WorldToViewportPoint(target) : new UiCamera().WorldToViewportPoint(target);
        switch (SideFor(new Vector2(vp.X, vp.Y)))
        {
            case EDirectionType.Left: SetLeft(tooltip, target); break;
            case EDirectionType.Bottom: SetBottom(tooltip, target); break;
            case EDirectionType.Right: SetRight(tooltip, target); break;
            default: SetTop(tooltip, target); break;
        }
    }

    /// <summary>The target's box in the tooltip parent's space (the same numbers when both share a parent).</summary>
    private static UiBounds TargetBounds(ToolTip tooltip, RectTransform target)
    {
        // The box is measured again on each call, since a stored one may predate a move of the
        // widget. A widget without a Ui component gets one here.
        var ui = target.Object.GetComponent<Ui>() ?? target.Object.AddComponent<Ui>();
        ui.UpdateBounceInfo();
        var b = ui.Bounds;
        if (target.ParentRect is { } tp && tooltip.Transform.Parent is RectTransform pp && tp != pp && tp.Root == pp.Root)
        {
            // The two converted corners are sorted again below, because a flipped or rotated
            // parent can swap which one is smaller. UiBounds is a struct, so the widget's own
            // Bounds stays unchanged.
            var min = tp.PointTo(pp, new Vector2(b.min.X, b.min.Y));
            var max = tp.PointTo(pp, new Vector2(b.max.X, b.max.Y));
            b.SetMinMax(new Vector3(Vector2.Min(min, max), 0), new Vector3(Vector2.Max(min, max), 0));
        }
        return b;
    }

    public void SetLeft(ToolTip tooltip, RectTransform target)
    {
        if (tooltip.Transform is not RectTransform) return;
        var t = TargetBounds(tooltip, target); var b = tooltip.Bounds;
        // The tooltip's right edge meets the target's left edge and the centres line up
        // vertically. With t.min.X = 100 and b.max.X = 80 the tooltip goes to x = 20, and 20 + 80
        // is 100 again.
        tooltip.Transform.LocalPosition = new Vector3(t.min.X - b.max.X, t.center.Y - b.center.Y, 0);
    }

    public void SetBottom(ToolTip tooltip, RectTransform target)
    {
        if (tooltip.Transform is not RectTransform) return;
        var t = TargetBounds(tooltip, target); var b = tooltip.Bounds;
        // Here the tooltip's top edge touches the target's lower edge, with the centres aligned
        // horizontally.
        tooltip.Transform.LocalPosition = new Vector3(t.center.X - b.center.X, t.min.Y - b.max.Y, 0);
    }

    public void SetRight(ToolTip tooltip, RectTransform target)
    {
        if (tooltip.Transform is not RectTransform) return;
        var t = TargetBounds(tooltip, target); var b = tooltip.Bounds;
        tooltip.Transform.LocalPosition = new Vector3(t.max.X - b.min.X, t.center.Y - b.center.Y, 0);
    }

    public void SetTop(ToolTip tooltip, RectTransform target)
    {
        if (tooltip.Transform is not RectTransform) return;
        var t = TargetBounds(tooltip, target); var b = tooltip.Bounds;
        tooltip.Transform.LocalPosition = new Vector3(t.center.X - b.center.X, t.max.Y - b.min.Y, 0);
    }
}

/// <summary>The game's one tooltip: a panel with a line of text.</summary>
public class ToolTip1 : ToolTip
{
    public class Param { public string Str = ""; }
    public Param? _param;

    public override EUiTooltip GetToolTipType() => EUiTooltip.ToolTip1;

    /// <summary>
    /// An empty array, or a first element of another type, leaves _param as it was, so a reused
    /// tooltip keeps the record from its previous Init.
    /// </summary>
    public override void Init(object[] param)
    {
        if (param != null && param.Length > 0 && param[0] is Param p) _param = p;
    }
}

/// <summary>Holds a tooltip open while the widget is pressed.</summary>
public class ToolTipButton : Component
{
    public ToolTipManager.EDirectionType DirType = ToolTipManager.EDirectionType.Auto;
    public ToolTipManager.EPointType PointType = ToolTipManager.EPointType.WidthWidget;
    public EUiTooltip ToolTip = EUiTooltip.ToolTip1;

    protected override void OnBegin()
    {
        var trigger = Object.GetOrAddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerDown, OnPress);
        trigger.Add(EventTriggerType.PointerUp, OnRelease);
    }

    public void OnPress(PointerEventData data)
    {
        Debug.Log("OnPress");
        // A Transform that is not a RectTransform becomes null here, and SetPosition then returns
        // without moving the tooltip.
        ToolTipManager.Current?.Push(EUiTooltip.ToolTip1, Transform as RectTransform, ToolTipManager.EDirectionType.None,
            ToolTipManager.EPointType.None, Array.Empty<object>());
    }

    public void OnRelease(PointerEventData data)
    {
        Debug.Log("OnRelease");
        ToolTipManager.Current?.Pop();
    }
}
