using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace IdleParty.Engine.UI;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: its content moves inside the viewport by dragging and by the mouse wheel, keeps gliding
/// after a fling (inertia) and is kept within the viewport (springing back when elastic, stopped when
/// clamped). Put a <see cref="RectMask"/> on the viewport so the content is clipped to it.
/// </summary>
public class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? Content { get; set; }
    private RectTransform? _viewport;
    /// <summary>The rectangle the content scrolls in (the scroll view's own when not set).</summary>
    [AllowNull] public RectTransform Viewport
    {
        get => _viewport ?? this.Rect() ?? throw new InvalidOperationException($"scroll view '{Object.Name}' has no rectangle transform");
        set => _viewport = value;
    }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;
    public Vector2 Velocity { get; set; }
    public bool IsDragging { get; private set; }
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    private Vector2 _pointerStart, _contentStart, _prevPos;
    private bool _hasPrev;

    public void StopMovement() => Velocity = Vector2.Zero;

    private Vector2 ToViewport(Vector2 canvasPoint)
    {
        Matrix4x4.Invert(Viewport.LocalToCanvas, out var inv);
        return Vector2.Transform(canvasPoint, inv);
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (Content is null) return;
        Velocity = Vector2.Zero;
        _pointerStart = ToViewport(e.Position);
        _contentStart = Content.AnchoredPosition;
        IsDragging = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!IsDragging || Content is null) return;
        var delta = ToViewport(e.Position) - _pointerStart;
        var pos = _contentStart + delta;
        var offset = CalculateOffset(pos - Content.AnchoredPosition);
        pos += offset;
        if (MovementType == MovementType.Elastic)
        {
            var view = Viewport.Rect.Size;
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, view.Y);
        }
        SetContentPosition(pos);
    }

    public virtual void OnEndDrag(PointerEventData e) => IsDragging = false;

    public virtual void OnScroll(PointerEventData e)
    {
        if (Content is null) return;
        var wheel = e.ScrollDelta;
        // A wheel notch pushes the content; inertia turns the push into a short glide.
        var push = Vertical ? new Vector2(0, -wheel) : new Vector2(wheel, 0);
        if (Inertia) Velocity += push * ScrollSensitivity * 8f;
        else
        {
            var pos = Content.AnchoredPosition + push * ScrollSensitivity;
            if (MovementType == MovementType.Clamped) pos += CalculateOffset(pos - Content.AnchoredPosition);
            SetContentPosition(pos);
        }
    }

    private static float RubberDelta(float over, float viewSize) =>
        (1 - 1 / (MathF.Abs(over) * 0.55f / Math.Max(1, viewSize) + 1)) * viewSize * MathF.Sign(over);

    protected void SetContentPosition(Vector2 pos)
    {
        if (Content is not { } content) return;
        if (!Horizontal) pos.X = content.AnchoredPosition.X;
        if (!Vertical) pos.Y = content.AnchoredPosition.Y;
        if (pos == content.AnchoredPosition) return;
        content.AnchoredPosition = pos;
        OnContentMoved();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>Called after the content moved (recycling lists bring their cells up to date).</summary>
    protected virtual void OnContentMoved() { }

    /// <summary>The content's box and the view's box, both in the viewport's local space.</summary>
    public (Rect content, Rect view) Bounds()
    {
        var content = Content ?? throw new InvalidOperationException($"scroll view '{Object.Name}' has no content");
        var view = Viewport.Rect;
        var cr = content.Rect;
        var a = content.PointTo(Viewport, cr.Min);
        var b = content.PointTo(Viewport, cr.Max);
        var min = Vector2.Min(a, b); var max = Vector2.Max(a, b);
        var size = max - min;
        var excess = view.Size - size;
        var pivot = content.Pivot;
        // Content smaller than the view is treated as view-sized around its pivot, so it rests at its start.
        if (excess.X > 0) { min.X -= excess.X * pivot.X; max.X += excess.X * (1 - pivot.X); }
        if (excess.Y > 0) { min.Y -= excess.Y * pivot.Y; max.Y += excess.Y * (1 - pivot.Y); }
        return (Rect.FromMinMax(min, max), view);
    }

    /// <summary>How far the content must move so that, moved by <paramref name="delta"/>, it stays within the view.</summary>
    public Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted || Content is null) return Vector2.Zero;
        var (c, v) = Bounds();
        var min = c.Min + delta; var max = c.Max + delta;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            var minOff = v.X - min.X; var maxOff = v.XMax - max.X;
            if (minOff < -0.001f) offset.X = minOff; else if (maxOff > 0.001f) offset.X = maxOff;
        }
        if (Vertical)
        {
            var minOff = v.Y - min.Y; var maxOff = v.YMax - max.Y;
            if (maxOff > 0.001f) offset.Y = maxOff; else if (minOff < -0.001f) offset.Y = minOff;
        }
        return offset;
    }

    /// <summary>0..1 per axis: x 0 at the left end, y 1 at the top.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content is null) return Vector2.Zero;
            var (c, v) = Bounds();
            float N(float cMin, float cSize, float vMin, float vSize) => cSize <= vSize ? 0 : (vMin - cMin) / (cSize - vSize);
            return new Vector2(N(c.X, c.Width, v.X, v.Width), N(c.Y, c.Height, v.Y, v.Height));
        }
        set
        {
            if (Content is null) return;
            var (c, v) = Bounds();
            var pos = Content.AnchoredPosition;
            var hidden = c.Size - v.Size;
            if (hidden.X > 0) pos.X += v.X - value.X * hidden.X - c.X;
            if (hidden.Y > 0) pos.Y += v.Y - value.Y * hidden.Y - c.Y;
            StopMovement();
            SetContentPosition(pos);
        }
    }

    protected internal override void OnLateUpdate()
    {
        if (Content is null) return;
        var dt = Clock.UnscaledDeltaTime;
        if (dt <= 0) return;
        var pos = Content.AnchoredPosition;
        var offset = CalculateOffset(Vector2.Zero);
        if (!IsDragging && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var v = Velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var p = axis == 0 ? pos.X : pos.Y;
                var s = axis == 0 ? v.X : v.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref s, Elasticity, dt);
                    if (MathF.Abs(s) < 1) s = 0;
                }
                else if (Inertia)
                {
                    s *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(s) < 1) s = 0;
                    p += s * dt;
                }
                else s = 0;
                if (axis == 0) { pos.X = p; v.X = s; } else { pos.Y = p; v.Y = s; }
            }
            if (MovementType == MovementType.Clamped)
            {
                var off = CalculateOffset(pos - Content.AnchoredPosition);
                pos += off;
                if (off.X != 0) v.X = 0;
                if (off.Y != 0) v.Y = 0;
            }
            if (!Horizontal) v.X = 0;
            if (!Vertical) v.Y = 0;
            Velocity = v;
            SetContentPosition(pos);
        }
        if (IsDragging && Inertia && _hasPrev)
        {
            var fresh = (Content.AnchoredPosition - _prevPos) / dt;
            Velocity = Vector2.Lerp(Velocity, fresh, Math.Min(1, dt * 10));
        }
        _prevPos = Content.AnchoredPosition;
        _hasPrev = true;
    }

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (target - current > 0 == output > target) { output = target; velocity = (output - target) / dt; }
        return output;
    }
}

/// <summary>Fills the cells of a recycling list.</summary>
public interface ILoopScrollDataSource
{
    /// <summary>Shows item <paramref name="index"/> in a cell (a new cell or one reused from another item).</summary>
    void ProvideData(Transform cell, int index);
}

/// <summary>A data source from a delegate.</summary>
public sealed class LoopScrollDataSource(Action<Transform, int> provide) : ILoopScrollDataSource
{
    public void ProvideData(Transform cell, int index) => provide(cell, index);
}

/// <summary>
/// A scroll view over many items that keeps cells only for the items in view plus a margin: cells that
/// scroll out are reused for the items scrolling in. Vertical lists run from the top, horizontal ones
/// from the left; cells are placed by the list (fixed cell size and spacing).
/// </summary>
public class LoopScrollRect : ScrollRect
{
    private readonly Dictionary<int, SceneObject> _cells = new();
    private readonly Stack<SceneObject> _free = new();
    private int _laidCount = -1;

    public ILoopScrollDataSource? DataSource { get; set; }
    /// <summary>Makes a new cell under the content.</summary>
    public Func<Transform, SceneObject?>? CellFactory { get; set; }
    /// <summary>Template path of the cell when no factory is set.</summary>
    public string? CellTemplate { get; set; }
    public int TotalCount { get; set; }
    /// <summary>Cell size; a zero or negative cross size stretches cells across the content.</summary>
    public Vector2 CellSize { get; set; } = new(0, 100);
    public float Spacing { get; set; }
    public Edges Padding { get; set; }
    /// <summary>Cells kept beyond each end of the view.</summary>
    public int ExtraCells { get; set; } = 1;

    public int CreatedCells { get; private set; }
    public int FirstVisibleIndex { get; private set; } = -1;
    public int LastVisibleIndex { get; private set; } = -1;
    public IReadOnlyDictionary<int, SceneObject> ActiveCells => _cells;

    public LoopScrollRect() { Horizontal = false; }

    private bool IsVertical => Vertical || !Horizontal;
    public float Step => (IsVertical ? CellSize.Y : CellSize.X) + Spacing;
    private float PadStart => IsVertical ? Padding.Top : Padding.Left;
    private float PadEnd => IsVertical ? Padding.Bottom : Padding.Right;

    /// <summary>Length of the content along the list.</summary>
    public float ContentLength => TotalCount <= 0 ? PadStart + PadEnd : PadStart + PadEnd + TotalCount * Step - Spacing;

    private void SetupContent()
    {
        if (Content is null) return;
        if (IsVertical)
        {
            Horizontal = false;
            if (Content.AnchorMin != new Vector2(0, 1) || Content.AnchorMax != Vector2.One || Content.Pivot != new Vector2(0.5f, 1))
            {
                Content.AnchorMin = new Vector2(0, 1); Content.AnchorMax = Vector2.One; Content.Pivot = new Vector2(0.5f, 1);
                Content.AnchoredPosition = Vector2.Zero;
            }
            Content.SizeDelta = new Vector2(0, ContentLength);
        }
        else
        {
            Vertical = false;
            if (Content.AnchorMin != Vector2.Zero || Content.AnchorMax != new Vector2(0, 1) || Content.Pivot != new Vector2(0, 0.5f))
            {
                Content.AnchorMin = Vector2.Zero; Content.AnchorMax = new Vector2(0, 1); Content.Pivot = new Vector2(0, 0.5f);
                Content.AnchoredPosition = Vector2.Zero;
            }
            Content.SizeDelta = new Vector2(ContentLength, 0);
        }
        _laidCount = TotalCount;
    }

    /// <summary>Scrolled distance from the start of the list.</summary>
    public float ScrollOffset
    {
        get => Content is null ? 0 : IsVertical ? Content.AnchoredPosition.Y : -Content.AnchoredPosition.X;
        set
        {
            if (Content is null) return;
            var max = Math.Max(0, ContentLength - ViewLength);
            var v = Math.Clamp(value, 0, max);
            Content.AnchoredPosition = IsVertical ? new Vector2(Content.AnchoredPosition.X, v) : new Vector2(-v, Content.AnchoredPosition.Y);
        }
    }

    private float ViewLength => IsVertical ? Viewport.Rect.Height : Viewport.Rect.Width;

    /// <summary>Reloads the list from item <paramref name="startIndex"/> at the start of the view: every shown cell gets its data again.</summary>
    public void RefillCells(int startIndex = 0)
    {
        SetupContent();
        StopMovement();
        foreach (var c in _cells.Values) Release(c);
        _cells.Clear();
        ScrollOffset = TotalCount == 0 ? 0 : PadStart + Math.Clamp(startIndex, 0, Math.Max(0, TotalCount - 1)) * Step - (startIndex == 0 ? PadStart : 0);
        UpdateCells();
    }

    /// <summary>Gives every shown cell its item's data again, in place (counts or values changed, position kept).</summary>
    public void RefreshCells()
    {
        if (_laidCount != TotalCount) SetupContent();
        foreach (var idx in _cells.Keys.ToList())
            if (idx >= TotalCount) { Release(_cells[idx]); _cells.Remove(idx); }
        foreach (var (idx, cell) in _cells) DataSource?.ProvideData(cell.Transform, idx);
        UpdateCells();
    }

    /// <summary>Jumps so that an item is at the start of the view.</summary>
    public void ScrollToCell(int index)
    {
        StopMovement();
        ScrollOffset = PadStart + index * Step;
        UpdateCells();
    }

    protected override void OnContentMoved() => UpdateCells();

    protected internal override void OnLateUpdate()
    {
        base.OnLateUpdate();
        UpdateCells();
    }

    /// <summary>Brings the set of cells in line with the view: releases those out of range, fills those that came in.</summary>
    public void UpdateCells()
    {
        if (Content is null) return;
        if (_laidCount != TotalCount) SetupContent();
        int first = 0, last = -1;
        var step = Step;
        if (TotalCount > 0 && step > 0)
        {
            var off = ScrollOffset - PadStart;
            first = Math.Max(0, (int)MathF.Floor(off / step) - ExtraCells);
            last = Math.Min(TotalCount - 1, (int)MathF.Floor((off + ViewLength) / step) + ExtraCells);
        }
        foreach (var idx in _cells.Keys.ToList())
            if (idx < first || idx > last) { Release(_cells[idx]); _cells.Remove(idx); }
        for (var i = first; i <= last; i++)
        {
            if (_cells.ContainsKey(i)) continue;
            var cell = Take(Content);
            if (cell is null) break;
            _cells[i] = cell;
            Place(cell.Rect(), i);
            DataSource?.ProvideData(cell.Transform, i);
        }
        FirstVisibleIndex = last >= first ? first : -1;
        LastVisibleIndex = last >= first ? last : -1;
    }

    private void Place(RectTransform? rt, int i)
    {
        if (rt is null) return;
        var along = PadStart + i * Step;
        if (IsVertical)
        {
            if (CellSize.X <= 0)
            {
                rt.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, CellSize.Y));
                rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = Vector2.One;
                rt.OffsetMin = new Vector2(Padding.Left, rt.OffsetMin.Y); rt.OffsetMax = new Vector2(-Padding.Right, rt.OffsetMax.Y);
                rt.AnchoredPosition = new Vector2((Padding.Left - Padding.Right) / 2, -along);
            }
            else rt.Place(new Vector2(0.5f, 1), new Vector2(0, -along), CellSize);
        }
        else
        {
            if (CellSize.Y <= 0)
            {
                rt.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(CellSize.X, 0));
                rt.AnchorMin = Vector2.Zero; rt.AnchorMax = new Vector2(0, 1);
                rt.SizeDelta = new Vector2(CellSize.X, -Padding.Vertical);
                rt.AnchoredPosition = new Vector2(along, (Padding.Bottom - Padding.Top) / 2);
            }
            else rt.Place(new Vector2(0, 0.5f), new Vector2(along, 0), CellSize);
        }
    }

    private SceneObject? Take(RectTransform content)
    {
        while (_free.Count > 0)
        {
            var c = _free.Pop();
            if (!c.IsAlive) continue;
            c.SetActive(true);
            return c;
        }
        var made = CellFactory is not null ? CellFactory(content)
            : !string.IsNullOrEmpty(CellTemplate) ? Host.Resources.Instantiate(CellTemplate, content) : null;
        if (made is null) return null;
        if (made.Transform.Parent != content) made.Transform.SetParent(content, false);
        CreatedCells++;
        return made;
    }

    private void Release(SceneObject cell)
    {
        if (!cell.IsAlive) return;
        cell.SetActive(false);
        _free.Push(cell);
    }
}
