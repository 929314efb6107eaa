/*
 * Follows real-money purchases from the tap in the shop through the local store's dialog to the
 * granted goods and the receipt marked consumed in the saved ledger. Some tests buy by tapping;
 * others place receipts in the ledger and let a boot or RestorePurchases deliver them. The
 * consumed flag separates receipts still to be granted from finished ones, so it is checked
 * together with the goods, in memory and in places on disk. The later tests compare product ids,
 * shop tables and store keys, and a second class covers the ledger while an account plays.
 */
using IdleParty.Engine;
using System.Reflection;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Tests;

/// <summary>
/// Real-money purchases through the local store, tapped in the live shop: the goods and the receipt reach the
/// disk together, receipts reach their own request, and a restored receipt grants once.
/// </summary>
public sealed class PurchaseTests : IDisposable
{
    private readonly BattleWorld _w = new();

    public void Dispose() => _w.Dispose();

    private OperationalDataManager Player => _w.Player;
    private EngineHost Host => _w.Run.Host;
    /// <summary>
    /// Looked up on each use because a restart brings up a new game; it needs a booted or
    /// configured one.
    /// </summary>
    private LocalStorePurchaseService Store => LocalStorePurchaseService.Instance.Must();

    private void Tap(Component root, string child) => Pointer.Tap(Host, root, child);
    /// <summary>
    /// The store's dialog belongs to the store and not to the shop page, so its buttons are
    /// searched by name from the dialog's own root.
    /// </summary>
    private void TapStore(string button) => Pointer.Tap(Host, Store.Dialog.Must().Transform.FindDeep(button).Must().Object);

    /// <summary>
    /// Starts from the battle screen. The tab is tapped only if the shop did not open on it
    /// already; the enum value serves as the index of both the tab cells and their scrolls.
    /// </summary>
    private ShopPage OpenShop(ShopMenu tab)
    {
        Pointer.Tap(Host, Screens.Battle.Must(), "GemShopBtn");
        var shop = Screens.Top<ShopPage>();
        if (shop.Must().selectMenu != tab) Pointer.Tap(Host, shop.shopTabCells[(int)tab].Object);
        return shop;
    }

    private static List<TCell> Cells<TCell>(ShopPage shop, ShopMenu tab) where TCell : Component =>
        Screens.Cells<TCell>(shop.shopTabScrolls[(int)tab].GetComponentInChildren<LoopScrollRect>().Must());

    /// <summary>Taps a gem row's buy button and then the store dialog's buy.</summary>
    private void BuyGems(int row)
    {
        var shop = OpenShop(ShopMenu.GEM_PACK);
        Tap(Cells<ShopGemCell>(shop, ShopMenu.GEM_PACK)[row], "BuyBtn");
        // The tap on the shop's button only opens the question; nothing is bought until the
        // dialog's own buy button is tapped.
        Assert.True(Store.IsAsking);
        TapStore(LocalStorePurchaseService.BuyButtonName);
        // Back to the battle screen, where the next OpenShop looks for its button.
        Tap(shop, "Button_Close");
    }

    /// <summary>The save as a start after a kill would read it: from the disk, not from the running game.</summary>
    private (BigInteger Gems, List<PurchaseReceipt> Receipts) OnDisk()
    {
        // Opens the save file anew. A missing key reads as zero gems or an empty list, so a write
        // that never happened fails the comparisons instead of throwing.
        var store = GuestSave.Open(GuestSave.DefaultProfile, _w.Folder);
        return (store.Get<BigInteger>(LocalDataManager.KEY_DIA, default),
            store.Get<List<PurchaseReceipt>>(OperationalDataManager.KEY_PURCHASE_RECEIPTS, null) ?? new());
    }

    /// <summary>
    /// Must run before the boot: the receipts go into the save that the game then starts from.
    /// </summary>
    private void SeedReceipts(params PurchaseReceipt[] receipts) =>
        _w.Seed(() => LocalDataManager.Current.Store.Set(OperationalDataManager.KEY_PURCHASE_RECEIPTS, receipts.ToList()));

    [Fact]
    public void Bought_gems_are_on_disk_in_the_write_that_consumes_the_receipt()
    {
        _w.Seed(stage: 12);
        _w.Boot();
        BuyGems(0);
        Assert.Equal(new BigInteger(180), Player.GetGem());
        // No autosave since: the file alone must hold the gems beside the consumed receipt, and the stage played.
        var disk = OnDisk();
        Assert.Equal(new BigInteger(180), disk.Gems);
        Assert.True(Assert.Single(disk.Receipts).consumed);
        // The stage on disk is compared with the live one, since the battle may have moved past
        // the seeded stage 12 by the time of the purchase.
        Assert.Equal(_w.Gm.m_stage, GuestSave.Open(GuestSave.DefaultProfile, _w.Folder).GetInt(LocalDataManager.KEY_STAGE, 0));
        Assert.True(_w.Gm.m_stage >= 12);

        _w.Restart();
        _w.Boot();
        _w.Seconds(0.5f);
        // Still 180 and not 360: the start found the receipt consumed and did not grant it again.
        Assert.Equal(new BigInteger(180), Player.GetGem());
    }

    [Fact]
    public void A_purchase_whose_receipt_cannot_be_written_is_refused_and_the_player_is_told()
    {
        _w.Seed();
        _w.Boot();
        // The shop is opened while the disk still works, so that the purchase is what meets the
        // failure.
        var shop = OpenShop(ShopMenu.GEM_PACK);
        // The profiles folder turns into a file: every write fails as on a full or broken disk.
        var profiles = Path.Combine(_w.Folder, StoragePaths.ProfilesFolderName);
        Directory.Move(profiles, profiles + ".away");
        File.WriteAllText(profiles, "in the way");
        Tap(Cells<ShopGemCell>(shop, ShopMenu.GEM_PACK)[0], "BuyBtn");
        TapStore(LocalStorePurchaseService.BuyButtonName);

        // A refusal must leave memory unchanged too: gems or a receipt kept here would reach the
        // disk with the next write that succeeds.
        Assert.Equal(BigInteger.Zero, Player.GetGem());
        Assert.Empty(Player.GetPurchaseReceipts());
        // Two messages are due: the purchase failed, and the game could not save.
        var toasts = Screens.Toasts(Host);
        Assert.Contains(LocalizeText.Get(CommonStaticDatas.STR_BUYFAIL), toasts);
        Assert.Contains(LocalizeText.Get(SaveNotices.STR_KEY_SAVE_FAILED), toasts);
    }

    [Fact]
    public void A_receipt_for_another_product_is_granted_as_its_own_and_the_waiting_request_gets_only_its_receipt()
    {
        _w.Seed();
        _w.Boot();
        var shop = OpenShop(ShopMenu.GEM_PACK);
        Tap(Cells<ShopGemCell>(shop, ShopMenu.GEM_PACK)[0], "BuyBtn"); // gem_180: the store is asking
        // Meanwhile the store finishes an older purchase of the smallest gold pack (the platform restores it).
        var late = new PurchaseReceipt { receiptId = "late-1", productId = "gold_240" };
        // The expected gold is worked out from the shop row before anything is granted, so the
        // grant itself can't shift it.
        var pack = CommonFuncUnit.GoldPackAmount(DataManager.Instance.FindData<ShopData>(DataManager.KEY_SHOP, 11).Must());
        // Puts the late receipt into the ledger unconsumed, which is the state RestorePurchases
        // looks for.
        Player.SavePurchaseReceipts(new List<PurchaseReceipt> { late });
        Store.RestorePurchases();
        // The gold is there while the gems are still zero, so the late receipt did not answer the
        // open gem request.
        Assert.Equal((pack, BigInteger.Zero), (Player.GetGold(), Player.GetGem()));

        TapStore(LocalStorePurchaseService.BuyButtonName);
        Assert.Equal((pack, new BigInteger(180)), (Player.GetGold(), Player.GetGem()));
        Assert.All(Player.GetPurchaseReceipts(), r => Assert.True(r.consumed));

        // Restored again, and after a restart: nothing more.
        Store.RestorePurchases();
        _w.Restart();
        _w.Boot();
        _w.Seconds(0.5f);
        // Neither the second restore nor the one after the restart added anything, because both
        // receipts were already consumed.
        Assert.Equal((pack, new BigInteger(180)), (Player.GetGold(), Player.GetGem()));
    }

    [Fact]
    public void Purchases_of_two_sessions_that_start_at_the_same_clock_keep_their_own_receipts()
    {
        // Both sessions start at the same moment and tap the same way, so they reach the store at the same clock.
        _w.Seed();
        _w.Boot();
        BuyGems(0);
        _w.Restart();
        _w.Boot();
        BuyGems(0);
        _w.Restart();
        _w.Boot();
        _w.Seconds(0.5f);

        // Two purchases of 180 make 360. If both sessions gave their receipts one id, the second
        // purchase could be taken for the consumed first one.
        Assert.Equal(new BigInteger(360), Player.GetGem());
        var receipts = Player.GetPurchaseReceipts();
        Assert.Equal(2, receipts.Select(r => r.receiptId).Distinct().Count());
        Assert.All(receipts, r => Assert.True(r.consumed));
    }

    [Fact]
    public void Receipts_of_one_id_from_an_older_save_are_each_granted_once()
    {
        // Both receipts are alike in id and product, so only their separate places in the ledger
        // tell them apart.
        SeedReceipts(
            new PurchaseReceipt { receiptId = "local-1", productId = "gem_500" },
            new PurchaseReceipt { receiptId = "local-1", productId = "gem_500" });
        _w.Boot();
        _w.Seconds(0.5f);
        // 2 x 500. Marking by id alone would finish both after one grant and leave 500.
        Assert.Equal(new BigInteger(1000), Player.GetGem());
        Assert.All(Player.GetPurchaseReceipts(), r => Assert.True(r.consumed));
        // The file must agree with memory, or the next start would find a pending receipt and
        // grant it again.
        Assert.All(OnDisk().Receipts, r => Assert.True(r.consumed));
    }

    [Fact]
    public void Confirming_a_receipt_the_store_never_issued_changes_nothing()
    {
        // One consumed receipt is already in the ledger, so both an added entry and a change to
        // the existing one would show.
        SeedReceipts(new PurchaseReceipt { receiptId = "r1", productId = "gem_500", consumed = true });
        _w.Boot();
        var log = LogSink.On(Host);
        Store.ConfirmPendingPurchase(new PurchaseReceipt { receiptId = "nobody", productId = "gem_500" });
        var only = Assert.Single(Player.GetPurchaseReceipts());
        Assert.Equal(("r1", true), (only.receiptId, only.consumed));
        Assert.Contains(log.Lines, l => l.Text.Contains("nobody"));
    }

    [Fact]
    public async Task Pending_receipts_are_restored_once_and_only_after_the_game_has_started()
    {
        // One receipt can be granted and one names a product without a shop id; the second must
        // not hold up the first.
        SeedReceipts(
            new PurchaseReceipt { receiptId = "paid", productId = "gem_500" },
            new PurchaseReceipt { receiptId = "odd", productId = "no_such_product" });
        var log = LogSink.On(Host);
        // This test configures the game itself instead of calling _w.Boot, so it also has to make
        // the host current first.
        Host.MakeCurrent();
        // From the login page, where the shop's services already run but nobody has signed in yet.
        await using var server = LoginWorld.StartServer(_w.Folder);
        using var client = new IdleParty.Backend.Client.BackendClient(server.Address!, new IdleParty.Backend.Client.BackendClientOptions { InProcess = true });
        GameBoot.Configure(Host, new BootOptions { Headless = true, DataFolder = _w.Folder, Backend = client, BackendReady = server.Ready });
        // 1 is the value that stands for an agreed policy in the save, so the sign-in is not held
        // up by the agreement.
        LocalDataManager.Current.policyCheck = 1;
        // Sixty frames on the login page, with the ledger checked before each one, so a grant is
        // caught close to the frame that made it.
        for (var frame = 0; frame < 60; frame++)
        {
            Assert.DoesNotContain(Player.GetPurchaseReceipts(), r => r.consumed);
            _w.Run.Step(1);
        }
        LoginWorld.SignInNewGuest(_w.Run, "Buyer1");
        // Runs until the first battle, at most 900 frames. Until the game reports IsStarted the
        // receipts must stay pending; after that they may be consumed at any frame.
        for (var frame = 0; !(GameManager.Instance is { IsStarted: true } gm && gm.IsBattleState()); frame++)
        {
            Assert.True(frame < 900, "the first battle did not start");
            if (GameManager.Instance is not { IsStarted: true })
                Assert.DoesNotContain(Player.GetPurchaseReceipts(), r => r.consumed);
            _w.Run.Step(1);
        }
        // Leaves many frames in which a second grant, or a repeated report of the unknown product,
        // would show up in the checks below.
        _w.Seconds(3);

        Assert.Equal(new BigInteger(500), Player.GetGem());
        var receipts = Player.GetPurchaseReceipts();
        Assert.True(receipts.Single(r => r.receiptId == "paid").consumed);
        // A receipt of a product the game does not sell grants nothing, stays pending for a later version,
        // and is reported once, not every frame.
        Assert.False(receipts.Single(r => r.receiptId == "odd").consumed);
        Assert.Single(log.Errors, e => e.Contains("no_such_product"));
    }

    [Fact]
    public void A_receipt_delivered_while_nobody_is_signed_in_waits_for_the_player()
    {
        _w.Seed();
        _w.Boot();
        // Attached after the boot, so only errors from the delivery below are counted.
        var log = LogSink.On(Host);
        Player.SavePurchaseReceipts(new List<PurchaseReceipt> { new() { receiptId = "early", productId = "gem_500" } });
        // With no connect type nobody is signed in and there is no player to receive the goods;
        // the receipt must stay pending and be reported.
        Player.SetConnectType(OperationalDataManager.ConnectType.None);
        Store.RestorePurchases();
        Assert.False(Assert.Single(Player.GetPurchaseReceipts()).consumed);
        Assert.Single(log.Errors, e => e.Contains("early"));

        // The same receipt is delivered once more, now with a guest to take it, which shows that
        // the first attempt did not use it up.
        Player.SetConnectType(OperationalDataManager.ConnectType.Guest);
        Store.RestorePurchases();
        Assert.Equal(new BigInteger(500), Player.GetGem());
        Assert.True(Assert.Single(Player.GetPurchaseReceipts()).consumed);
    }

    [Theory]
    [InlineData("gold_240", "gold")]
    [InlineData("speed_3step_30day", "speed")]
    [InlineData("autolevelup_30day", "autolevel")]
    [InlineData("speed_autolevel_30day_pack", "speed autolevel")]
    [InlineData("slime_special_full_pack", "passives")]
    [InlineData("wizard_full_pack", "hero")]
    [InlineData("wooden_box", "")] // sold for gems only: the store never issues these, so they grant nothing
    [InlineData("10016", "")]      // the secretary's pack for gems
    public void A_restored_receipt_grants_what_its_product_sells(string product, string grants)
    {
        SeedReceipts(new PurchaseReceipt { receiptId = "r", productId = product });
        // Attached before the boot, because the seeded receipt is restored during or soon after
        // it.
        var log = LogSink.On(Host);
        _w.Boot();
        _w.Seconds(0.5f);
        var local = LocalDataManager.Current;
        // Collects one word per kind of goods in a fixed order, and the expected text must use
        // that order: the pack of speed and auto level-up gives "speed autolevel".
        var got = new List<string>();
        if (Player.GetGold() > BigInteger.Zero) got.Add("gold");
        if (local.FindRemainTime(LocalTimeInfo.Type.SpeedUp2) > 0) got.Add("speed");
        if (local.GetCurAutoLevelUpTimeInfo() is not null) got.Add("autolevel");
        if (ShopGrants.SpecialPackPassives.All(Player.IsShopPassiveMaxLevel)) got.Add("passives");
        if (Player.HaveHero(2)) got.Add("hero");
        Assert.Equal(grants, string.Join(" ", got));
        // The receipt is consumed exactly when something was granted; otherwise it stays pending
        // and one error is logged.
        Assert.Equal(grants != "", Assert.Single(Player.GetPurchaseReceipts()).consumed);
        Assert.Equal(grants == "" ? 1 : 0, log.Errors.Count());
    }

    [Theory]
    [InlineData("no_such_product")]
    [InlineData("")]
    [InlineData("-5")]
    [InlineData("17x")]
    [InlineData("Gem_180")]
    public void A_store_product_id_the_shop_does_not_know_names_no_shop_id(string product)
    {
        // Names must match to the letter case, so "Gem_180" is not gem_180. Text that is a number,
        // like "-5", must not pass as an id either, though a plain Enum.TryParse would accept it.
        Assert.Equal(-1, IAPManager.ShopIdOf(product));
        // The -1 for an unknown product can be handed straight on: GrantRestored answers false for
        // it.
        Assert.False(ShopGrants.GrantRestored(IAPManager.ShopIdOf(product)));
    }

    [Fact]
    public void The_store_sells_every_real_money_row_and_a_cash_hero_pack_is_bought_through_it()
    {
        _w.Seed();
        _w.Boot();
        var tables = DataManager.Instance;
        // Joins the cash rows of the shop table and of the hero pack table into one list of ids.
        var cash = tables.GetList<ShopData>(DataManager.KEY_SHOP).Where(r => r._payment == (int)PaymentType.Cash).Select(r => r.nId)
            .Concat(tables.GetList<HeroPackData>(DataManager.KEY_HEROPACK).Where(r => r._payment == (int)PaymentType.Cash).Select(r => r.nId)).ToList();
        // A hero pack must be among them; Assert.All would also pass on an empty list.
        Assert.Contains(10013, cash);
        Assert.All(cash, id => Assert.NotNull(Store.FindProduct(IAPManager.ProductId(id))));

        // The secretary's full pack (hero and weapons) for real money, tapped in its pack popup.
        Pointer.Tap(Host, Screens.Battle.Must(), "ShopBtn");
        var shop = Screens.Top<ShopPage>();
        Pointer.Tap(Host, shop.Must().shopTabCells[(int)ShopMenu.HERO_PACK].Object);
        Pointer.Tap(Host, Cells<ShopHeroCell>(shop, ShopMenu.HERO_PACK).First(c => c._item.heroid == 2).Object);
        var popup = Screens.Top<HeroPackDetailPopup>();
        // The popup lists the hero's packs, so the cell is chosen by the id of its row and not by
        // its position.
        Tap(popup.Must()._cells.First(c => c._data?.nId == 10013), "BuyBtn");
        TapStore(LocalStorePurchaseService.BuyButtonName);
        Assert.True(Player.HaveHero(2));
        var receipt = Assert.Single(Player.GetPurchaseReceipts());
        Assert.Equal(("wizard_full_pack", true), (receipt.productId, receipt.consumed));
    }

    [Fact]
    public void The_shop_ids_name_every_product_and_the_store_keys_are_their_real_money_subset()
    {
        var ids = Enum.GetValues<ShopIds>();
        // Pins the number of ids, so adding or removing a product has to be repeated here.
        Assert.Equal(47, ids.Length);
        // Loads the tables on their own; this test needs no booted game.
        var tables = new DataManager();
        tables.Load();
        foreach (var id in ids)
        {
            var row = tables.FindData<ShopData>(DataManager.KEY_SHOP, (int)id);
            var pack = tables.FindData<HeroPackData>(DataManager.KEY_HEROPACK, (int)id);
            Assert.True(row is not null || pack is not null, $"{id} is in neither table");
            // The shop row decides the payment if there is one; the hero pack is read only when
            // there is none.
            var payment = row?._payment ?? pack.Must()._payment;
            // A real-money product is a store key of the same name and value; nothing else is.
            Assert.Equal(payment == (int)PaymentType.Cash, Enum.IsDefined(typeof(IAPManager.Keys), (int)id));
        }
        // The loop above goes from shop ids to keys by value. This one goes back and compares
        // names, so a key without a shop id fails as well, because its value prints as a bare
        // number.
        foreach (var key in Enum.GetValues<IAPManager.Keys>())
            Assert.Equal(key.ToString(), ((ShopIds)(int)key).ToString());
    }
}

/// <summary>
/// Plays as an account (ConnectType.Custom): the receipts still go to the local guest file, but the
/// guest's own progress must not be written along with them.
/// </summary>
public sealed class PurchaseLedgerAccountTests : IDisposable
{
    private readonly PlayerWorld _w = new(OperationalDataManager.ConnectType.Custom);

    public void Dispose() => _w.Dispose();

    [Fact]
    public void While_an_account_plays_the_ledger_is_written_without_the_guests_data()
    {
        // DispatchProxy builds the account interface at run time and passes its calls to
        // RecordingAccount. It is set before the save, which runs with an account as the player.
        OperationalDataManager.AccountStore = DispatchProxy.Create<IAccountPlayerData, PlayerAccountTests.RecordingAccount>();
        LocalDataManager.Current.AddGem(999); // a guest in memory that is not being played
        // A stage is passed on purpose: its key must still be missing from the file below.
        Assert.True(_w.Facade.SavePurchaseReceipts(new List<PurchaseReceipt> { new() { receiptId = "a", productId = "gem_180" } }, stage: 12));

        var file = GuestSave.Open(GuestSave.DefaultProfile, _w.Folder);
        Assert.Equal("a", Assert.Single(file.Get<List<PurchaseReceipt>>(OperationalDataManager.KEY_PURCHASE_RECEIPTS, null).Must()).receiptId);
        // Neither the 999 gems in memory nor stage 12 may reach the file, where they would replace
        // the guest's own values.
        Assert.False(file.Has(LocalDataManager.KEY_DIA));
        Assert.False(file.Has(LocalDataManager.KEY_STAGE));
    }
}
