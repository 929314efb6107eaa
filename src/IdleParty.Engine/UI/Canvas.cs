using System.Numerics;

namespace IdleParty.Engine.UI;

/// <summary>
/// The root of a widget tree, drawn over the 3-D view. Its rectangle is the screen size divided by the
/// scaler's factor, centred on the origin; canvases draw in <see cref="SortOrder"/>.
/// </summary>
public class Canvas : Component
{
    public int SortOrder { get; set; }
    public RectTransform? RectTransform => Transform as RectTransform;
    private RectTransform Root => RectTransform ?? throw new InvalidOperationException($"canvas '{Name}' is not on a widget object");
    /// <summary>Canvas units to screen pixels.</summary>
    public float ScaleFactor { get; internal set; } = 1f;
    /// <summary>The camera the widgets are seen through (tooltips are placed with it); not used for drawing.</summary>
    public object? WorldCamera { get; set; }

    /// <summary>Pointer targets found by the last layout of this canvas, in drawing order.</summary>
    internal readonly List<UiSystem.Hit> LaidOutHits = new();
    /// <summary>False until the widget system lays the canvas out after it was switched on.</summary>
    internal bool LaidOut;
    /// <summary>Laid out since its pointer targets were last collected.</summary>
    internal bool HitsStale = true;

    protected internal override void OnEnable()
    {
        LaidOut = false;
        UiSystem.Of(Host).Register(this);
    }
    protected internal override void OnDisable() => Host.GetSystem<UiSystem>()?.Unregister(this);
    protected internal override void OnDestroy() => Host.GetSystem<UiSystem>()?.Unregister(this);

    /// <summary>Sizes the root to the screen as the scaler sees it (run by the widget system every frame).</summary>
    internal void Fit(Vector2 screen)
    {
        var scaler = Object.GetComponent<CanvasScaler>();
        ScaleFactor = scaler?.ScaleFactorFor(screen) ?? 1f;
        var rt = RectTransform;
        if (rt is null) return;
        var size = screen / ScaleFactor;
        if (rt.SizeDelta != size || rt.Pivot != new Vector2(0.5f, 0.5f))
        {
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = size;
        }
    }

    /// <summary>A screen point (pixels, y down) in canvas space.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var r = Root.Rect;
        return new Vector2(screen.X / ScaleFactor + r.X, r.YMax - screen.Y / ScaleFactor);
    }

    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        var r = Root.Rect;
        return new Vector2((canvas.X - r.X) * ScaleFactor, (r.YMax - canvas.Y) * ScaleFactor);
    }
}

/// <summary>
/// Keeps layouts made for the reference resolution (720 x 1280) on screens of other shapes: the canvas is
/// scaled by the screen's width ratio, its height ratio, or a blend of the two in log space.
/// </summary>
public class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(ReferenceCanvas.Width, ReferenceCanvas.Height);
    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ScaleFactorFor(Vector2 screen)
    {
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        var lw = MathF.Log2(screen.X / ReferenceResolution.X);
        var lh = MathF.Log2(screen.Y / ReferenceResolution.Y);
        return MathF.Pow(2, lw + (lh - lw) * Math.Clamp(MatchWidthOrHeight, 0, 1));
    }
}

/// <summary>Fades everything below it and decides whether it catches the pointer and reacts to it.</summary>
public class CanvasGroup : Component
{
    private float _alpha = 1f;
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    private bool _layBlocksRaycasts = true;
    /// <summary>False lets the pointer pass through everything below.</summary>
    public bool BlocksRaycasts { get => _layBlocksRaycasts; set => LayoutChange.Set(this, ref _layBlocksRaycasts, value); }
    private bool _layInteractable = true;
    /// <summary>False keeps controls below from reacting (they still block the pointer).</summary>
    public bool Interactable { get => _layInteractable; set => LayoutChange.Set(this, ref _layInteractable, value); }
}

/// <summary>Clips what lies below it to its rectangle (scroll views), for drawing and for the pointer.</summary>
public class RectMask : Component
{
    private Edges _layPadding;
    public Edges Padding { get => _layPadding; set => LayoutChange.Set(this, ref _layPadding, value); }
}
