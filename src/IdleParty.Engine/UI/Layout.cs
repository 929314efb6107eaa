/*
 * Measures widgets and places them in grids, rows and columns. LayoutUtility.PreferredSize is the
 * shared measure: it asks the layout elements on an object, and since groups are elements too,
 * measuring a group can descend through the groups nested in it. ContentSizeFitter applies that
 * measure to its own rectangle, while the groups use their rectangle's size to position their
 * children. The settings are stored through LayoutChange.Set, which marks the widget for the next
 * layout only when the value differs.
 */
using System.Numerics;

namespace IdleParty.Engine.UI;

/// <summary>A widget with a natural size (texts, images, layout groups).</summary>
public interface ILayoutElement
{
    /// <summary>
    /// A negative value states no preference; PreferredSize then looks to the other elements or the
    /// current size.
    /// </summary>
    float PreferredWidth { get; }
    float PreferredHeight { get; }
}

/// <summary>Places the children of its object (run top-down by the layout pass).</summary>
public interface ILayoutGroup { void Arrange(); }

/// <summary>Sizes its own object (run bottom-up by the layout pass, before placement).</summary>
public interface ILayoutSelfController { void SetLayout(); }

/// <summary>Overrides a child's size for layout groups, or leaves it out of them.</summary>
public class LayoutElement : Component, ILayoutElement
{
    private bool _layIgnoreLayout;
    public bool IgnoreLayout { get => _layIgnoreLayout; set => LayoutChange.Set(this, ref _layIgnoreLayout, value); }
    /// <summary>
    /// -1 means not set. Zero is a real override and asks for a zero width.
    /// </summary>
    private float _layPreferredWidth = -1;
    public float PreferredWidth { get => _layPreferredWidth; set => LayoutChange.Set(this, ref _layPreferredWidth, value); }
    private float _layPreferredHeight = -1;
    public float PreferredHeight { get => _layPreferredHeight; set => LayoutChange.Set(this, ref _layPreferredHeight, value); }
}

public static class LayoutUtility
{
    /// <summary>The natural size of a widget: the largest preferred size of its elements, or its current size.</summary>
    public static Vector2 PreferredSize(RectTransform rt)
    {
        // Still negative after the loop means that no element gave a size for that axis.
        float w = -1, h = -1;
        foreach (var c in rt.Object.Components)
        {
            if (c is not ILayoutElement e || !c.Enabled) continue;
            if (c is LayoutElement le)
            {
                // Assigning instead of taking the maximum lets an override go below what earlier
                // components asked for: after an image of width 200, an override of 50 gives 50.
                // Each axis is overridden separately.
                if (le.PreferredWidth >= 0) { w = le.PreferredWidth; }
                if (le.PreferredHeight >= 0) { h = le.PreferredHeight; }
                continue;
            }
            w = Math.Max(w, e.PreferredWidth);
            h = Math.Max(h, e.PreferredHeight);
        }
        var size = rt.Size;
        return new Vector2(w < 0 ? size.X : w, h < 0 ? size.Y : h);
    }

    /// <summary>
    /// The type test is what lets the groups cast the remaining children to RectTransform. Only the
    /// child's own active flag is read, not those of its parents.
    /// </summary>
    internal static bool Ignored(Transform t) =>
        !t.Object.ActiveSelf || t is not RectTransform || t.Object.GetComponent<LayoutElement>() is { IgnoreLayout: true };
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places children in a grid of equal cells, row by row from the top-left.</summary>
public class GridLayoutGroup : Component, ILayoutGroup, ILayoutElement
{
    private Vector2 _layCellSize = new(100, 100);
    public Vector2 CellSize { get => _layCellSize; set => LayoutChange.Set(this, ref _layCellSize, value); }
    private Vector2 _laySpacing;
    public Vector2 Spacing { get => _laySpacing; set => LayoutChange.Set(this, ref _laySpacing, value); }
    private Edges _layPadding;
    public Edges Padding { get => _layPadding; set => LayoutChange.Set(this, ref _layPadding, value); }
    private GridConstraint _layConstraint;
    public GridConstraint Constraint { get => _layConstraint; set => LayoutChange.Set(this, ref _layConstraint, value); }
    /// <summary>
    /// A column count or a row count, depending on Constraint, and unused when that is Flexible.
    /// Values below 1 act as 1.
    /// </summary>
    private int _layConstraintCount = 2;
    public int ConstraintCount { get => _layConstraintCount; set => LayoutChange.Set(this, ref _layConstraintCount, value); }
    private bool _layCenterHorizontally;
    /// <summary>Centres the rows horizontally inside the rectangle.</summary>
    public bool CenterHorizontally { get => _layCenterHorizontally; set => LayoutChange.Set(this, ref _layCenterHorizontally, value); }

    private List<RectTransform> Items() =>
        Transform.Children.Where(c => !LayoutUtility.Ignored(c)).Cast<RectTransform>().ToList();

    /// <summary>
    /// Gives 0 only for an empty grid; callers use that to avoid dividing by zero.
    /// </summary>
    public int Columns(int count)
    {
        if (count == 0) return 0;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: return Math.Max(1, ConstraintCount);
            // The row count is an upper limit, because cells are still filled row by row: 7
            // children in 3 rows give 3 columns (3, 3, 1), but 5 children in 4 rows give 2 columns
            // and so only 3 rows.
            case GridConstraint.FixedRowCount: return (int)Math.Ceiling(count / (double)Math.Max(1, ConstraintCount));
            default:
                var width = (Transform as RectTransform)?.Size.X ?? 0;
                // n cells have n - 1 gaps, so adding one spacing to the width makes the division
                // come out even: width 320, cells of 100 and spacing 10 give 330 / 110 = 3. The
                // small extra keeps rounding error from turning an exact fit into one column
                // fewer.
                var fit = (int)Math.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X));
                // A rectangle too narrow for one cell still gets a column, and there are never
                // more columns than children, so centring measures only columns in use.
                return Math.Clamp(fit, 1, count);
        }
    }

    public void Arrange()
    {
        var items = Items();
        var cols = Columns(items.Count);
        if (cols == 0) return;
        var rt = (RectTransform)Transform;
        var usedW = cols * CellSize.X + (cols - 1) * Spacing.X;
        // The free width is split evenly: 400 wide with 320 used starts at 40. A grid wider than
        // its rectangle starts at the padding instead of moving left. A short last row keeps the
        // same start as the full ones.
        var startX = Padding.Left + (CenterHorizontally ? Math.Max(0, (rt.Size.X - Padding.Horizontal - usedW) / 2) : 0);
        for (var i = 0; i < items.Count; i++)
        {
            var c = i % cols; var r = i / cols;
            var x = startX + c * (CellSize.X + Spacing.X);
            var y = Padding.Top + r * (CellSize.Y + Spacing.Y);
            items[i].Place(new Vector2(0, 1), Vector2.Zero, CellSize);
            items[i].Pivot = new Vector2(0, 1);
            // Rows are counted downwards but y points up, hence the minus. With 3 columns, cells
            // of 100 and spacing 10, child 4 is at column 1, row 1: startX + 110 across and 110
            // below the top padding.
            items[i].AnchoredPosition = new Vector2(x, -y);
        }
    }

    public float PreferredWidth
    {
        // In Flexible mode the columns come from the current width, so this is the width of the
        // columns that fit now, not of all children in one row.
        get { var n = Items().Count; var cols = Columns(n); return Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X; }
    }

    public float PreferredHeight
    {
        get
        {
            var n = Items().Count; var cols = Columns(n);
            // Follows from the columns, so a Flexible grid gets taller as it gets narrower. 7
            // children in 3 columns need 3 rows: with cells of 100 and spacing 10 that is 320 plus
            // padding.
            var rows = cols == 0 ? 0 : (int)Math.Ceiling(n / (double)cols);
            return Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        }
    }
}

/// <summary>Stacks children in a row or a column with spacing; optionally stretches them across.</summary>
public class LinearLayoutGroup : Component, ILayoutGroup, ILayoutElement
{
    private bool _layVertical = true;
    public bool Vertical { get => _layVertical; set => LayoutChange.Set(this, ref _layVertical, value); }
    private float _laySpacing;
    public float Spacing { get => _laySpacing; set => LayoutChange.Set(this, ref _laySpacing, value); }
    private Edges _layPadding;
    public Edges Padding { get => _layPadding; set => LayoutChange.Set(this, ref _layPadding, value); }
    private bool _layStretchCross = true;
    /// <summary>Children fill the cross axis (width of a column, height of a row).</summary>
    public bool StretchCross { get => _layStretchCross; set => LayoutChange.Set(this, ref _layStretchCross, value); }
    private bool _layUsePreferredSize = true;
    /// <summary>Children take their preferred size along the axis (otherwise their current size).</summary>
    public bool UsePreferredSize { get => _layUsePreferredSize; set => LayoutChange.Set(this, ref _layUsePreferredSize, value); }
    private float _layAlignment;
    /// <summary>Along the axis: 0 start, 0.5 centre, 1 end when the children are shorter than the rectangle.</summary>
    public float Alignment { get => _layAlignment; set => LayoutChange.Set(this, ref _layAlignment, value); }

    private List<RectTransform> Items() =>
        Transform.Children.Where(c => !LayoutUtility.Ignored(c)).Cast<RectTransform>().ToList();

    public void Arrange()
    {
        var rt = (RectTransform)Transform;
        var items = Items();
        // Length must choose sizes by the same rule as the loop below, or the alignment offset
        // would not match what is placed.
        var total = Length(items);
        var avail = Vertical ? rt.Size.Y - Padding.Vertical : rt.Size.X - Padding.Horizontal;
        // Free space times alignment: 300 available and 200 used gives 50 at 0.5 and 100 at 1.
        // When the children do not fit, the offset is 0 and they run past the far end.
        var pos = Math.Max(0, avail - total) * Alignment;
        foreach (var it in items)
        {
            var size = UsePreferredSize ? LayoutUtility.PreferredSize(it) : it.Size;
            if (Vertical)
            {
                // Without stretching, a child keeps its own width and sits at the left padding;
                // Alignment acts only along the stacking axis.
                var w = StretchCross ? rt.Size.X - Padding.Horizontal : size.X;
                it.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(w, size.Y));
                it.AnchoredPosition = new Vector2(Padding.Left, -(Padding.Top + pos));
                pos += size.Y + Spacing;
            }
            else
            {
                var h = StretchCross ? rt.Size.Y - Padding.Vertical : size.Y;
                it.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(size.X, h));
                it.AnchoredPosition = new Vector2(Padding.Left + pos, -Padding.Top);
                pos += size.X + Spacing;
            }
        }
    }

    /// <summary>
    /// Length along the stacking axis without padding, which callers handle themselves. Three
    /// children of 40 with spacing 10 give 140; the Math.Max keeps an empty list from subtracting a
    /// gap.
    /// </summary>
    private float Length(List<RectTransform> items)
    {
        float sum = 0;
        foreach (var it in items)
        {
            var s = UsePreferredSize ? LayoutUtility.PreferredSize(it) : it.Size;
            sum += Vertical ? s.Y : s.X;
        }
        return sum + Math.Max(0, items.Count - 1) * Spacing;
    }

    public float PreferredWidth
    {
        get
        {
            var items = Items();
            if (!Vertical) return Padding.Horizontal + Length(items);
            // Across the stack the widest child decides. The count is checked first because Max
            // throws on an empty sequence.
            return Padding.Horizontal + (items.Count == 0 ? 0 : items.Max(i => (UsePreferredSize ? LayoutUtility.PreferredSize(i) : i.Size).X));
        }
    }

    public float PreferredHeight
    {
        get
        {
            var items = Items();
            if (Vertical) return Padding.Vertical + Length(items);
            return Padding.Vertical + (items.Count == 0 ? 0 : items.Max(i => (UsePreferredSize ? LayoutUtility.PreferredSize(i) : i.Size).Y));
        }
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its rectangle to its content's preferred size (labels that grow, lists that fit their rows).</summary>
public class ContentSizeFitter : Component, ILayoutSelfController
{
    private FitMode _layHorizontalFit;
    public FitMode HorizontalFit { get => _layHorizontalFit; set => LayoutChange.Set(this, ref _layHorizontalFit, value); }
    private FitMode _layVerticalFit;
    public FitMode VerticalFit { get => _layVerticalFit; set => LayoutChange.Set(this, ref _layVerticalFit, value); }

    public void SetLayout()
    {
        if (Transform is not RectTransform rt) return;
        // Leaves before measuring, which can walk a whole subtree of nested groups.
        if (HorizontalFit == FitMode.Unconstrained && VerticalFit == FitMode.Unconstrained) return;
        var pref = LayoutUtility.PreferredSize(rt);
        // Differences up to 0.01 are left alone, so rounding noise does not count as a change and
        // ask for another layout. With no layout element on the object, the preferred size is the
        // current one and nothing is resized.
        if (HorizontalFit == FitMode.PreferredSize && MathF.Abs(rt.Size.X - pref.X) > 0.01f) rt.SetSizeWithCurrentAnchors(Axis.Horizontal, pref.X);
        // Height comes after width because a Flexible grid on the same object also gets its row
        // count from the width.
        if (VerticalFit == FitMode.PreferredSize)
        {
            pref = LayoutUtility.PreferredSize(rt); // the height of wrapped text follows the width just set
            if (MathF.Abs(rt.Size.Y - pref.Y) > 0.01f) rt.SetSizeWithCurrentAnchors(Axis.Vertical, pref.Y);
        }
    }
}
