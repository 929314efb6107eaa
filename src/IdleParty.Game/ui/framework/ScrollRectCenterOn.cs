/*
 * Turns drags and button presses into a target index and an eased scroll to it. The drag, button
 * and SetIndex paths first refresh childPos, the distance of each item from the list's start.
 * SnapTo then stores the target in near and raises snaping, and OnPhysicsStep moves the content
 * until it arrives. SetIndex instead places the content at once and does not call returnIndex.
 */
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Ui.Framework;

/// <summary>
/// A carousel over a horizontal recycling list: a released drag snaps to the nearest item; left and
/// right buttons step one item; the reached index is reported.
/// </summary>
public class ScrollRectCenterOn : Component, IBeginDragHandler, IEndDragHandler
{
    public Action<int>? returnIndex;
    public LoopScrollRect? _loopScroll;
    public float speed = 3;
    private GridLayoutGroup? __gridLayout;
    public GridLayoutGroup? _gridLayout => __gridLayout ??= Object.GetComponentInChildren<GridLayoutGroup>(true);
    public int _childCount;
    public List<int> childPos = new();
    public bool snaping;
    public Vector2 near;
    public int index;

    protected override void OnCreate() => _loopScroll ??= Object.GetComponent<LoopScrollRect>();
    protected override void OnEnable() => index = 0;

    private float StepWidth => _gridLayout != null ? _gridLayout.CellSize.X + _gridLayout.Spacing.X
        : _loopScroll != null ? _loopScroll.CellSize.X + _loopScroll.Spacing : 0;

    private void RebuildOffsets()
    {
        var count = _loopScroll?.TotalCount ?? 0;
        if (childPos.Count != 0 && count == _childCount) return;
        _childCount = count;
        childPos.Clear();
        var step = StepWidth;
        // Truncated to whole units: a step of 100.5 gives 0, 100, 201, 301.
        for (var i = 0; i < count; i++) childPos.Add((int)(i * step));
    }

    private RectTransform? ContentRt => _loopScroll?.Content;

    /// <summary>
    /// Drops a running snap so it does not pull against the finger; returnIndex is not called for
    /// it.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) => snaping = false;

    public void OnEndDrag(PointerEventData e)
    {
        RebuildOffsets();
        if (ContentRt == null || childPos.Count == 0) return;
        // Content sits at negative X as the list advances. With a step of 200, X = -330 lies 130
        // from item 1 and 70 from item 2, so item 2 wins; a tie keeps the lower index.
        var x = MathF.Abs(ContentRt.AnchoredPosition.X);
        var best = 9.9999e7f;
        var found = 0;
        for (var i = 0; i < childPos.Count; i++)
        {
            var d = MathF.Abs(x - childPos[i]);
            if (d < best) { best = d; found = i; }
        }
        SnapTo(found);
    }

    public void DoLeft() { RebuildOffsets(); if (childPos.Count > 0) SnapTo(Math.Clamp(index - 1, 0, childPos.Count - 1)); }
    public void DoRight() { RebuildOffsets(); if (childPos.Count > 0) SnapTo(Math.Clamp(index + 1, 0, childPos.Count - 1)); }

    public void SetIndex(int i)
    {
        RebuildOffsets();
        if (ContentRt == null || i < 0 || i >= childPos.Count) return;
        index = i;
        ContentRt.AnchoredPosition = new Vector2(-childPos[i], ContentRt.AnchoredPosition.Y);
    }

    private void SnapTo(int i)
    {
        if (ContentRt is not { } content) return;
        // Set before the glide ends, so a second DoRight during it counts on from the target.
        index = i;
        near = new Vector2(-childPos[i], content.AnchoredPosition.Y);
        // The list's own glide would fight the snap.
        _loopScroll?.StopMovement();
        snaping = true;
    }

    protected override void OnPhysicsStep()
    {
        if (!snaping || ContentRt == null) return;
        // The share of the remaining distance covered this step; capped at 1 so a long step cannot
        // overshoot.
        var t = Math.Clamp(Clock.DeltaTime * speed, 0f, 1f);
        var pos = ContentRt.AnchoredPosition;
        pos += (near - pos) * t;
        // Easing only shrinks the gap, so the last 5 units are closed in one jump.
        if (Vector2.Distance(pos, near) < 5f)
        {
            ContentRt.AnchoredPosition = near;
            // Cleared before the callback, so a snap started by the handler stays active.
            snaping = false;
            returnIndex?.Invoke(index);
            return;
        }
        ContentRt.AnchoredPosition = pos;
    }
}
