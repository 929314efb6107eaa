using IdleParty.Engine.UI;

namespace IdleParty.Game.Ui.Screens;

/// <summary>A recycling list of shop records; each cell is configured with its item.</summary>
public abstract class ShopListScroller<TCell> : ShopScroller where TCell : ShopCell
{
    public LoopScrollRect? _scroll;
    // Wired by its template, which runs before the component's first step.
    public string CellTemplate = null!;
    public List<Shopnfo> _items = new();

    public override void InitData()
    {
        _items = Items();
        if (_scroll is null) return;
        _scroll.DataSource ??= new LoopScrollDataSource((cell, i) =>
        {
            if (i < _items.Count) cell.Object.GetComponent<TCell>()?.Configure(_items[i], i);
        });
        _scroll.CellTemplate = CellTemplate;
        _scroll.TotalCount = _items.Count;
        _scroll.RefillCells();
    }

    protected virtual List<Shopnfo> Items() => Records().Select(r => new Shopnfo { id = r.nId }).ToList();
}
