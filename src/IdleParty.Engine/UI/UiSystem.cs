using System.Numerics;

namespace IdleParty.Engine.UI;

/// <summary>
/// Runs the widgets of a host. Before each frame it lays the canvases out and hands the pointer to the
/// topmost widget under it (graphics are tested in reverse drawing order, within their clip, below canvas
/// groups that block); after the frame's updates it lays out again and writes the draw list the window
/// backend paints.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    public readonly record struct Hit(Graphic Graphic, Rect ScreenRect, Rect? Clip, Canvas Canvas, bool Interactable);

    private readonly List<Canvas> _canvases = new();
    private readonly List<Hit> _hits = new();
    private readonly DrawList _drawList = new();
    private DrawContext _ctx;

    private PointerEventData _event;
    private bool _pressActive, _dragging;
    private SceneObject _downReceiver, _clickReceiver, _dragReceiver, _hovered;
    private Canvas _pressCanvas;
    private Vector2 _lastCanvasPos;

    public static UiSystem Of(EngineHost host) => host.GetOrAddSystem<UiSystem>();

    /// <summary>After tweens and components, before the frame is drawn.</summary>
    public override int Order => 500;

    /// <summary>Size of the screen the canvases fill, in pixels (the device's canvas; the reference size by default).</summary>
    public Vector2 ScreenSize { get; set; } = ReferenceCanvas.Size;
    /// <summary>How far (canvas units) the pointer must move while down before it counts as a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    public IReadOnlyList<Canvas> Canvases => _canvases;
    public DrawList DrawList => _drawList;
    public IReadOnlyList<Hit> Hits => _hits;
    /// <summary>The widget that has keyboard focus (a text input), or nothing.</summary>
    public IFocusHandler Focused { get; private set; }
    public bool IsDragging => _dragging;
    /// <summary>Frames laid out so far.</summary>
    public long Builds { get; private set; }

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Unregister(Canvas c) => _canvases.Remove(c);

    public override void BeforeFrame()
    {
        Build();
        Dispatch();
    }

    public override void LateUpdate() => Build();

    /// <summary>Lays out every canvas and rebuilds the draw list and the pointer targets.</summary>
    public void Build()
    {
        Builds++;
        _drawList.Clear();
        _hits.Clear();
        _ctx ??= new DrawContext(_drawList);
        var ordered = _canvases.Where(c => c.IsActiveAndEnabled && c.Transform is RectTransform)
            .Select((c, i) => (c, i)).OrderBy(p => p.c.SortOrder).ThenBy(p => p.i).Select(p => p.c).ToList();
        foreach (var canvas in ordered)
        {
            canvas.Fit(ScreenSize);
            var root = canvas.RectTransform;
            FitPass(root);
            ArrangePass(root);
            _ctx.CanvasRect = root.Rect;
            _ctx.Scale = canvas.ScaleFactor;
            Visit(root, Matrix4x4.Identity, 1f, true, true, null, canvas, true);
        }
    }

    private static void FitPass(RectTransform rt)
    {
        foreach (var child in rt.Children)
            if (child.Object.ActiveSelf && child is RectTransform c) FitPass(c);
        foreach (var comp in rt.Object.Components)
            if (comp is ILayoutSelfController f && comp.Enabled) f.SetLayout();
    }

    private static void ArrangePass(RectTransform rt)
    {
        rt.UpdateLayout();
        foreach (var comp in rt.Object.Components)
            if (comp is ILayoutGroup g && comp.Enabled) g.Arrange();
        foreach (var child in rt.Children)
            if (child.Object.ActiveSelf && child is RectTransform c) ArrangePass(c);
    }

    private void Visit(RectTransform rt, Matrix4x4 parent, float alpha, bool blocks, bool interactable, Rect? clip, Canvas canvas, bool isRoot)
    {
        var obj = rt.Object;
        if (!obj.ActiveSelf) return;
        var m = isRoot ? Matrix4x4.Identity : RectTransform.LocalMatrix(rt) * parent;
        var comps = obj.Components;
        foreach (var c in comps)
            if (c is CanvasGroup g && c.Enabled)
            {
                alpha *= g.Alpha;
                blocks &= g.BlocksRaycasts;
                interactable &= g.Interactable;
            }
        if (alpha <= 0.001f && !blocks) return;
        var rect = rt.Rect;
        _ctx.Matrix = m;
        _ctx.Alpha = alpha;
        _ctx.Clip = clip;
        Rect? screenRect = null;
        foreach (var c in comps)
        {
            if (c is not Graphic gr || !c.Enabled) continue;
            gr.Populate(_ctx, rect);
            if (gr.RaycastTarget && blocks)
            {
                screenRect ??= _ctx.ToScreen(rect);
                _hits.Add(new Hit(gr, screenRect.Value, clip, canvas, interactable));
            }
        }
        var childClip = clip;
        var mask = obj.GetComponent<RectMask>();
        if (mask is not null && mask.Enabled)
        {
            var p = mask.Padding;
            var inner = new Rect(rect.X + p.Left, rect.Y + p.Bottom, rect.Width - p.Horizontal, rect.Height - p.Vertical);
            var sr = _ctx.ToScreen(inner);
            childClip = clip is { } outer ? outer.Intersect(sr) : sr;
            _drawList.Commands.Add(new DrawCommand { Kind = DrawKind.PushClip, Rect = childClip.Value });
        }
        foreach (var child in rt.Children)
            if (child is RectTransform crt) Visit(crt, m, alpha, blocks, interactable, childClip, canvas, false);
        if (mask is not null && mask.Enabled)
            _drawList.Commands.Add(new DrawCommand { Kind = DrawKind.PopClip, Rect = clip ?? default });
    }

    /// <summary>The topmost pointer target at a screen point (pixels, y down), or nothing.</summary>
    public Hit? Raycast(Vector2 screen)
    {
        for (var i = _hits.Count - 1; i >= 0; i--)
        {
            var h = _hits[i];
            if (!h.ScreenRect.Contains(screen)) continue;
            if (h.Clip is { } c && !c.Contains(screen)) continue;
            if (!h.Graphic.IsActiveAndEnabled) continue;
            return h;
        }
        return null;
    }

    public SceneObject RaycastObject(Vector2 screen) => Raycast(screen)?.Graphic.Object;

    /// <summary>False when a canvas group above the object turns interaction off.</summary>
    public static bool IsInteractableInHierarchy(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
            foreach (var c in t.Object.Components)
                if (c is CanvasGroup g && c.Enabled && !g.Interactable) return false;
        return true;
    }

    /// <summary>Removes keyboard focus (or moves it to another widget).</summary>
    public void SetFocus(IFocusHandler target)
    {
        if (ReferenceEquals(Focused, target)) return;
        var old = Focused;
        Focused = target;
        old?.OnBlur();
        target?.OnFocus();
    }

    private Canvas DefaultCanvas => _canvases.FirstOrDefault(c => c.IsActiveAndEnabled);

    private void Dispatch()
    {
        var input = Host.Input;
        var screen = input.PointerPosition;
        var hit = Raycast(screen);
        var target = hit?.Graphic.Object;
        var canvas = _pressActive ? _pressCanvas : hit?.Canvas ?? DefaultCanvas;
        if (canvas is null || canvas.IsDestroyed) { _pressActive = false; return; }
        var pos = canvas.ScreenToCanvas(screen);
        _event ??= new PointerEventData();
        var e = _event;
        e.ScreenPosition = screen;
        e.Delta = pos - _lastCanvasPos;
        e.Position = pos;
        e.PointerCurrentRaycast = target;
        e.Used = false;

        if (!ReferenceEquals(target, _hovered))
        {
            if (_hovered is not null && _hovered.IsAlive) Execute<IPointerExitHandler>(FindHandler<IPointerExitHandler>(_hovered), h => h.OnPointerExit(e));
            _hovered = target;
            if (target is not null) Execute<IPointerEnterHandler>(FindHandler<IPointerEnterHandler>(target), h => h.OnPointerEnter(e));
        }

        if (input.PointerPressed)
        {
            _pressActive = true;
            _dragging = false;
            _pressCanvas = hit?.Canvas ?? canvas;
            e.PressPosition = pos;
            e.Delta = Vector2.Zero;
            e.Dragging = false;
            e.PointerPressRaycast = target;
            SetFocus(target is null ? null : FindComponentUp<IFocusHandler>(target));
            _downReceiver = FindHandler<IPointerDownHandler>(target);
            Execute<IPointerDownHandler>(_downReceiver, h => h.OnPointerDown(e));
            _clickReceiver = FindHandler<IPointerClickHandler>(target);
            _dragReceiver = FindHandler<IDragHandler>(target) ?? FindHandler<IBeginDragHandler>(target);
        }

        if (_pressActive && (input.PointerDown || input.PointerReleased))
        {
            if (!_dragging && _dragReceiver is not null && Vector2.Distance(pos, e.PressPosition) >= DragThreshold)
            {
                _dragging = true;
                e.Dragging = true;
                Execute<IBeginDragHandler>(_dragReceiver, h => h.OnBeginDrag(e));
            }
            if (_dragging && e.Delta != Vector2.Zero) Execute<IDragHandler>(_dragReceiver, h => h.OnDrag(e));
        }

        if (_pressActive && input.PointerReleased)
        {
            Execute<IPointerUpHandler>(_downReceiver ?? FindHandler<IPointerUpHandler>(e.PointerPressRaycast), h => h.OnPointerUp(e));
            if (!_dragging && _clickReceiver is not null && target is not null && _clickReceiver.IsAlive &&
                target.Transform.IsChildOf(_clickReceiver.Transform))
                Execute<IPointerClickHandler>(_clickReceiver, h => h.OnPointerClick(e));
            if (_dragging) Execute<IEndDragHandler>(_dragReceiver, h => h.OnEndDrag(e));
            _pressActive = _dragging = false;
            e.Dragging = false;
            _downReceiver = _clickReceiver = _dragReceiver = null;
        }

        if (input.Wheel != 0 && target is not null)
        {
            e.ScrollDelta = input.Wheel;
            Execute<IScrollHandler>(FindHandler<IScrollHandler>(target), h => h.OnScroll(e));
            e.ScrollDelta = 0;
        }
        _lastCanvasPos = pos;
    }

    /// <summary>The nearest object at or above <paramref name="from"/> with an active handler of kind T.</summary>
    public static SceneObject FindHandler<T>(SceneObject from) where T : class
    {
        for (var t = from?.Transform; t is not null; t = t.Parent)
            foreach (var c in t.Object.Components)
                if (c is T && c.IsActiveAndEnabled) return t.Object;
        return null;
    }

    private static T FindComponentUp<T>(SceneObject from) where T : class
    {
        for (var t = from?.Transform; t is not null; t = t.Parent)
            foreach (var c in t.Object.Components)
                if (c is T h && c.IsActiveAndEnabled) return h;
        return null;
    }

    /// <summary>Runs a handler on every active component of the object that implements it.</summary>
    public static void Execute<T>(SceneObject obj, Action<T> call) where T : class
    {
        if (obj is null || !obj.IsAlive) return;
        foreach (var c in obj.Components.ToArray())
            if (c is T h && c.IsActiveAndEnabled) call(h);
    }
}
