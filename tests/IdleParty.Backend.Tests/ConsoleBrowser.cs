using Microsoft.Playwright;

namespace IdleParty.Backend.Tests;

/// <summary>
/// One headless Chromium for a test class: Debian's chromium (or IDLEPARTY_CHROMIUM), driven by Playwright through
/// its executable path, since Playwright's own browser download is not used. Absent, the tests skip and say why.
/// </summary>
public sealed class ConsoleBrowser : IAsyncLifetime
{
    public const string Variable = "IDLEPARTY_CHROMIUM";
    private IPlaywright? _playwright;

    public IBrowser? Browser { get; private set; }

    public static string ExecutablePath => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } p ? p : "/usr/bin/chromium";

    public async Task InitializeAsync()
    {
        if (!File.Exists(ExecutablePath)) return;
        _playwright = await Playwright.CreateAsync();
        Browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = ExecutablePath,
            Headless = true,
            // Root (CI) cannot use Chromium's sandbox; the pages are our own, on loopback.
            Args = ["--no-sandbox", "--disable-dev-shm-usage"],
        });
    }

    /// <summary>A fresh browser context (its own cookies) with a page, or a skip when no Chromium is installed.</summary>
    public async Task<IPage> NewPageAsync()
    {
        Skip.If(Browser == null, $"No Chromium at {ExecutablePath}: install Debian's chromium (.ci/run does) or set {Variable}.");
        var context = await Browser!.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 1000 } });
        context.SetDefaultTimeout(15_000);
        return await context.NewPageAsync();
    }

    /// <summary>With IDLEPARTY_CONSOLE_SHOTS set to a folder, a full-page screenshot of the page there (to look at).</summary>
    public static async Task ShotAsync(IPage page, string name)
    {
        if (Environment.GetEnvironmentVariable("IDLEPARTY_CONSOLE_SHOTS") is not { Length: > 0 } folder) return;
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(folder, "console-" + name + ".png"), FullPage = true });
    }

    public async Task DisposeAsync()
    {
        if (Browser != null) await Browser.DisposeAsync();
        _playwright?.Dispose();
    }
}
