using IdleParty.Game.Data;

namespace IdleParty.Game.Ui.Screens;

public class ShopHeroScroller : ShopListScroller<ShopHeroCell>
{
    public override ShopKind Kind => ShopKind.Hero;

    // The record with id 0 is the slime's, which every player has from the start.
    protected override List<Shopnfo> Items() =>
        Records().Where(r => r.nId != 0).Select(r => new Shopnfo { id = r.nId, heroid = r._products.Count > 0 ? r._products[0] : 0 }).ToList();
}
