/*
 * Checks how the shop presents prices and toasts: greyed and lit buy buttons, currency text, and
 * the draw order of a toast. Tests boot in English, open a tab through OpenShop and tap through
 * Pointer, which runs real frames, so layout and hit-testing take part. Button states are compared
 * by face colour, with a product in a known state as the reference. The toast test reads the UI
 * draw list, where a later command is painted over an earlier one.
 */
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Tests;

/// <summary>What the shop shows of its prices, and the toasts over it, tapped as a player would.</summary>
public sealed class ScreenShopLookTests : IDisposable
{
    private readonly BattleWorld _w = new();

    public void Dispose() => _w.Dispose();

    private EngineHost Host => _w.Run.Host;
    private OperationalDataManager Player => _w.Player;

    private void Tap(Component root, string child) => Pointer.Tap(Host, root, child);

    /// <summary>
    /// Expects the battle page to be in front, since it starts from its ShopBtn. The tab is tapped
    /// only when the shop did not already open on it.
    /// </summary>
    private ShopPage OpenShop(ShopMenu tab)
    {
        Pointer.Tap(Host, Screens.Battle.Must(), "ShopBtn");
        var shop = Screens.Top<ShopPage>();
        Assert.NotNull(shop);
        if (shop.selectMenu != tab) Pointer.Tap(Host, shop.shopTabCells[(int)tab].Object);
        Assert.Equal(tab, shop.selectMenu);
        return shop;
    }

    /// <summary>
    /// The active check comes first so that Must is not called on the row of a hidden cell, which
    /// may have none.
    /// </summary>
    private static ShopSlimePackCell SlimeCell(ShopPage shop, ShopMenu tab, int id) =>
        ((ShopSlimeScroller)shop.Scroller(tab).Must())._slimepacks.First(c => c.Object.ActiveSelf && c._row.Must().nId == id);

    private static UiColor FaceOf(Button b) => ((Image)b.TargetGraphic.Must()).Color;

    [Fact]
    public void Gem_priced_products_of_every_tab_grey_out_alike_while_the_player_has_too_few_gems()
    {
        _w.Seed();
        _w.Boot(language: SystemLanguage.English);
        var shop = OpenShop(ShopMenu.CHEST_PACK);
        var chest = Screens.Cells<ShopChestCell>(shop.shopTabScrolls[(int)ShopMenu.CHEST_PACK].GetComponentInChildren<LoopScrollRect>().Must())[0];
        // The player has no gems here, so the chest button's colour serves as the unaffordable
        // grey for the other tabs.
        var greyed = FaceOf(chest._buyButton);
        Pointer.Tap(Host, shop.shopTabCells[(int)ShopMenu.SLIME_PACK].Object);
        var speed = SlimeCell(shop, ShopMenu.SLIME_PACK, 24); // speed x3 for an hour: 100 gems
        // Product 23 is not paid in gems, so its button must differ from the grey even with an
        // empty purse.
        var ad = SlimeCell(shop, ShopMenu.SLIME_PACK, 23);
        Assert.Equal(greyed, FaceOf(speed._button.Must()));
        Assert.NotEqual(greyed, FaceOf(ad._button.Must()));

        // Gems arrive while the tab is open: the product can be paid and says so.
        LocalDataManager.Current.AddGem(100);
        // The gems were added directly to the save data, so the update event is raised by hand for
        // the open shop to hear of them. Two frames then let the button repaint.
        GameManager._updateGemDel.Raise(Player.GetGem());
        _w.Run.Step(2);
        Assert.NotEqual(greyed, FaceOf(speed._button));
    }

    [Fact]
    public void A_gold_priced_slime_product_lights_up_as_the_battle_pays_the_gold_while_the_tab_is_open()
    {
        // Low enough for kills to pay within the 120 second limit below, yet above the zero gold
        // the player starts with.
        const int price = 40;
        _w.Seed(() => LocalDataManager.Current.SetGold(new BigInteger(0)));
        // The shipped slime tab sells for gems and money only: one product here costs gold instead.
        _w.Boot(tables =>
        {
            var row = tables.FindData<ShopData>(DataManager.KEY_SHOP, 24);
            row.Must()._payment = (int)PaymentType.Gold;
            row._cost = price;
        }, language: SystemLanguage.English);
        var shop = OpenShop(ShopMenu.SLIME_PACK);
        var product = SlimeCell(shop, ShopMenu.SLIME_PACK, 24);
        var ad = SlimeCell(shop, ShopMenu.SLIME_PACK, 23);
        Assert.True(Player.GetGold() < new BigInteger(price));
        var greyed = FaceOf(product._button.Must());
        Assert.NotEqual(FaceOf(ad._button.Must()), greyed);

        // The party fights on behind the shop; its kills pay the gold.
        Assert.True(_w.StepUntil(() => Player.GetGold() >= new BigInteger(price), 120), "the battle paid no gold");
        _w.Run.Step(2);
        // The shop must still be on top; a closed and reopened tab would repaint anyway and prove
        // nothing about live updates.
        Assert.Same(shop, Screens.Top<ShopPage>());
        Assert.NotEqual(greyed, FaceOf(product._button));
        Assert.True(FaceOf(product._button).G > 0.5f, $"the product is not lit: {FaceOf(product._button)}");
    }

    [Fact]
    public void Real_money_prices_say_their_currency_on_every_tab_as_the_payment_does()
    {
        _w.Seed();
        _w.Boot(language: SystemLanguage.English);
        foreach (var tab in new[] { ShopMenu.GOLD_PACK, ShopMenu.GEM_PACK })
        {
            var shop = OpenShop(tab);
            var cells = Screens.Cells<ShopGoldCell>(shop.shopTabScrolls[(int)tab].GetComponentInChildren<LoopScrollRect>().Must());
            Assert.NotEmpty(cells);
            foreach (var cell in cells)
                Assert.Equal(IAPManager.PriceText(cell._row.Must()._cost), cell._costLabel.Text);
            // Closing brings the battle page back, which the next round's OpenShop needs for its
            // ShopBtn tap.
            Tap(shop, "Button_Close");
        }
        var slime = OpenShop(ShopMenu.SLIME_PACK);
        Assert.Equal("KRW 9,900", SlimeCell(slime, ShopMenu.SLIME_PACK, 26)._costLabel.Text);
    }

    [Fact]
    public void A_toast_over_the_shop_is_opaque_and_drawn_over_every_row_it_covers()
    {
        _w.Seed();
        _w.Boot(language: SystemLanguage.English);
        var shop = OpenShop(ShopMenu.SLIME_PACK);
        // With no gems, confirming the 100 gem product leads to the lack-of-gems toast.
        Tap(SlimeCell(shop, ShopMenu.SLIME_PACK, 24), "BuyBtn");
        Tap(Screens.Top<ConfirmPopup>().Must(), "Button_Yes");
        var text = LocalizeText.Get(CommonStaticDatas.STR_KEY_LACK_GEM);
        Assert.Contains(text, Screens.Toasts(Host));
        _w.Run.Step(2);

        var commands = Host.GetSystem<UiSystem>().Must().DrawList.Commands;
        // The last match is the copy painted on top, should the same text be drawn more than once.
        var toastText = commands.FindLastIndex(c => c.Kind == DrawKind.Text && c.Text == text);
        Assert.True(toastText > 0);
        // The toast's panel: the last textured quad before its text that holds the text's centre.
        var centre = commands[toastText].Rect.Center;
        // Searches backwards from the text. The 500 minimum width skips small quads, such as
        // icons, that also hold the centre.
        var panel = commands.FindLastIndex(toastText, c => c.Kind == DrawKind.Quad && c.Texture is not null && c.Rect.Contains(centre) && c.Rect.Width >= 500);
        Assert.True(panel > 0, "no panel under the toast's text");
        var area = commands[panel].Rect;
        var atlas = (RgbaImage)commands[panel].Texture.Must();
        var uv = commands[panel].Uv;
        // Samples the middle of the panel's part of the atlas. With uv.X 0.25, uv.Width 0.5 and an
        // atlas 1024 wide, x is (0.25 + 0.25) * 1024 = 512.
        var pixel = atlas.Must().GetPixel((int)((uv.X + uv.Width / 2) * atlas.Width), (int)((uv.Y + uv.Height / 2) * atlas.Height));
        // Texture alpha times tint alpha must round to 1 at two decimals; either one being
        // translucent would let the rows show through.
        Assert.Equal(1f, pixel.A * commands[panel].Color.A, 2);
        // Only text drawn after the toast can cover it. Nearly invisible text, with alpha up to
        // 0.05, is let through.
        for (var i = toastText + 1; i < commands.Count; i++)
            Assert.False(commands[i].Kind == DrawKind.Text && commands[i].Rect.Overlaps(area) && commands[i].Color.A > 0.05f,
                $"'{commands[i].Text}' is drawn over the toast");
    }
}
