using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Util;

namespace IdleParty.Game.Ui.Framework;

/// <summary>The camera the widgets are seen through; tooltips ask it for viewport points.</summary>
public class UiCamera : Component
{
    public static UiCamera? Current { get => HostSlot<UiCamera>.Get(); private set => HostSlot<UiCamera>.Set(value); }
    public object? Camera;

    protected override void OnCreate() => Current = this;
    protected override void OnDestroy() { if (Current == this) Current = null; }

    /// <summary>The point of a widget's pivot in the viewport (0..1, from the bottom-left of the canvas).</summary>
    public Vector3 WorldToViewportPoint(Transform t)
    {
        if (t is not RectTransform rt) return new Vector3(0.5f, 0.5f, 0);
        var root = rt;
        while (root.ParentRect != null) root = root.ParentRect;
        var p = rt.PointTo(root, Vector2.Zero);
        var r = root.Rect;
        return new Vector3((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height, 0);
    }
}
