using IdleParty.Engine.UI;
using Vector2 = System.Numerics.Vector2;
using IdleParty.Game.Data;

namespace IdleParty.Game.Ui.Screens;

/// <summary>The slime tab: a scroll view of fixed cells from the template, configured in order.</summary>
public class ShopSlimeScroller : ShopScroller
{
    public ShopSlimePackCell[] _slimepacks = Array.Empty<ShopSlimePackCell>();
    public ScrollRect? _scrollRect;
    public List<ShopData> _records = new();

    public override ShopKind Kind => ShopKind.Slime;

    public override void InitData()
    {
        _records = Records();
        Reconfigure();
        if (_scrollRect is not null) _scrollRect.NormalizedPosition = new Vector2(0, 1);
    }

    public void Reconfigure()
    {
        for (var i = 0; i < _slimepacks.Length; i++)
        {
            var on = i < _records.Count;
            _slimepacks[i].Object.SetActive(on);
            if (on) _slimepacks[i].Configure(_records[i], i);
        }
    }

    /// <summary>Only whether each shown product can be paid now (no texts rebuilt).</summary>
    public void RefreshAffordable()
    {
        for (var i = 0; i < _slimepacks.Length && i < _records.Count; i++) _slimepacks[i].ShowAffordable();
    }
}
