using System.Globalization;
using System.Text.RegularExpressions;
using IdleParty.Engine;

namespace IdleParty.Desktop.Tests;

/// <summary>
/// A purchase in the real window, tapped as a player taps it, and the executable killed right after: the next
/// start has the goods exactly once, and a receipt restored at a start is never granted again.
/// </summary>
public sealed class PurchaseRunTests
{
    private const string Profile = "buyer";

    private static (BigInteger Gems, List<PurchaseReceipt> Receipts) ReadSave(string dataHome)
    {
        var store = SaveStore.Open(Profile, Path.Combine(dataHome, StoragePaths.AppFolderName));
        return (store.Get<BigInteger>(LocalDataManager.KEY_DIA, default),
            store.Get<List<PurchaseReceipt>>(OperationalDataManager.KEY_PURCHASE_RECEIPTS, null) ?? new());
    }

    private static void WaitFor(Func<bool> condition, double seconds, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what);
            Thread.Sleep(20);
        }
    }

    private static BigInteger GemsOf(string productId) => new(DataManager.Instance.GetList<ShopData>(DataManager.KEY_SHOP)
        .Single(r => IAPManager.ProductId(r.nId) == productId)._count[0]);

    private static (int X, int Y) At(Match m) =>
        (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));

    [XTestFact]
    public void Gems_bought_in_the_window_survive_a_kill_right_after_and_a_restored_receipt_grants_once()
    {
        using var x = XvfbDisplay.Start();
        var data = Directory.CreateTempSubdirectory("idleparty-buy-");
        try
        {
            ClickTests.SeedPlayerPastTheTutorials(data.FullName, Profile);
            var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = data.FullName };
            BigInteger bought;
            using (var app = LoggedRun.Start(new[] { "--guest", "--profile", Profile, "--log-clicks", "--push", "ShopPage:Gem" }, x.Name, data.FullName))
            {
                var window = At(app.WaitFor(@"^window \d+x\d+ at (-?\d+),(-?\d+);"));
                // A button of the screen just listed, clicked once it has settled.
                void ClickOn(string screen, string button)
                {
                    app.WaitFor($"^screen {screen} ");
                    var at = At(app.WaitFor($@"^  button {button} at (-?\d+),(-?\d+)$"));
                    Thread.Sleep(400);
                    x.MoveTo(window.X + at.X, window.Y + at.Y);
                    Thread.Sleep(100);
                    x.Click(holdMilliseconds: 60);
                }
                ClickOn("ShopPage", "BuyBtn"); // the first gem row
                ClickOn(LocalStorePurchaseService.DialogName, LocalStorePurchaseService.BuyButtonName);
                // Killed as soon as the receipt is on disk as consumed: no autosave, no quit handler after it.
                WaitFor(() => ReadSave(data.FullName).Receipts is [{ consumed: true }], 30, "the purchase did not complete");
                app.Kill();
                var receipt = Assert.Single(ReadSave(data.FullName).Receipts);
                bought = GemsOf(receipt.productId);
            }
            Assert.Equal(bought, ReadSave(data.FullName).Gems);

            var again = DesktopRunner.Run(new[] { "--guest", "--profile", Profile, "--headless", "--frames", "120" }, environment: env);
            Assert.True(again.ExitCode == 0, again.Stderr);
            Assert.Equal(bought, ReadSave(data.FullName).Gems);

            // A purchase paid but not granted (killed in between) is restored at the next start, once,
            // even when that start is killed right after the restore.
            var store = SaveStore.Open(Profile, Path.Combine(data.FullName, StoragePaths.AppFolderName));
            var ledger = store.Get<List<PurchaseReceipt>>(OperationalDataManager.KEY_PURCHASE_RECEIPTS, null) ?? new();
            ledger.Add(new PurchaseReceipt { receiptId = "paid-not-granted", productId = "gem_500" });
            store.Set(OperationalDataManager.KEY_PURCHASE_RECEIPTS, ledger);
            Assert.True(store.Save().Ok);
            using (var app = LoggedRun.Start(new[] { "--guest", "--profile", Profile, "--headless", "--realtime", "--frames", "10000000" }, x.Name, data.FullName))
            {
                WaitFor(() => ReadSave(data.FullName).Receipts.All(r => r.consumed), 60, "the pending receipt was not restored");
                app.Kill();
            }
            Assert.Equal(bought + 500, ReadSave(data.FullName).Gems);
            var last = DesktopRunner.Run(new[] { "--guest", "--profile", Profile, "--headless", "--frames", "120" }, environment: env);
            Assert.True(last.ExitCode == 0, last.Stderr);
            var end = ReadSave(data.FullName);
            Assert.Equal(bought + 500, end.Gems);
            Assert.Equal(2, end.Receipts.Count(r => r.consumed));
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}

/// <summary>A window test that drives the pointer; skipped, saying why, without Xvfb or libXtst.</summary>
public sealed class XTestFactAttribute : FactAttribute
{
    public XTestFactAttribute()
    {
        if (!XvfbDisplay.Available)
            Skip = "no Xvfb with XTest here (install the xvfb and libxtst6 packages)";
    }
}
