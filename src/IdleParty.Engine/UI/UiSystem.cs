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
    private readonly List<Canvas> _ordered = new();
    private readonly DrawList _drawList = new();
    private readonly DrawContext _ctx;
    private bool _drawListStale;

    private readonly PointerEventData _event = new();
    private bool _pressActive, _dragging;
    private SceneObject? _downReceiver, _clickReceiver, _dragReceiver, _hovered;
    private Canvas? _pressCanvas;
    private Vector2 _lastCanvasPos;

    public UiSystem() => _ctx = new DrawContext(_drawList);

    public static UiSystem Of(EngineHost host) => host.GetOrAddSystem<UiSystem>();

    /// <summary>After tweens and components, before the frame is drawn.</summary>
    public override int Order => 500;

    /// <summary>Size of the screen the canvases fill, in pixels (the device's canvas; the reference size by default).</summary>
    public Vector2 ScreenSize { get; set; } = ReferenceCanvas.Size;
    /// <summary>How far (canvas units) the pointer must move while down before it counts as a drag.</summary>
    public float DragThreshold { get; set; } = 10f;
    /// <summary>Heard after each click a widget received: the object that handled it and the event (diagnostics).</summary>
    public event Action<SceneObject, PointerEventData>? Clicked;

    public IReadOnlyList<Canvas> Canvases => _canvases;
    /// <summary>What the widgets look like after the last layout (written on first read).</summary>
    public DrawList DrawList
    {
        get
        {
            if (_drawListStale) BuildDrawList();
            return _drawList;
        }
    }
    /// <summary>The pointer targets of the last layout, topmost last (collected on first read).</summary>
    public IReadOnlyList<Hit> Hits
    {
        get
        {
            EnsureHits();
            return _hits;
        }
    }
    /// <summary>The widget that has keyboard focus (a text input), or nothing.</summary>
    public IFocusHandler? Focused { get; private set; }
    public bool IsDragging => _dragging;
    /// <summary>Frames laid out so far.</summary>
    public long Builds { get; private set; }
    /// <summary>Canvas layouts run so far: a layout skips the canvases in which nothing changed.</summary>
    public long CanvasLayouts { get; private set; }
    /// <summary>Widgets placed by layouts so far (each widget of each region laid out again).</summary>
    public long ArrangedWidgets { get; private set; }

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Unregister(Canvas c) => _canvases.Remove(c);

    public override void BeforeFrame()
    {
        Layout();
        Dispatch();
    }

    public override void LateUpdate() => Layout();

    /// <summary>Lays out every canvas and rebuilds the draw list and the pointer targets.</summary>
    public void Build()
    {
        Layout();
        BuildDrawList();
    }

    /// <summary>
    /// Lays out the canvases and finds the pointer targets. Only what changed since the last layout is
    /// laid out again (widgets mark themselves, see <see cref="RectTransform.SetLayoutDirty()"/>): the
    /// subtree of each changed widget, from the layout group above it when there is one, so a still
    /// screen costs next to nothing. The marks are cleared before the passes and a pass that really moves
    /// widgets marks them again, so layouts that take more than one pass to settle keep running until
    /// they do. The draw list is left for the device that paints: it is written the first time
    /// <see cref="DrawList"/> is read after a layout, so headless runs never pay for drawing.
    /// </summary>
    public void Layout()
    {
        Builds++;
        _drawListStale = true;
        var everything = SharedInputsChanged();
        SortCanvases();
        // Pointer targets are collected when something asks (a pointer event, a raycast), not per layout.
        _hitsStale = true;
        foreach (var canvas in _ordered)
        {
            // Sorting keeps only the canvases on widget objects.
            if (canvas.RectTransform is not { } root) continue;
            var scale = canvas.ScaleFactor;
            canvas.Fit(ScreenSize);
            // A canvas inside another widget takes its size from it: lay it all out every time.
            var whole = everything || !canvas.LaidOut || canvas.ScaleFactor != scale || root.Parent is RectTransform;
            if (whole || root._layoutDirty)
            {
                CanvasLayouts++;
                _regions.Clear();
                if (whole) _regions.Add(root);
                else
                {
                    _regionsWidened = false;
                    CollectRegions(root, root);
                }
                RectTransform.ClearLayoutDirty(root);
                RectTransform.BeginLayoutPass();
                try
                {
                    foreach (var region in _regions)
                    {
                        if (!ShownUnder(region, root)) continue;
                        FitPass(region);
                        ArrangePass(region);
                    }
                }
                finally { RectTransform.EndLayoutPass(); }
                canvas.HitsStale = true;
                canvas.LaidOut = true;
            }
        }
    }

    private bool _hitsStale = true;

    /// <summary>Collects the pointer targets of the canvases laid out since the last collection.</summary>
    private void EnsureHits()
    {
        if (!_hitsStale) return;
        _hitsStale = false;
        _hits.Clear();
        foreach (var canvas in _ordered)
        {
            if (canvas.IsDestroyed || canvas.RectTransform is not { } root) continue;
            if (canvas.HitsStale)
            {
                _ctx.CanvasRect = root.Rect;
                _ctx.Scale = canvas.ScaleFactor;
                canvas.LaidOutHits.Clear();
                VisitHits(root, Matrix4x4.Identity, true, null, canvas, canvas.LaidOutHits, true);
                canvas.HitsStale = false;
            }
            _hits.AddRange(canvas.LaidOutHits);
        }
    }

    private readonly List<RectTransform> _regions = new();
    // Whether a region of this collection was widened to a parent. The walk goes down the tree and stops
    // at a region, so until one is widened, a new region can neither hold nor lie in an earlier one.
    private bool _regionsWidened;

    /// <summary>
    /// The subtrees to lay out again: each changed widget's, widened to the parent while the parent
    /// arranges its children (a changed child moves its siblings and the group's own size). Subtrees
    /// inside another are dropped.
    /// </summary>
    private void CollectRegions(RectTransform rt, RectTransform root)
    {
        if (!rt._layoutDirty) return;
        if (rt._selfChanged)
        {
            var region = rt;
            while (region != root && region._parent?._asRect is { } p && ArrangesChildren(p)) region = p;
            if (region != rt) _regionsWidened = true;
            else if (!_regionsWidened)
            {
                _regions.Add(region);
                return;
            }
            for (var i = _regions.Count - 1; i >= 0; i--)
            {
                if (region.IsChildOf(_regions[i])) return;
                if (_regions[i].IsChildOf(region)) _regions.RemoveAt(i);
            }
            _regions.Add(region);
            return;
        }
        var children = rt._children;
        for (var i = 0; i < children.Count; i++)
            if (children[i]._asRect is { } c) CollectRegions(c, root);
    }

    private static bool ArrangesChildren(RectTransform rt)
    {
        var comps = rt.Object.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i].Flags.LayoutGroup) return true;
        return false;
    }

    /// <summary>Whether a full layout of the canvas would reach the widget (it and its parents active).</summary>
    private static bool ShownUnder(RectTransform rt, RectTransform root)
    {
        for (Transform? t = rt; t is not null; t = t.Parent)
        {
            if (!t.Object.ActiveSelf) return false;
            if (t == root) return true;
        }
        return false;
    }

    private ITextMeasurer? _measurer;
    private string? _defaultFontKey;
    private int _spriteChanges;

    /// <summary>True when something every canvas depends on changed (text measuring, replaced sprites).</summary>
    private bool SharedInputsChanged()
    {
        var text = TextSettings.Of(Host);
        var sprites = Sprite.Replacements;
        var changed = !ReferenceEquals(_measurer, text.Measurer) || _defaultFontKey != text.DefaultFontKey || _spriteChanges != sprites;
        _measurer = text.Measurer;
        _defaultFontKey = text.DefaultFontKey;
        _spriteChanges = sprites;
        return changed;
    }

    /// <summary>The active canvases in drawing order: by sort order, ties by registration order.</summary>
    private void SortCanvases()
    {
        _ordered.Clear();
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled || c.Transform is not RectTransform) continue;
            // Stable insertion: after every canvas of a lower or equal sort order.
            var i = _ordered.Count;
            while (i > 0 && _ordered[i - 1].SortOrder > c.SortOrder) i--;
            _ordered.Insert(i, c);
        }
    }

    private void BuildDrawList()
    {
        _drawListStale = false;
        _drawList.Clear();
        foreach (var canvas in _ordered)
        {
            if (canvas.IsDestroyed || canvas.RectTransform is not { } root) continue;
            _ctx.CanvasRect = root.Rect;
            _ctx.Scale = canvas.ScaleFactor;
            VisitDraw(root, Matrix4x4.Identity, 1f, true, null, true);
        }
    }

    private static void FitPass(RectTransform rt)
    {
        var children = rt._children;
        for (var i = 0; i < children.Count; i++)
            if (children[i]._asRect is { } c && c.Object.ActiveSelf) FitPass(c);
        var comps = rt.Object.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i].Flags.LayoutSelfController && comps[i] is ILayoutSelfController f && comps[i].Enabled) f.SetLayout();
    }

    private void ArrangePass(RectTransform rt)
    {
        ArrangedWidgets++;
        rt.UpdateLayout();
        var comps = rt.Object.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i].Flags.LayoutGroup && comps[i] is ILayoutGroup g && comps[i].Enabled) g.Arrange();
        var children = rt._children;
        for (var i = 0; i < children.Count; i++)
            if (children[i]._asRect is { } c && c.Object.ActiveSelf) ArrangePass(c);
    }

    /// <summary>Collects the pointer targets below a widget, in drawing order.</summary>
    private void VisitHits(RectTransform rt, Matrix4x4 parent, bool interactable, Rect? clip, Canvas canvas, List<Hit> hits, bool isRoot)
    {
        var obj = rt.Object;
        // Subtrees known to hold no target are skipped until something in them changes.
        if (!obj.ActiveSelf || rt._noHitsBelow) return;
        var first = hits.Count;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.Enabled)
            {
                // Nothing below a group that lets the pointer through can be hit.
                if (!g.BlocksRaycasts) { rt._noHitsBelow = true; return; }
                interactable &= g.Interactable;
            }
        var m = isRoot ? Matrix4x4.Identity : rt.LocalMatrix * parent;
        var rect = rt.Rect;
        Rect? screenRect = null;
        RectMask? mask = null;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is RectMask rm) { if (mask is null && !rm.IsDestroyed) mask = rm; continue; }
            if (c is not Graphic gr || !c.Enabled || !gr.RaycastTarget) continue;
            if (screenRect is null) { _ctx.Matrix = m; screenRect = _ctx.ToScreen(rect); }
            hits.Add(new Hit(gr, screenRect.Value, clip, canvas, interactable));
        }
        var childClip = clip;
        if (mask is not null && mask.Enabled)
        {
            _ctx.Matrix = m;
            childClip = MaskClip(mask, rect, clip);
        }
        var children = rt._children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is RectTransform crt) VisitHits(crt, m, interactable, childClip, canvas, hits, false);
        if (hits.Count == first) rt._noHitsBelow = true;
    }

    /// <summary>Writes the graphics below a widget into the draw list, in drawing order.</summary>
    private void VisitDraw(RectTransform rt, Matrix4x4 parent, float alpha, bool blocks, Rect? clip, bool isRoot)
    {
        var obj = rt.Object;
        if (!obj.ActiveSelf) return;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.Enabled)
            {
                alpha *= g.Alpha;
                blocks &= g.BlocksRaycasts;
            }
        if (alpha <= 0.001f && !blocks) return;
        var m = isRoot ? Matrix4x4.Identity : rt.LocalMatrix * parent;
        var rect = rt.Rect;
        _ctx.Matrix = m;
        _ctx.Alpha = alpha;
        _ctx.Clip = clip;
        RectMask? mask = null;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is RectMask rm) { if (mask is null && !rm.IsDestroyed) mask = rm; continue; }
            if (c is not Graphic gr || !c.Enabled) continue;
            gr.Populate(_ctx, rect);
        }
        var childClip = clip;
        var activeMask = mask is { Enabled: true } ? mask : null;
        if (activeMask is not null)
        {
            _ctx.Matrix = m;
            childClip = MaskClip(activeMask, rect, clip);
            _drawList.Commands.Add(new DrawCommand { Kind = DrawKind.PushClip, Rect = childClip.Value });
        }
        var children = rt._children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is RectTransform crt) VisitDraw(crt, m, alpha, blocks, childClip, false);
        if (activeMask is not null)
            _drawList.Commands.Add(new DrawCommand { Kind = DrawKind.PopClip, Rect = clip ?? default });
    }

    /// <summary>The clip below a mask: its padded rectangle on screen, within the clip above (context matrix set).</summary>
    private Rect MaskClip(RectMask mask, Rect rect, Rect? clip)
    {
        var p = mask.Padding;
        var inner = new Rect(rect.X + p.Left, rect.Y + p.Bottom, rect.Width - p.Horizontal, rect.Height - p.Vertical);
        var sr = _ctx.ToScreen(inner);
        return clip is { } outer ? outer.Intersect(sr) : sr;
    }

    /// <summary>The topmost pointer target at a screen point (pixels, y down), or nothing.</summary>
    public Hit? Raycast(Vector2 screen)
    {
        EnsureHits();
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

    public SceneObject? RaycastObject(Vector2 screen) => Raycast(screen)?.Graphic.Object;

    /// <summary>False when a canvas group above the object turns interaction off.</summary>
    public static bool IsInteractableInHierarchy(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
            foreach (var c in t.Object.Components)
                if (c is CanvasGroup g && c.Enabled && !g.Interactable) return false;
        return true;
    }

    /// <summary>Removes keyboard focus (or moves it to another widget).</summary>
    public void SetFocus(IFocusHandler? target)
    {
        if (ReferenceEquals(Focused, target)) return;
        var old = Focused;
        Focused = target;
        old?.OnBlur();
        target?.OnFocus();
    }

    private Canvas? DefaultCanvas => _canvases.FirstOrDefault(c => c.IsActiveAndEnabled);

    private bool _dispatched;
    private Vector2 _lastScreen;

    private void Dispatch()
    {
        var input = Host.Input;
        var screen = input.PointerPosition;
        // A pointer that rests, unpressed, asks nothing of the widgets: no targets are looked up (hover
        // follows the pointer's moves, so a widget sliding under a resting pointer is entered on the next move).
        if (_dispatched && !_pressActive && input.PointerChanges.Count == 0 && input.Wheel == 0 && screen == _lastScreen) return;
        DispatchPointer(input, screen);
    }

    // Apart from the check above: the handlers' lambdas capture the event, and a method whose locals are
    // captured makes their closure as it starts, so a resting pointer would still make one every frame.
    private void DispatchPointer(InputState input, Vector2 screen)
    {
        _dispatched = true;
        _lastScreen = screen;
        var hit = Raycast(screen);
        var target = hit?.Graphic.Object;
        var canvas = _pressActive ? _pressCanvas : hit?.Canvas ?? DefaultCanvas;
        if (canvas is null || canvas.IsDestroyed) { _pressActive = false; return; }
        var pos = canvas.ScreenToCanvas(screen);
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

        // The button's changes of the frame in the order they came: a tap shorter than a frame still
        // gives its down, up and click, and a release followed by a new press ends the old press first.
        var changes = input.PointerChanges;
        if (changes.Count == 0)
        {
            if (_pressActive && input.PointerDown) Drag(e, pos);
        }
        else
            foreach (var down in changes)
            {
                if (down) Press(e, hit, canvas, pos, target);
                else if (_pressActive) { Drag(e, pos); Release(e, target); }
            }

        if (input.Wheel != 0 && target is not null)
        {
            e.ScrollDelta = input.Wheel;
            Execute<IScrollHandler>(FindHandler<IScrollHandler>(target), h => h.OnScroll(e));
            e.ScrollDelta = 0;
        }
        _lastCanvasPos = pos;
    }

    private void Press(PointerEventData e, Hit? hit, Canvas canvas, Vector2 pos, SceneObject? target)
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

    private void Drag(PointerEventData e, Vector2 pos)
    {
        if (!_dragging && _dragReceiver is not null && Vector2.Distance(pos, e.PressPosition) >= DragThreshold)
        {
            _dragging = true;
            e.Dragging = true;
            Execute<IBeginDragHandler>(_dragReceiver, h => h.OnBeginDrag(e));
        }
        if (_dragging && e.Delta != Vector2.Zero) Execute<IDragHandler>(_dragReceiver, h => h.OnDrag(e));
    }

    private void Release(PointerEventData e, SceneObject? target)
    {
        Execute<IPointerUpHandler>(_downReceiver ?? FindHandler<IPointerUpHandler>(e.PointerPressRaycast), h => h.OnPointerUp(e));
        if (!_dragging && _clickReceiver is not null && target is not null && _clickReceiver.IsAlive &&
            target.Transform.IsChildOf(_clickReceiver.Transform))
        {
            var receiver = _clickReceiver;
            Execute<IPointerClickHandler>(receiver, h => h.OnPointerClick(e));
            Clicked?.Invoke(receiver, e);
        }
        if (_dragging) Execute<IEndDragHandler>(_dragReceiver, h => h.OnEndDrag(e));
        _pressActive = _dragging = false;
        e.Dragging = false;
        _downReceiver = _clickReceiver = _dragReceiver = null;
    }

    /// <summary>The nearest object at or above <paramref name="from"/> with an active handler of kind T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? from) where T : class
    {
        for (var t = from?.Transform; t is not null; t = t.Parent)
            foreach (var c in t.Object.Components)
                if (c is T && c.IsActiveAndEnabled) return t.Object;
        return null;
    }

    private static T? FindComponentUp<T>(SceneObject from) where T : class
    {
        for (var t = from?.Transform; t is not null; t = t.Parent)
            foreach (var c in t.Object.Components)
                if (c is T h && c.IsActiveAndEnabled) return h;
        return null;
    }

    /// <summary>Runs a handler on every active component of the object that implements it.</summary>
    public static void Execute<T>(SceneObject? obj, Action<T> call) where T : class
    {
        if (obj is null || !obj.IsAlive) return;
        foreach (var c in obj.Components.ToArray())
            if (c is T h && c.IsActiveAndEnabled) call(h);
    }
}
