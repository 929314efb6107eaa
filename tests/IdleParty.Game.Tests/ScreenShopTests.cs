/*
 * Plays the shop, rewarded videos, offline reward, rebirth, dungeon, settings, dialogs, cheats and
 * analytics end to end on a booted game. Pointer turns a widget into a real press and release at
 * its centre, and the test class wraps it in short Tap helpers. A typical test seeds the save,
 * boots, opens a screen, taps, then compares Player's data with the labels and toasts. Real-money
 * purchases continue in the local store's dialog and videos in the local ad overlay, so those
 * tests must answer these too before anything is granted. Several tests move the world's clock or
 * reset static language state, and the order of those steps matters.
 */
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Tests;

/// <summary>Taps widgets with the pointer, as a player would: down and up over the middle of the widget.</summary>
internal static class Pointer
{
    /// <summary>
    /// Needs a target that is active with all its parents. Advances the game by four frames, so
    /// battle and timers move on a little with every tap.
    /// </summary>
    public static void Tap(EngineHost host, SceneObject target)
    {
        Assert.NotNull(target);
        Assert.True(target.ActiveInHierarchy, $"{target.Name} is hidden");
        host.RunFrame(1 / 30f); // lay out and hit-test what was just opened
        // Comes after the first frame because it relies on laid-out rectangles; the frame after it
        // applies the new scroll position before the centre is read.
        ScrollIntoView(target);
        host.RunFrame(1 / 30f);
        var r = target.Rect().Must().CanvasRect;
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        // Canvas coordinates have their origin in the middle with y upwards, the pointer has its
        // own at a corner with y downwards. Canvas (-100, 200) becomes (260, 440).
        host.Input.SetPointer(new Vector2(c.X + 360, 640 - c.Y));
        host.Input.SetPointerButton(true);
        // Press and release each get their own frame; set within a single frame, the press would
        // be overwritten before the game read it.
        host.RunFrame(1 / 30f);
        host.Input.SetPointerButton(false);
        host.RunFrame(1 / 30f);
    }

    /// <summary>Drags the list that holds the widget so the widget is in its viewport, as a player scrolls to it.</summary>
    private static void ScrollIntoView(SceneObject target)
    {
        // The search starts at the parent, so a target that is itself a scroll list does not
        // scroll its own content. Targets outside any list return on the next line.
        var scroll = target.Transform.Parent?.Object.GetComponentInParent<ScrollRect>();
        if (scroll?.Content is null) return;
        var view = scroll.Viewport;
        var rt = target.Rect();
        // The centre is converted into the viewport's space, because the target's own rectangle is
        // relative to itself and cannot be compared with the view.
        var centre = rt.Must().PointTo(view, rt.Rect.Center);
        if (view.Rect.Contains(centre)) return;
        // Moves the content by the vertical distance that brings the target to the middle of the
        // view: a target at y -300 in a view centred on 0 lifts the content by 300. Horizontal
        // position is left alone.
        scroll.Content.AnchoredPosition += new Vector2(0, view.Rect.Center.Y - centre.Y);
    }

    public static void Tap(EngineHost host, Component root, string child)
    {
        // FindDeep looks through all descendants by name, and a missing child fails with that name
        // in the message.
        var obj = root.Transform.FindDeep(child)?.Object;
        Assert.True(obj is not null, $"no {child}");
        Tap(host, obj);
    }
}

public sealed class ScreenShopTests : IDisposable
{
    private readonly BattleWorld _w = new();

    public void Dispose() => _w.Dispose();

    private OperationalDataManager Player => _w.Player;
    private EngineHost Host => _w.Run.Host;

    /// <summary>
    /// For tests that need neither special tables nor a language nor a start stage; the others call
    /// Seed and Boot themselves.
    /// </summary>
    private void Boot(Action? seed = null)
    {
        _w.Seed(seed);
        _w.Boot();
    }

    private void Tap(Component root, string child) => Pointer.Tap(Host, root, child);
    private void Tap(Component c) => Pointer.Tap(Host, c.Object);
    private List<string> Toasts() => Screens.Toasts(Host);
    private static string T(string key) => LocalizeText.Get(key);
    private static T? Top<T>() where T : class => Screens.Top<T>();

    /// <summary>
    /// Works only from the battle page, whose ShopBtn it taps. The closing check catches a tab tap
    /// that hit something else.
    /// </summary>
    private ShopPage OpenShop(ShopMenu tab)
    {
        Tap(Screens.Battle.Must(), "ShopBtn");
        var shop = Top<ShopPage>();
        Assert.NotNull(shop);
        if (shop.selectMenu != tab) Tap(shop.shopTabCells[(int)tab]);
        Assert.Equal(tab, shop.selectMenu);
        return shop;
    }

    private static List<TCell> Cells<TCell>(ShopPage shop, ShopMenu tab) where TCell : Component =>
        Screens.Cells<TCell>(shop.shopTabScrolls[(int)tab].GetComponentInChildren<LoopScrollRect>().Must());

    /// <summary>
    /// A cell without a row counts as no match instead of failing, and hidden cells are skipped, so
    /// the result is one that can be tapped.
    /// </summary>
    private static ShopSlimePackCell PackCell(ShopPage shop, ShopMenu tab, int id) =>
        ((ShopSlimeScroller)shop.Scroller(tab).Must())._slimepacks.First(c => c._row?.nId == id && c.Object.ActiveSelf);

    /// <summary>
    /// Looked up at each use, so it follows the current service instance and none is kept across a
    /// boot.
    /// </summary>
    private LocalStorePurchaseService Store => LocalStorePurchaseService.Instance.Must();
    private LocalVideoAdService Video => LocalVideoAdService.Instance.Must();

    // ---- shop ----

    [Fact]
    public void The_battle_buttons_open_the_shop_on_their_tab_and_the_tabs_switch_lists()
    {
        Boot();
        var page = Screens.Battle;
        // Each round closes the shop again, because the next button sits on the battle page
        // beneath it.
        foreach (var (button, tab) in new[] { ("ShopBtn", ShopMenu.SLIME_PACK), ("GoldShopBtn", ShopMenu.GOLD_PACK), ("GemShopBtn", ShopMenu.GEM_PACK) })
        {
            Tap(page.Must(), button);
            var shop = Top<ShopPage>();
            Assert.Equal(tab, shop.Must().selectMenu);
            Assert.True(shop.shopTabScrolls[(int)tab].ActiveSelf);
            Assert.True(shop.shopTabCells[(int)tab].focuceObj.Must().ActiveSelf);
            Tap(shop, "Button_Close");
            Assert.Same(page, Screens.Ui.GetLastPage());
        }

        // Pushed without a tab argument, the shop falls back to the hero tab.
        Screens.Ui.Push(EUiPage.ShopPage);
        var hero = Top<ShopPage>();
        Assert.Equal(ShopMenu.HERO_PACK, hero.Must().selectMenu);
        var heroCells = Cells<ShopHeroCell>(hero, ShopMenu.HERO_PACK);
        Assert.DoesNotContain(heroCells, c => c._item.id == 0);
        Assert.Equal(LocalizeText.Get("전투경찰"), heroCells[0]._nameLabel.Text);
        Assert.Equal(1, heroCells[0]._item.heroid);

        Tap(hero.shopTabCells[(int)ShopMenu.CHEST_PACK]);
        Assert.False(hero.shopTabScrolls[0].ActiveSelf);
        var chest = Cells<ShopChestCell>(hero, ShopMenu.CHEST_PACK)[0];
        Assert.Equal((LocalizeText.Get("나무 상자"), "50"), (chest._nameLabel.Text, chest._costLabel.Text));
        Tap(hero.shopTabCells[(int)ShopMenu.GOLD_PACK]);
        var gold = Cells<ShopGoldCell>(hero, ShopMenu.GOLD_PACK)[0];
        Assert.Equal(CommonFuncUnit.GoldPackAmount(gold._row.Must()).ToDisplay(), gold._valueLabel.Text);
    }

    [Theory]
    // best stage cleared → the smallest pack's gold (1,500 normal enemies' gold of that stage)
    [InlineData(0, "20a")]
    [InlineData(60, "21.48b")]
    [InlineData(150, "3.44c")]
    public void A_gold_pack_pays_gold_of_the_best_stage_and_says_so(int best, string shown)
    {
        // Best stage 0 is raised to 1, so the first case is paid as stage 1; the expected amount
        // below uses the same clamp.
        _w.Seed(() => LocalDataManager.Current.UpdateStage(Math.Max(1, best), InGameMode.Normal));
        _w.Boot();
        var shop = OpenShop(ShopMenu.GOLD_PACK);
        var cell = Cells<ShopGoldCell>(shop, ShopMenu.GOLD_PACK)[0];
        var amount = CommonFuncUnit.GoldPackAmount(cell._row.Must());
        // The smallest pack is worth 1500 times the gold of one normal enemy at that stage,
        // computed here independently of GoldPackAmount.
        Assert.Equal(CommonFuncUnit.StageGainGolds(Math.Max(1, best), 1) * new BigInteger(1500), amount);
        Assert.Equal(shown, cell._valueLabel.Text);
        Assert.Equal(LocalizeText.Format("골드 {0}", shown), cell._nameLabel.Text);

        var before = Player.GetGold();
        Tap(cell, "BuyBtn");
        // The store keeps one title for the pack: its name without the amount.
        Assert.Equal(LocalizeText.Format("골드 {0}", "").Trim(), Store.DialogTitle);
        Assert.DoesNotContain("{0}", Store.DialogTitle);
        // The tap on BuyBtn only opened the store's dialog. The gold arrives once its own buy
        // button is pressed.
        Tap(Host, Store.Dialog.Must().Transform.FindDeep(LocalStorePurchaseService.BuyButtonName).Must().Object);
        Assert.Equal(before + amount, Player.GetGold());
    }

    [Fact]
    public void A_chest_bought_with_gems_lands_in_the_bag_and_short_gems_buy_nothing()
    {
        Boot(() => LocalDataManager.Current.AddGem(100));
        var shop = OpenShop(ShopMenu.CHEST_PACK);
        var cells = Cells<ShopChestCell>(shop, ShopMenu.CHEST_PACK);
        Tap(cells[0], "BuyBtn");
        // 100 gems minus the 50 of the first chest. The remaining 50 cannot pay the 150 of the
        // second, which must leave both gems and bag untouched.
        Assert.Equal(new BigInteger(50), Player.GetGem());
        Assert.Equal(1, Player.GetInvenList().Must().Single(i => i._id == 20001)._count);
        Assert.Equal(Player.GetGem().ToDisplay(), shop.gemLabel.Must().Text);

        Tap(cells[1], "BuyBtn"); // 150 gems
        Assert.Equal(new BigInteger(50), Player.GetGem());
        Assert.DoesNotContain(Player.GetInvenList().Must(), i => i._id == 20002);
        Assert.Contains(T(CommonStaticDatas.STR_KEY_LACK_GEM), Toasts());
    }

    [Fact]
    public void Real_money_goes_through_the_store_dialog_and_a_failed_purchase_grants_nothing()
    {
        Boot();
        var shop = OpenShop(ShopMenu.GEM_PACK);
        var gem180 = Cells<ShopGemCell>(shop, ShopMenu.GEM_PACK)[0];
        Tap(gem180, "BuyBtn");
        Assert.True(Store.IsAsking);
        Assert.Equal((LocalizeText.Get("보석 180"), "KRW 1,200"), (Store.DialogTitle, Store.DialogPrice));
        Tap(Host, Store.Dialog.Must().Transform.FindDeep(LocalStorePurchaseService.BuyButtonName).Must().Object);
        Assert.Equal(new BigInteger(180), Player.GetGem());
        // A granted purchase leaves one receipt marked consumed; that mark is what stops a later
        // start from granting it again.
        var receipt = Assert.Single(Player.GetPurchaseReceipts());
        Assert.Equal(("gem_180", true), (receipt.productId, receipt.consumed));

        // Cancelled, then declined by the store: "구매 실패" each time and no gems.
        Tap(gem180, "BuyBtn");
        Tap(Host, Store.Dialog.Transform.FindDeep(LocalStorePurchaseService.CancelButtonName).Must().Object);
        // From here the store refuses even when the buy button is pressed, which tests a different
        // path from the cancel above.
        Store.FailEveryPurchase = true;
        Tap(shop.shopTabCells[(int)ShopMenu.GOLD_PACK]);
        Tap(Cells<ShopGoldCell>(shop, ShopMenu.GOLD_PACK)[0], "BuyBtn");
        Tap(Host, Store.Dialog.Transform.FindDeep(LocalStorePurchaseService.BuyButtonName).Must().Object);
        Assert.Equal(new BigInteger(180), Player.GetGem());
        Assert.Equal(BigInteger.Zero, Player.GetGold());
        // One toast for the cancel and one for the refusal. The receipt count stays at 1, so
        // failed attempts leave no receipt behind.
        Assert.Equal(2, Toasts().Count(t => t == T(CommonStaticDatas.STR_BUYFAIL)));
        Assert.Single(Player.GetPurchaseReceipts());
    }

    private static void Tap(EngineHost host, SceneObject obj) => Pointer.Tap(host, obj);

    [Fact]
    public void A_paid_purchase_not_yet_granted_is_granted_once_at_the_next_start()
    {
        // Written straight into the save as if the game had stopped between payment and grant.
        // Only r1 is open, so the start must give 500 gems; 680 would mean the consumed r0 was
        // paid again.
        _w.Seed(() => LocalDataManager.Current.Store.Set(OperationalDataManager.KEY_PURCHASE_RECEIPTS, new List<PurchaseReceipt>
        {
            new() { receiptId = "r1", productId = "gem_500", consumed = false },
            new() { receiptId = "r0", productId = "gem_180", consumed = true },
        }));
        _w.Boot();
        _w.Seconds(0.2f);
        Assert.Equal(new BigInteger(500), Player.GetGem());
        Assert.All(Player.GetPurchaseReceipts(), r => Assert.True(r.consumed));
        // Restoring a second time finds both receipts consumed, so the gems stay at 500.
        Store.RestorePurchases();
        Assert.Equal(new BigInteger(500), Player.GetGem());
    }

    [Theory]
    [InlineData(11, "gold_240")]
    [InlineData(40, "slime_special_full_pack")]
    [InlineData(10032, "idol_skin_pack")]
    [InlineData(10037, "10037")]
    public void Shop_ids_become_store_product_ids(int id, string product)
    {
        // The mapping must work in both directions. Id 10037 has no name of its own and becomes
        // its number as text, which has to be read back as the same id.
        Assert.Equal(product, IAPManager.ProductId(id));
        Assert.Equal(id, IAPManager.ShopIdOf(product));
    }

    [Fact]
    public void Level_products_raise_the_heroes_and_lower_the_enemies()
    {
        // Stage 60 gives enemies a level above 5, so the later reduction by 5 can be seen in full.
        _w.Seed(() => LocalDataManager.Current.AddGem(1000), stage: 60);
        _w.Boot();
        // ToArray reads the levels now. A lazy query would be evaluated after the purchase and
        // compare the new levels with themselves plus 10.
        var before = new[] { 0, 1 }.Select(id => Player.GetHeroInfo(id).Must()._level).ToArray();
        var shop = OpenShop(ShopMenu.LEVEL_PACK);
        var up = PackCell(shop, ShopMenu.LEVEL_PACK, 36);
        Assert.Equal(LocalizeText.Format("영웅 레벨업 Lv.{0} (+{1})", 1, 10), up._nameLabel.Text);
        Tap(up, "BuyBtn");
        var confirm = Top<ConfirmPopup>();
        Assert.Equal(LocalizeText.Format(CommonStaticDatas.STR_BUY, LocalizeText.Format("영웅 레벨업 Lv.{0} (+{1})", 1, 10)), confirm.Must()._contentLabel.Must().Text);
        Tap(confirm, "Button_Yes");
        Assert.Null(Top<ConfirmPopup>());
        // Product 36 costs 100 gems: 1000 - 100 = 900. It raises both heroes by its +10 and then
        // offers its next step, level 2 with +20.
        Assert.Equal(new BigInteger(900), Player.GetGem());
        Assert.Equal(before.Select(l => l + 10), new[] { 0, 1 }.Select(id => Player.GetHeroInfo(id).Must()._level));
        Assert.Equal(LocalizeText.Format("Lv.{0}", before[1] + 10), Screens.Battle.Must()._iconSetter.Must()._heroIconList[1]._levelText.Must().Text);
        Assert.Equal(LocalizeText.Format("영웅 레벨업 Lv.{0} (+{1})", 2, 20), up._nameLabel.Text);

        // Empty and destroyed slots are left out, and the list keeps the same components, so the
        // levels before and after belong to the same enemies.
        var enemies = _w.Gm._enemyList.Where(e => e is not null && !e.IsDestroyed).Select(e => e.Object.GetComponent<EnemyStats>()).ToList();
        Assert.NotEmpty(enemies);
        // Copied before the second purchase for the same reason as the hero levels: a lazy query
        // would see the lowered values.
        var levels = enemies.Select(e => e.Must()._lv).ToList();
        Assert.All(levels, l => Assert.True(l > 5));
        Tap(PackCell(shop, ShopMenu.LEVEL_PACK, 37), "BuyBtn");
        Tap(Top<ConfirmPopup>().Must(), "Button_Yes");
        Assert.Equal(levels.Select(l => l - 5), enemies.Select(e => e.Must()._lv));
    }

    [Fact]
    public void Shop_passives_stop_at_their_top_level_and_the_special_pack_refuses_when_all_are_there()
    {
        Boot(() => LocalDataManager.Current.AddGem(100));
        // With every passive of the special pack raised, both the single product 32 and the whole
        // pack 40 have nothing left to sell.
        foreach (var id in ShopGrants.SpecialPackPassives) Player.UpgradeShopPassive(id, true);
        var shop = OpenShop(ShopMenu.SLIME_PACK);
        var soul = PackCell(shop, ShopMenu.SLIME_PACK, 32);
        Assert.Equal(T(CommonStaticDatas.STR_KEY_MAX_PASSIVE_LV), soul._nameLabel.Text);
        Tap(soul, "BuyBtn");
        // The refusal comes before the question: a toast appears and no confirm popup opens.
        Assert.Null(Top<ConfirmPopup>());
        Assert.Contains(T(CommonStaticDatas.STR_KEY_MAX_PASSIVE_LV), Toasts());

        Tap(PackCell(shop, ShopMenu.SLIME_PACK, 40), "BuyBtn");
        Assert.Null(Top<ConfirmPopup>());
        Assert.Contains(T(CommonStaticDatas.STR_KEY_MAX_LV_ALL_SHOPSKILL), Toasts());

        // One passive below the top: the pack sells and raises it, through the store.
        Player.ResetShopPassive(33);
        Tap(PackCell(shop, ShopMenu.SLIME_PACK, 40), "BuyBtn");
        Tap(Top<ConfirmPopup>().Must(), "Button_Yes");
        // The pack is paid in real money, so there are two questions in a row: the game's confirm
        // popup, then the store's dialog. Passive 33 is raised after the second.
        Tap(Host, Store.Dialog.Must().Transform.FindDeep(LocalStorePurchaseService.BuyButtonName).Must().Object);
        Assert.True(Player.IsShopPassiveMaxLevel(33));
        Assert.Null(Top<ConfirmPopup>());
    }

    [Fact]
    public void A_bought_hero_pack_leaves_the_open_pack_popup_and_packs_need_their_hero()
    {
        Boot(() => LocalDataManager.Current.AddGem(10_000));
        var shop = OpenShop(ShopMenu.HERO_PACK);
        var secretary = Cells<ShopHeroCell>(shop, ShopMenu.HERO_PACK).First(c => c._item.heroid == 2);
        Tap(secretary);
        var popup = Top<HeroPackDetailPopup>();
        Assert.Equal(LocalizeText.Format(CommonStaticDatas.STR_HERO_PAKAGER_TITLE, LocalizeText.Get("비서")), popup.Must()._title.Text);
        Assert.Equal(new[] { 10013, 10015, 10016 }, popup._productList.Select(p => p.id)); // the skin pack never shows
        var weaponBox = popup._cells.First(c => c._data?.nId == 10015);
        // The weapon box needs hero 2, who is not owned yet, so the tap gives a toast and costs no
        // gems.
        Tap(weaponBox, "BuyBtn");
        Assert.Contains(T(CommonStaticDatas.STR_KEY_NOTHAVEHERO), Toasts());
        Assert.Equal(new BigInteger(10_000), Player.GetGem());

        // Product 10016 is the hero itself and costs 2000 gems: 10,000 - 2,000 = 8,000.
        Tap(popup._cells.First(c => c._data?.nId == 10016), "BuyBtn");
        Assert.True(Player.HaveHero(2));
        Assert.Equal(new BigInteger(8_000), Player.GetGem());
        var received = Top<ReceiveHeroPopup>();
        Assert.Equal(2, received.Must().param.Must().id);
        Tap(received, "Button_Confirm");
        // Confirming the received hero uncovers the same pack popup, which has refreshed itself in
        // place rather than being opened anew.
        Assert.Same(popup, Top<HeroPackDetailPopup>());
        Assert.DoesNotContain(popup._productList, p => p.id == 10016);
        // Three products became two, so the third cell is hidden, not removed. This is why the
        // next search also asks for an active cell.
        Assert.False(popup._cells[2].Object.ActiveSelf);

        // Now the hero is owned, its weapon box sells: three... one top-grade weapon of the hero.
        Tap(popup._cells.First(c => c._data?.nId == 10015 && c.Object.ActiveSelf), "BuyBtn");
        var items = Top<RecevieItemPopup>();
        Assert.Equal(1, items.Must()._items.Sum(i => i.count));
        // A weapon's Type holds the id of the hero who can use it, so each drawn item must belong
        // to hero 2.
        Assert.All(items._items, i => Assert.Equal(2, DataManager.Instance.FindData<WeaponData>(DataManager.KEY_WEAPON, i.id).Must().Type));
    }

    [Fact]
    public void Weapon_draws_merge_equal_weapons()
    {
        Boot();
        var drawn = ShopGrants.DrawWeapons(1, 3);
        // Three draws may hit the same weapon. Drawing A, A and B gives two entries with counts 2
        // and 1, so the counts are summed instead of counting entries.
        Assert.Equal(3, drawn.Sum(i => i.count));
        Assert.Equal(drawn.Count, drawn.Select(i => i.id).Distinct().Count());
        Assert.All(drawn, i => Assert.Equal(5, i.grade));
    }

    // ---- rewarded video ----

    [Fact]
    public void A_skipped_video_grants_nothing_and_reloads_and_a_finished_one_grants_once()
    {
        Boot();
        _w.Seconds(0.2f);
        Tap(Screens.Battle.Must(), "SpeedUpBtn");
        var popup = Top<SpeedUpPopup>();
        Assert.Equal(T(SpeedUpPopup.STR_SPEED1_BTNTEXT), popup.Must()._speed1BtnText.Text);
        var ads = RewardedAds.Instance;
        // Baseline for the reloads: a show uses up the loaded video whether it is skipped or
        // finished, so each one must lead to exactly one more request.
        var loads = ads.Must().LoadRequests;

        // The names are one apart: Button_SpeedUp2 grants the time type SpeedUp1 and the label
        // shows speed 2. Likewise Button_SpeedUp3 goes with SpeedUp2 and speed 3.
        Tap(popup, "Button_SpeedUp2");
        Assert.True(Video.IsShowing);
        Assert.True(Video.Overlay.Must().ActiveSelf);
        Tap(Host, Video.Overlay.Transform.FindDeep(LocalVideoAdService.CloseButtonName).Must().Object);
        Assert.False(Video.IsShowing);
        Assert.Equal(0, Player.FindRemainTime(LocalTimeInfo.Type.SpeedUp1));
        Assert.Equal(loads + 1, ads.LoadRequests);

        _w.Seconds(0.2f);
        Tap(popup, "Button_SpeedUp2");
        // Nobody closes this one, so it runs to its end; the extra second leaves room for the
        // frames around it.
        Assert.True(_w.StepUntil(() => !Video.IsShowing, Video.VideoSeconds + 1));
        Assert.True(Player.FindRemainTime(LocalTimeInfo.Type.SpeedUp1) > 0);
        Assert.Equal(LocalTimeInfo.Type.SpeedUp1, Player.GetCurTimeType());
        Assert.Equal(LocalizeText.Format(InGamePage.STR_SPEED, 2), Screens.Battle._speedLabel.Must().Text);
        Assert.Equal(loads + 2, ads.LoadRequests);
    }

    [Fact]
    public void Two_show_requests_reward_only_the_second()
    {
        Boot();
        _w.Seconds(0.2f);
        var ads = RewardedAds.Instance;
        var rewards = new List<string>();
        ads.Must().ShowRewardedAD(() => rewards.Add("first"));
        // The second request takes the place of the first one's callback, so the end of the video
        // runs just one reward.
        ads.ShowRewardedAD(() => rewards.Add("second"));
        Assert.True(_w.StepUntil(() => !Video.IsShowing, Video.VideoSeconds + 1));
        Assert.Equal(new[] { "second" }, rewards);
    }

    [Fact]
    public void The_boosts_refuse_more_time_at_their_caps()
    {
        Boot(() => LocalDataManager.Current.AddGem(100_000));
        // Well past every cap, so the seconds the taps take do not bring them back under it.
        Player.DoSpeedUp2Time(SpeedUpTimeType.mouth);
        Player.DoSpeedUp2Time(SpeedUpTimeType.mouth);
        Player.DoSpeedUp1Time(SpeedUpTimeType.mouth);
        Player.DoAutoLevel(AutoLevelUpType.mouth);
        Player.DoAutoLevel(AutoLevelUpType.mouth);
        Assert.True(Player.IsSpeedStep2MaxTime() && Player.IsSpeedStep3MaxTime() && Player.IsAutoLeveupMaxTime());
        var gems = Player.GetGem();

        Tap(Screens.Battle.Must(), "SpeedUpBtn");
        var speed = Top<SpeedUpPopup>();
        Tap(speed.Must(), "Button_SpeedUp2");
        // The cap is checked before the video starts, so the player does not watch one for
        // nothing.
        Assert.False(Video.IsShowing);
        Assert.Contains(T(CommonStaticDatas.STR_KEY_SPEEDUP_MAX_TIME), Toasts());
        Tap(speed, "Button_SpeedUp3");
        Assert.Contains(T(CommonStaticDatas.STR_KEY_SPEEDUP2_MAX_TIME), Toasts());
        Tap(speed, "Button_Close");

        Tap(Screens.Battle, "AutoLevelUpBtn");
        var auto = Top<AutoLevelUpPopup>();
        // Counts the toasts already present, so the check below sees just the two new ones: one
        // from the button that would show a video, one from the gem button.
        var before = Toasts().Count(t => t == T(CommonStaticDatas.STR_KEY_AUTOLEVEL_MAX_TIME));
        Tap(auto.Must(), "Button_Type1");
        Tap(auto, "Button_Type2");
        Assert.False(Video.IsShowing);
        Assert.Equal(before + 2, Toasts().Count(t => t == T(CommonStaticDatas.STR_KEY_AUTOLEVEL_MAX_TIME)));
        Assert.Equal(gems, Player.GetGem());
    }

    [Fact]
    public void Gem_boosts_pay_and_the_shop_button_opens_the_slime_tab()
    {
        Boot(() => LocalDataManager.Current.AddGem(1000));
        Tap(Screens.Battle.Must(), "SpeedUpBtn");
        Tap(Top<SpeedUpPopup>().Must(), "Button_SpeedUp3");
        // The price is read from the game's base data, so changing it there does not break this
        // test.
        Assert.Equal(new BigInteger(1000 - CommonFuncData.Base._speedUpGem), Player.GetGem());
        Assert.True(Player.FindRemainTime(LocalTimeInfo.Type.SpeedUp2) > 0);
        Assert.Equal(LocalizeText.Format(InGamePage.STR_SPEED, 3), Screens.Battle._speedLabel.Must().Text);
        Tap(Top<SpeedUpPopup>().Must(), "Button_Close");

        Tap(Screens.Battle, "AutoLevelUpBtn");
        Tap(Top<AutoLevelUpPopup>().Must(), "Button_Type2");
        Assert.True(Player.FindRemainTime(LocalTimeInfo.Type.AutoLevel) > 0);
        Tap(Top<AutoLevelUpPopup>().Must(), "Button_Shop");
        Assert.Equal(ShopMenu.SLIME_PACK, Top<ShopPage>().Must().selectMenu);
    }

    // ---- offline reward ----

    private static BigInteger Payout(int stage) =>
        CommonFuncUnit.StageGainGolds(stage, 1) * new BigInteger(GameManager.FindStageData(stage).Must().enemy.Count);

    /// <summary>
    /// The upper end is excluded: Sum(100, 120) adds the 20 stages 100 to 119, and Sum(110, 110) is
    /// zero.
    /// </summary>
    private static BigInteger Sum(int from, int to)
    {
        var s = new BigInteger();
        for (var i = from; i < to; i++) s += Payout(i);
        return s;
    }

    /// <summary>
    /// The arguments are, in order, the stage before the absence, the last stage that can be
    /// rewarded, the number of stages cleared while away and the stage now reached.
    /// </summary>
    private OfflineRewardPopup PushOffline(int b, int l, int n, int c) =>
        (OfflineRewardPopup)Screens.Ui.Push(EUiPopup.OfflineRewardPopup, new object[]
        {
            new OfflineRewardPopup.Param { beforStage = b, canRewardLastStage = l, offlineClearStageCount = n, curStage = c },
        }).Must();

    [Fact]
    public void The_offline_reward_pays_the_stages_cleared_and_the_bonus_range()
    {
        Boot();
        var p = PushOffline(100, 150, 20, 120);
        // Stage 120 is 20 past the start at 100. The bonus adds another 20 stages, to 140, which
        // is below the limit of 150 and 40 past the start.
        Assert.Equal(("120(20)", "140(40)"), (p._reachStage.Text, p._reachStageBonus.Text));
        Assert.Equal(Sum(100, 120), p.rewardGold);
        Assert.Equal(Sum(120, 140), p.rewardGoldBonus);
        Assert.Equal((p.rewardGold + p.rewardGoldBonus).ToDisplay(), p._goldBonus.Text);
        // Totalled before the tap, since receiving closes the popup and moves the chests into the
        // bag.
        var chests = p._chests.Values.Sum();
        Tap(p, "Button_Receive");
        // The plain button pays the base range alone; the bonus gold shown in the popup is not
        // included.
        Assert.Equal(Sum(100, 120), Player.GetGold());
        Assert.Equal(chests, Player.GetInvenList().Must().Sum(i => i._count));
        Assert.Null(Top<OfflineRewardPopup>());

        // Clamped to the last rewardable stage: the bonus range is empty.
        p = PushOffline(100, 110, 20, 110);
        // 110 + 20 would be 130, but the limit of 110 holds it back, so the bonus ends where the
        // base does and adds no gold.
        Assert.Equal("110(10)", p._reachStageBonus.Text);
        Assert.Equal(BigInteger.Zero, p.rewardGoldBonus);
        Tap(p, "Button_Receive");

        // At or past the last rewardable stage: N payouts of that stage, no chests; the bonus doubles it for 200 gems.
        LocalDataManager.Current.SetGold(new BigInteger());
        // One gem short of the price, to test the refusal right at the boundary.
        LocalDataManager.Current.AddGem(199);
        p = PushOffline(160, 150, 5, 160);
        // Stage 160 lies past the limit of 150, so there is no range to add up: the 5 cleared
        // stages each pay what stage 150 pays.
        Assert.Equal(Payout(150) * new BigInteger(5), p.rewardGold);
        Assert.Equal(0, p._chests.Values.Sum());
        Tap(p, "Button_BonusReceive");
        Assert.Contains(T(CommonStaticDatas.STR_KEY_LACK_GEM), Toasts());
        // A refused bonus keeps the popup open, so the reward is not lost and can still be
        // claimed.
        Assert.Same(p, Top<OfflineRewardPopup>());
        Player.AddGem(new BigInteger(1));
        Tap(p, "Button_BonusReceive");
        Assert.Equal(BigInteger.Zero, Player.GetGem());
        // The bonus button pays base and bonus together: 5 + 5 payouts. Gold was set to zero
        // above, so the sum can be compared exactly.
        Assert.Equal(Payout(150) * new BigInteger(10), Player.GetGold());
    }

    [Fact]
    public void The_offline_reward_popup_opens_on_a_start_after_an_absence()
    {
        _w.Seed(() =>
        {
            LocalDataManager.Current.UpdateStage(200, InGameMode.Normal);
            LocalDataManager.Current._playTime = 30;
        }, stage: 50);
        // The clock moves after the seed and before the boot, so the start sees a save that is two
        // days old.
        _w.Now += TimeSpan.FromDays(2);
        _w.Boot();
        _w.Seconds(0.2f);
        var popup = Top<OfflineRewardPopup>();
        Assert.NotNull(popup);
        // The number in brackets is the distance from the seeded stage: 160 - 50 = 110.
        Assert.Equal("160(110)", popup._reachStage.Text);
        var gold = popup.rewardGold;
        Assert.True(gold > BigInteger.Zero);
        Tap(popup, "Button_Receive");
        // At least the reward, not exactly it, because the battle keeps running during the tap and
        // may pay gold as well.
        Assert.True(Player.GetGold() >= gold);
    }

    // ---- rebirth and dungeon ----

    [Fact]
    public void Rebirth_at_stage_one_pays_the_base_souls()
    {
        Boot();
        var popup = (RebirthPopup)Screens.Ui.Push(EUiPopup.RebirthPopup).Must();
        var p1 = CommonFuncUnit.GetConst(Const.REBORN_REWARD_PAR1);
        var soul = GameManager.GetReBirthSoul(1);
        // At stage 1 the rebirth formula reduces to its first constant, so the popup must show and
        // pay just that.
        Assert.Equal(new BigInteger(p1), soul);
        Assert.Equal(soul.ToDisplay(), popup.Must()._soul.Must().Text);
        Assert.Equal("1", popup._reStartStage.Must().Text);
        Tap(popup, "Button_Rebirth");
        Assert.Equal(soul, Player.GetSoul());
        Assert.Null(Top<RebirthPopup>());
    }

    [Fact]
    public void The_dungeon_spends_an_entry_refuses_at_zero_and_refills_at_midnight()
    {
        Boot();
        Tap(Screens.Battle.Must(), "DungeonBtn");
        var popup = Top<DungeonPopup>();
        Assert.Equal("(5/5)", popup.Must()._count.Text);
        // This dungeon only answers with a toast and leaves the popup open, which the next tap
        // depends on.
        Tap(popup, "Button_WarpDungeon");
        Assert.Contains(T(DungeonPopup.STR_PREPARED_WARPDUNGEON), Toasts());
        Tap(popup, "Button_WeaponDungeon");
        Tap(Top<ConfirmPopup>().Must(), "Button_Yes");
        Assert.Null(Top<DungeonPopup>());
        Assert.Equal(4, Player.GetWCoinDungeonEntranceCount());
        // The entry is spent at once, but the mode changes a little later, so the test waits up to
        // 3 seconds.
        Assert.True(_w.StepUntil(() => Player.GetInGameMode() == InGameMode.WeaponDungeon, 3));

        // Uses up the remaining entries. The call returns false when none is left, which ends the
        // loop; with 4 left it succeeds four times.
        while (Player.UseWCoinDungeonEntranceCount()) { }
        Screens.Ui.Push(EUiPopup.DungeonPopup);
        popup = Top<DungeonPopup>();
        Assert.Equal("(0/5)", popup.Must()._count.Text);
        Tap(popup, "Button_WeaponDungeon");
        Assert.Contains(T(DungeonPopup.STR_EMPTY_COUNT), Toasts());
        Assert.Same(popup, Top<DungeonPopup>());

        // The day check is called directly after moving the clock, so its result can be tested
        // without waiting for the game to do it.
        _w.Now += TimeSpan.FromDays(1);
        Assert.True(MidnightResetManager.Instance.Must().CheckDayChange());
        Assert.Equal(5, Player.GetWCoinDungeonEntranceCount());
        // This popup was opened at 0/5 and never reopened, so the reset must also repaint what is
        // already on screen.
        Assert.Equal("(5/5)", popup._count.Text);
    }

    [Fact]
    public void Chests_opened_in_the_bag_show_their_items_lowest_grade_first()
    {
        Boot(() => LocalDataManager.Current.AddInven(20005, 2, 1));
        Tap(Screens.Battle.Must(), "ButtonBag");
        Tap(Screens.Battle, "ReciveAllButton");
        var popup = Top<RecevieItemPopup>();
        Assert.NotNull(popup);
        Assert.NotEmpty(popup._items);
        // Compares the grades with their own sorted copy, so equal grades may stand next to each
        // other in any order.
        Assert.Equal(popup._items.Select(i => i.grade).Order(), popup._items.Select(i => i.grade));
        var cell = Screens.Cells<ItemIconCell>(popup._recevieItem.Must())[0];
        Assert.Equal(popup._items[0].count.ToString(), cell._countLabel.Text);
    }

    // ---- settings, dialogs, back key, cheats ----

    private SettingPage OpenSettings()
    {
        var menu = Screens.Battle.Must().m_popMenu;
        // MainBtn is tapped only while the settings button is hidden; on a second visit the menu
        // may still be unfolded, and another tap could fold it.
        if (!Screens.Child(menu.Must(), "SettingBtn").Must().ActiveInHierarchy) Tap(menu, "MainBtn");
        _w.Seconds(0.3f);
        Tap(menu, "SettingBtn");
        return Top<SettingPage>().Must();
    }

    [Fact]
    public void The_switches_flip_and_their_labels_show_the_state()
    {
        Boot();
        var page = OpenSettings();
        Assert.NotNull(page);
        var on = T(CommonStaticDatas.STR_KEY_ON);
        var off = T(CommonStaticDatas.STR_KEY_OFF);
        Assert.Equal((on, on, on), (page._bgmBtnText.Text, page._efxSoundBtnText.Text, page._notificationText.Text));
        Tap(page, "Button_BgMusic");
        Tap(page, "Button_Notification");
        Assert.False(Player.IsBgMusicOn());
        Assert.False(Player.IsNotificationOn());
        Assert.Equal((off, on, off), (page._bgmBtnText.Text, page._efxSoundBtnText.Text, page._notificationText.Text));
        Tap(page, "Button_Close");
        // The page is opened again to show that the labels come from the saved switches and not
        // from what the earlier taps left on screen.
        page = OpenSettings();
        Assert.Equal((off, on, off), (page._bgmBtnText.Text, page._efxSoundBtnText.Text, page._notificationText.Text));
        Tap(page, "Button_BgMusic");
        Tap(page, "Button_EfxMusic");
        Assert.Equal((on, off), (page._bgmBtnText.Text, page._efxSoundBtnText.Text));
        Assert.False(page._cheatObj.Must().ActiveSelf);
    }

    [Fact]
    public void A_language_chosen_in_the_settings_repaints_every_label_and_survives_a_restart()
    {
        // Set before the boot, so the first labels are built in English and the later change can
        // be seen.
        LocalizeText.SetCinfigLang(SystemLanguage.English);
        Boot();
        var page = OpenSettings();
        var title = Screens.Child(page, "Title").Must().GetComponent<UiText>();
        Assert.Equal("Settings", title.Must().Text);
        var dropdown = page.languageTopDown;
        Assert.Equal("English", dropdown.Must().Options[dropdown.Value].Text);
        Assert.Equal(9, dropdown.Options.Count);
        // Assigning the value acts like a choice by the player: the change handler runs, switches
        // the language and saves it.
        dropdown.Value = page.languageList.IndexOf("Korean");
        Assert.Equal(SystemLanguage.Korean, LocalizeText.CurrentLanguage);
        Assert.Equal("설정", title.Text);
        Assert.Equal("켜기", page._bgmBtnText.Text);
        // The battle page lies behind the settings and must be repainted too. The true argument
        // also finds labels that are inactive.
        Assert.Equal("상점", Screens.Child(Screens.Battle.Must(), "ShopBtn").Must().GetComponentInChildren<UiText>(true).Must().Text);
        Assert.Equal("Korean", LocalDataManager.Current.Store.GetString(CommonStaticDatas.STR_KEY_LOCALLANGUAGE, ""));

        // The next start: the process forgets the language; the save brings it back.
        _w.Restart();
        LocalizeText.ResetForTests();
        // The device now reports English, so Korean after the boot can only come from the save.
        LocalizeText.DeviceLanguageProvider = () => SystemLanguage.English;
        _w.Boot();
        Assert.Equal(SystemLanguage.Korean, LocalizeText.CurrentLanguage);
        Assert.Equal("상점", Screens.Child(Screens.Battle, "ShopBtn").Must().GetComponentInChildren<UiText>(true).Must().Text);
    }

    [Fact]
    public void The_back_key_asks_to_quit_and_yes_quits()
    {
        Boot();
        // The key is held for one frame and then released. Without the release, the second press
        // further down would not count as a new one.
        Host.Input.SetKey(Key.Back, true);
        Host.RunFrame(1 / 30f);
        Host.Input.SetKey(Key.Back, false);
        var popup = Top<ConfirmPopup>();
        Assert.NotNull(popup);
        Assert.Equal((T("종료"), T("종료 하시겠습니까?")), (popup._titleLabel.Must().Text, popup._contentLabel.Must().Text));
        Tap(popup, "Button_No");
        Assert.Null(Top<ConfirmPopup>());
        Assert.False(Host.App.QuitRequested);

        Host.Input.SetKey(Key.Back, true);
        Host.RunFrame(1 / 30f);
        Host.Input.SetKey(Key.Back, false);
        Tap(Top<ConfirmPopup>().Must(), "Button_Yes");
        Assert.True(Host.App.QuitRequested);
    }

    [Fact]
    public void Confirm_yes_without_an_action_stays_and_one_confirm_closes()
    {
        Boot();
        var confirm = (ConfirmPopup)Screens.Ui.Push(EUiPopup.ConfirmPopup, new object[] { new ConfirmPopup.Param { title = "t", content = "c" } }).Must();
        Assert.Equal(("t", "c"), (confirm.Must()._titleLabel.Must().Text, confirm._contentLabel.Must().Text));
        // No action was given, so Yes has nothing to run and the popup stays; No closes it
        // regardless.
        Tap(confirm, "Button_Yes");
        Assert.Same(confirm, Top<ConfirmPopup>());
        Tap(confirm, "Button_No");
        Assert.Null(Top<ConfirmPopup>());

        var ran = 0;
        var one = (OneConfirmPopup)Screens.Ui.Push(EUiPopup.OneConfirmPopup, new object[] { new OneConfirmPopup.Param { m_content = "알림", m_confirmAction = () => ran++ } }).Must();
        Assert.Equal(T("알림"), one.Must().m_contentText.Text);
        Tap(one, "Button_Confirm");
        Assert.Equal(1, ran);
        Assert.Null(Top<OneConfirmPopup>());
    }

    [Fact]
    public void The_cheat_commands_grant_through_the_player_data()
    {
        Boot();
        var cheat = (CheatPopup)Screens.Ui.Push(EUiPopup.CheatPopup).Must();
        var weapons = DataManager.Instance.GetList<WeaponData>(DataManager.KEY_WEAPON);
        var w = weapons[0].nId;
        var had = Player.LoadWeapon(w).Must()._count;
        // The cases run in order on the same player, so later checks build on earlier commands:
        // the first weapon gains 2, then 3, then 1, which gives had + 2, had + 5 and had + 6.
        var cases = new (string Input, bool Ok, Func<bool> Check)[]
        {
            ("gold.1000", true, () => Player.GetGold() == new BigInteger(1000)),
            ("gem.50", true, () => Player.GetGem() == new BigInteger(50)),
            ("soul.7", true, () => Player.GetSoul() == new BigInteger(7)),
            ("wcoin.9", true, () => Player.GetWCoin() == new BigInteger(9)),
            ($"weapon.{w}.2", true, () => Player.LoadWeapon(w).Must()._count == had + 2),
            ("allweapon.3", true, () => weapons.All(x => Player.LoadWeapon(x.nId).Must()._count >= 3) && Player.LoadWeapon(w).Must()._count == had + 5),
            ($"allweapon.{w}.1", true, () => Player.LoadWeapon(w).Must()._count == had + 6),
            ("hero.3", true, () => Player.HaveHero(3)),
            ("chest.20001.2", true, () => Player.GetInvenList().Must().Single(i => i._id == 20001)._count == 2),
            ("emptyinven", true, () => Player.GetInvenList().Must().Length == 0),
            ("gold.abc", false, () => Player.GetGold() == new BigInteger(1000)),
            ("gold", false, () => true),
            ("nonsense", false, () => true),
        };
        foreach (var c in cases)
        {
            // The result has to match in both directions, so a bad command that reports success
            // fails as well. The input is the message, which tells the cases apart.
            Assert.True(c.Ok == cheat.Must().Run(c.Input), c.Input);
            Assert.True(c.Check(), c.Input);
        }
        Assert.Contains(LocalizeText.Format("골드 {0} 개생성", "1000"), Toasts());
        Assert.Contains(Toasts(), t => t.StartsWith(T(CheatPopup.STR_WRONG)));

        cheat.Must()._InputField.Must().Text = "stage.30";
        // This command goes through the text field and the button, covering the path that the
        // direct Run calls skip.
        Tap(cheat, "Button_DoCheat");
        Assert.Equal(30, _w.Gm.m_stage);
        // Empties the entries first, so that the 5 afterwards can only come from the reset
        // command.
        while (Player.UseWCoinDungeonEntranceCount()) { }
        Assert.True(cheat.Run("resetdungeoncount"));
        Assert.Equal(5, Player.GetWCoinDungeonEntranceCount());
    }

    // ---- analytics ----

    [Fact]
    public void Analytics_starts_enabled_and_records_new_best_stages_of_guests()
    {
        Boot();
        var analytics = GameAnalytics.Instance;
        Assert.Equal(AnalyticsDependencyStatus.Available, analytics.Must().Status);
        Assert.True(analytics.CollectionOn);
        // Saving stage 40 as a new best is what writes the event; the test does not log it itself.
        Player.SaveDatas(40);
        var file = (LocalFileAnalyticsService)analytics.Service.Must();
        Assert.Contains("max_stage40", file.Must().ReadEvents());
        // The log must lie in the world's own folder, so tests do not write into each other's
        // files.
        Assert.StartsWith(_w.Folder, file.FilePath);

        // A second, separate analytics object gets a service that reports itself unavailable,
        // leaving the running game's instance untouched.
        var off = new LocalFileAnalyticsService(Path.Combine(_w.Folder, "off.log"), () => _w.Now, available: false);
        var g = new GameAnalytics();
        var log = LogSink.On(Host);
        g.Begin(off);
        // Logging while disabled must neither throw nor write: the event is dropped, the file
        // stays empty and the reason goes to the error log.
        g.LogEvent("max_stage1");
        Assert.Equal(AnalyticsDependencyStatus.UnavailableDisabled, g.Status);
        Assert.Empty(off.ReadEvents());
        Assert.Contains(log.Errors, e => e.Contains("UnavailableDisabled"));
    }
}
