using System.Numerics;

namespace IdleParty.Engine.UI;

public enum Axis { Horizontal = 0, Vertical = 1 }

/// <summary>
/// The transform of a widget: a rectangle placed relative to its parent's rectangle. Local space has
/// its origin at the pivot and y pointing up. The anchors are fractions of the parent's rectangle; the
/// anchored position is the pivot's offset from the anchor reference point; the size delta is how much
/// larger the rectangle is than the distance between the anchors. The base transform's local position
/// always holds the computed pivot position, so tweens and code that move the local position move the
/// widget (the next layout takes the move into the anchored position).
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchored, _sizeDelta = new(100, 100);
    private Vector2 _written;
    // The rectangle values at the last change notice, to tell a real change from a rewrite.
    private (Vector2, Vector2, Vector2, Vector2, Vector2) _noticed;

    /// <summary>
    /// Set when this widget or something below it changed since its canvas was last laid out (new
    /// widgets start changed). Every changed widget's parents are marked too, so the layout finds the
    /// changes from the canvas down.
    /// </summary>
    internal bool _layoutDirty = true;
    /// <summary>This widget itself changed (its values, components, children or active flag).</summary>
    internal bool _selfChanged = true;
    /// <summary>The last search for pointer targets found none here or below; cleared by any change below.</summary>
    internal bool _noHitsBelow;

    public RectTransform() => _asRect = this;

    /// <summary>Marks the widget as changed, so the next layout places it and what depends on it again.</summary>
    public void SetLayoutDirty()
    {
        if (Object is { } owner) StampChange(++owner.Host.WidgetChanges);
        _selfChanged = true;
        _layoutDirty = true;
        _noHitsBelow = false;
        for (var t = Parent; t is not null; t = t.Parent)
        {
            if (t._asRect is not { } r) continue;
            if (r._layoutDirty && !r._noHitsBelow) break; // marked already, and so are its parents
            r._layoutDirty = true;
            r._noHitsBelow = false;
        }
    }

    // The host's change count (EngineHost.WidgetChanges) at the last change of this widget itself, and at
    // the last change of it or anything below it.
    private long _selfChangedAt, _changedBelowAt, _structureChangedBelowAt;

    /// <summary>The host's change count at the last change of this widget itself (its values, components, children, flags, look).</summary>
    public long SelfChangedAt => _selfChangedAt;
    /// <summary>The host's change count at the last change of this widget or of anything below it.</summary>
    public long ChangedBelowAt => _changedBelowAt;
    /// <summary>
    /// The host's change count at the last change of the tree's shape here or below: children added, removed or
    /// reordered, components added or removed, active or enabled flags. Other changes are of values.
    /// </summary>
    public long StructureChangedBelowAt => _structureChangedBelowAt;

    /// <summary>Whether this widget or one of its parents changed after the host's change count was <paramref name="since"/>.</summary>
    public bool SelfOrParentsChangedSince(long since)
    {
        for (Transform? t = this; t is not null; t = t.Parent)
            if (t._asRect is not { } r || r._selfChangedAt > since) return true;
        return false;
    }

    /// <summary>Records a change of this widget, counted as <paramref name="stamp"/>, on it and its parents.</summary>
    internal void StampChange(long stamp)
    {
        _selfChangedAt = stamp;
        for (Transform? t = this; t is not null; t = t.Parent)
            if (t._asRect is { } r) r._changedBelowAt = stamp;
    }

    /// <summary>Marks the widget of a component as changed; nothing for other objects.</summary>
    internal static void SetLayoutDirty(Component c)
    {
        if (c.Object?.Transform is RectTransform rt) rt.SetLayoutDirty();
    }

    /// <summary>Clears the change marks of a laid-out tree.</summary>
    internal static void ClearLayoutDirty(RectTransform rt)
    {
        if (!rt._layoutDirty) return;
        rt._layoutDirty = false;
        rt._selfChanged = false;
        var children = rt._children;
        for (var i = 0; i < children.Count; i++)
            if (children[i]._asRect is { } c) ClearLayoutDirty(c);
    }

    protected override void OnStructureChanged()
    {
        OnChanged();
        if (Object is not { } owner) return;
        // Counted apart from the change itself: inside a layout pass that one waits for the pass's end.
        var stamp = ++owner.Host.WidgetChanges;
        for (Transform? t = this; t is not null; t = t.Parent)
            if (t._asRect is { } r) { r._structureChangedBelowAt = stamp; r._changedBelowAt = stamp; }
        _selfChangedAt = stamp;
    }

    /// <summary>
    /// A move of the widget alone (its position, not its size, anchors or pivot): the layout below it works
    /// in the widget's own space, so nothing there is placed again. Its change is stamped (canvas matrices,
    /// label checks) and its canvas collects its pointer targets again. A child of a layout group is placed
    /// by the group, so a move there is an ordinary change that the group's next arrangement answers.
    /// </summary>
    internal void Moved()
    {
        if (t_pass != 0) return;
        if (Object is not { } owner || ParentRect is not { } parent || ArrangesChildren(parent)) { SetLayoutDirty(); return; }
        StampChange(++owner.Host.WidgetChanges);
        _noHitsBelow = false;
        for (Transform? t = this; t is not null; t = t.Parent)
        {
            if (t._asRect is not { } r) continue;
            if (r != this && r._layoutDirty && !r._noHitsBelow) break; // marked already, and so are its parents
            r._layoutDirty = true;
            r._noHitsBelow = false;
        }
    }

    private static bool ArrangesChildren(RectTransform rt)
    {
        var comps = rt.Object.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i].Flags.LayoutGroup) return true;
        return false;
    }

    protected override void OnChanged()
    {
        // Inside a layout pass only the net change counts (see EndLayoutPass).
        if (t_pass != 0) return;
        SetLayoutDirty();
    }

    // A layout pass moves widgets through in-between values (a group places a child, then sets its
    // pivot and position): what the pass changed is told by comparing each touched widget with its
    // values from before the pass.
    private static int _passCounter;
    [ThreadStatic] private static int t_pass;
    [ThreadStatic] private static List<RectTransform>? t_passTouched;
    private int _passStamp;
    private (Vector2, Vector2, Vector2, Vector2, Vector2, Vector3) _passStart;

    private (Vector2, Vector2, Vector2, Vector2, Vector2, Vector3) PassState() =>
        (_anchorMin, _anchorMax, _pivot, _anchored, _sizeDelta, LocalPosition);

    internal static void BeginLayoutPass()
    {
        t_pass = Interlocked.Increment(ref _passCounter);
        if (t_pass == 0) t_pass = Interlocked.Increment(ref _passCounter);
        (t_passTouched ??= new List<RectTransform>()).Clear();
    }

    /// <summary>Ends a layout pass; widgets it really changed are marked, so the next layout runs again until it settles.</summary>
    internal static void EndLayoutPass()
    {
        t_pass = 0;
        var touched = t_passTouched;
        if (touched is null) return;
        for (var i = 0; i < touched.Count; i++)
        {
            var rt = touched[i];
            if (rt.PassState() != rt._passStart) rt.OnChanged();
        }
        touched.Clear();
    }

    public RectTransform? ParentRect => _parent?._asRect;

    public Vector2 AnchorMin { get { Sync(); return _anchorMin; } set { Sync(); _anchorMin = value; Apply(); } }
    public Vector2 AnchorMax { get { Sync(); return _anchorMax; } set { Sync(); _anchorMax = value; Apply(); } }
    public Vector2 Pivot { get { Sync(); return _pivot; } set { Sync(); _pivot = value; Apply(); } }
    public Vector2 AnchoredPosition { get { Sync(); return _anchored; } set { Sync(); _anchored = value; Apply(); } }
    public Vector2 SizeDelta { get { Sync(); return _sizeDelta; } set { Sync(); _sizeDelta = value; Apply(); } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { Sync(); return _anchored - _sizeDelta * _pivot; }
        set
        {
            Sync();
            var offset = value - (_anchored - _sizeDelta * _pivot);
            _sizeDelta -= offset;
            _anchored += offset * (Vector2.One - _pivot);
            Apply();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { Sync(); return _anchored + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            Sync();
            var offset = value - (_anchored + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += offset;
            _anchored += offset * _pivot;
            Apply();
        }
    }

    /// <summary>The rectangle's size in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            var p = ParentRect;
            if (p is null) return _sizeDelta;
            // A destroyed subtree loses its top's parent without a notice: work it out.
            if (Object is { IsDestroyed: true }) return (_anchorMax - _anchorMin) * p.Size + _sizeDelta;
            var version = Volatile.Read(ref s_rectVersion);
            if (_sizeVersion == version) return _size;
            var size = (_anchorMax - _anchorMin) * p.Size + _sizeDelta;
            _size = size;
            _sizeVersion = version;
            return size;
        }
    }

    // A size depends on the parents' sizes, and canvas rectangles ask for it at every level above them, many
    // times a frame: each widget keeps its last one until any widget's anchors, size or parent change (in any
    // game of the process, which only costs a new computation). Moves alone keep every size.
    private static long s_rectVersion;
    private long _sizeVersion = -1;
    private Vector2 _size;
    private static void RectsChanged() => Interlocked.Increment(ref s_rectVersion);

    /// <summary>The rectangle in local space (origin at the pivot).</summary>
    public Rect Rect
    {
        get { var s = Size; return new Rect(-_pivot * s, s); }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Sync();
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var span = (_anchorMax - _anchorMin) * parentSize;
        if (axis == Axis.Horizontal) _sizeDelta.X = size - span.X; else _sizeDelta.Y = size - span.Y;
        Apply();
    }

    /// <summary>Sets the size in both axes, keeping the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        SetSizeWithCurrentAnchors(Axis.Horizontal, size.X);
        SetSizeWithCurrentAnchors(Axis.Vertical, size.Y);
    }

    /// <summary>Stretches over the parent with the given insets (zero: covers it exactly).</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        Sync();
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One;
        Apply();
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
    }

    /// <summary>Places the rectangle with anchors and pivot at one point of the parent (e.g. (0, 1) top-left).</summary>
    public void Place(Vector2 anchorAndPivot, Vector2 anchoredPosition, Vector2 size)
    {
        Sync();
        _anchorMin = _anchorMax = _pivot = anchorAndPivot;
        _anchored = anchoredPosition;
        _sizeDelta = size;
        Apply();
    }

    /// <summary>Brings the local position up to date with the parent's rectangle (run by the layout pass).</summary>
    public void UpdateLayout() { Sync(); Apply(); }

    private void Sync()
    {
        var lp = LocalPosition;
        var cur = new Vector2(lp.X, lp.Y);
        if (cur != _written)
        {
            _anchored += cur - _written;
            _written = cur;
        }
        // Taken after a move is taken in: a pass that only does that changes nothing a later pass would redo.
        if (t_pass != 0 && _passStamp != t_pass)
        {
            _passStamp = t_pass;
            _passStart = PassState();
            t_passTouched?.Add(this);
        }
    }

    private void Apply()
    {
        var c = ComputedPivotPosition();
        LocalPosition = new Vector3(c, LocalPosition.Z);
        _written = c;
        var now = (_anchorMin, _anchorMax, _pivot, _anchored, _sizeDelta);
        if (now != _noticed)
        {
            var resized = now.Item1 != _noticed.Item1 || now.Item2 != _noticed.Item2 || now.Item5 != _noticed.Item5;
            if (resized) RectsChanged();
            var moved = !resized && now.Item3 == _noticed.Item3;
            _noticed = now;
            if (moved) Moved(); else OnChanged();
        }
    }

    private Vector2 ComputedPivotPosition()
    {
        var p = ParentRect;
        if (p is null) return _anchored;
        var pr = p.Rect;
        return pr.Min + Vector2.Lerp(_anchorMin, _anchorMax, _pivot) * pr.Size + _anchored;
    }

    protected override void OnParentChanged()
    {
        RectsChanged();
        Apply();
    }

    /// <summary>Matrix from local space to the canvas (the topmost rectangle above), without reading world space.</summary>
    public Matrix4x4 LocalToCanvas
    {
        get
        {
            if (ParentRect is null) return Matrix4x4.Identity;
            if (_canvasMatrixValid && CanvasMatrixStillHolds()) return _canvasMatrix;
            var m = ComputeLocalToCanvas();
            // Kept only where every input carries a change stamp: outside a layout pass (whose changes are
            // stamped at its end), on a live widget, with no animator posing a level behind the stamps' back.
            _canvasMatrixValid = false;
            if (t_pass == 0 && Object is { IsDestroyed: false } owner && NothingPosedAbove())
            {
                _canvasMatrix = m;
                _canvasMatrixAt = owner.Host.WidgetChanges;
                _canvasMatrixValid = true;
            }
            return m;
        }
    }

    // The last canvas matrix and the host's change count when it was made. Canvas rectangles are asked for
    // many times a frame (label checks, touch areas, hit tests), mostly of widgets that did not move: each
    // one laid out every level above it again. The matrix depends only on this widget and the ones above
    // it, each of which stamps its changes, so it holds while none of them changed since.
    private Matrix4x4 _canvasMatrix;
    private long _canvasMatrixAt;
    private bool _canvasMatrixValid;

    /// <summary>The canvas matrix worked out afresh, multiplied from this widget up in the same order every time.</summary>
    internal Matrix4x4 ComputeLocalToCanvas()
    {
        if (ParentRect is null) return Matrix4x4.Identity;
        UpdateLayout();
        var m = LocalMatrix;
        for (var t = ParentRect; t is not null && t.ParentRect is not null; t = t.ParentRect)
        {
            t.UpdateLayout();
            m *= t.LocalMatrix;
        }
        return m;
    }

    private bool CanvasMatrixStillHolds()
    {
        if (t_pass != 0 || Object is not { IsDestroyed: false } owner) return false;
        var since = _canvasMatrixAt;
        if (owner.Host.WidgetChanges == since) return true;
        for (var t = this; t is not null; t = t.ParentRect)
            if (t._selfChangedAt > since || t._poser is not null) return false;
        return true;
    }

    private bool NothingPosedAbove()
    {
        for (var t = this; t is not null; t = t.ParentRect)
            if (t._poser is not null || t.Object is null) return false;
        return true;
    }

    /// <summary>The rectangle's bounding box in canvas space.</summary>
    public Rect CanvasRect => TransformRect(Rect, LocalToCanvas);

    internal static Rect TransformRect(Rect r, Matrix4x4 m)
    {
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        var c = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>A point of this rectangle's local space in another rectangle's local space (both under one canvas).</summary>
    public Vector2 PointTo(RectTransform other, Vector2 local)
    {
        var toCanvas = LocalToCanvas;
        Matrix4x4.Invert(other.LocalToCanvas, out var fromCanvas);
        return Vector2.Transform(Vector2.Transform(local, toCanvas), fromCanvas);
    }
}

/// <summary>Helpers to build widget objects in code.</summary>
public static class UiObjects
{
    /// <summary>Creates an object with a rectangle transform under the parent.</summary>
    public static SceneObject CreateUi(this EngineHost host, string name, Transform? parent = null) =>
        host.CreateObject<RectTransform>(name, parent);

    /// <summary>The object's rectangle transform (null for plain transforms).</summary>
    public static RectTransform? Rect(this SceneObject obj) => obj.Transform._asRect;
    public static RectTransform? Rect(this Component c) => c.Transform._asRect;

    /// <summary>The rectangle transform of an object made as a widget (by <see cref="CreateUi"/> or <see cref="AddChild(SceneObject, string)"/>).</summary>
    public static RectTransform WidgetRect(this SceneObject obj) =>
        obj.Rect() ?? throw new InvalidOperationException($"'{obj.Name}' is not a widget object");
    public static RectTransform WidgetRect(this Component c) => c.Object.WidgetRect();

    /// <summary>Adds a child widget object.</summary>
    public static SceneObject AddChild(this SceneObject parent, string name) => parent.Host.CreateUi(name, parent.Transform);

    /// <summary>Adds a child and a component on it.</summary>
    public static T AddChild<T>(this SceneObject parent, string name) where T : Component, new() =>
        parent.AddChild(name).AddComponent<T>();
}

/// <summary>Stores a widget setting and, when it really changed, marks the widget for the next layout.</summary>
internal static class LayoutChange
{
    public static void Set<T>(Component owner, ref T field, T value)
    {
        var changed = !EqualityComparer<T>.Default.Equals(field, value);
        field = value;
        if (changed) RectTransform.SetLayoutDirty(owner);
    }
}
