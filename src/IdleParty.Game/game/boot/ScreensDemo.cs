using IdleParty.Engine;
using IdleParty.Game.Data;
using IdleParty.Game.Player;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Ui.Screens;

namespace IdleParty.Game.Boot;

/// <summary>
/// The contact sheet's tour: a guest past the tutorials (in a throw-away data folder) whose every page, tab
/// and popup is opened in turn over the battle. When a screen has settled, its name is offered as
/// <see cref="Pending"/>; the window takes its picture and calls <see cref="Taken"/>, and the tour moves on.
/// After the last one the game quits.
/// </summary>
public sealed class ScreensDemo : Component
{
    /// <summary>Frames a screen is given to open and settle before its picture (its opening motion is 0.2 s).</summary>
    public const int SettleFrames = 30;
    /// <summary>Frames the battle runs before the first screen, so the party is on the field.</summary>
    public const int WarmUpFrames = 150;

    private List<string>? _names;
    private int _index = -1;
    private int _wait = WarmUpFrames;

    /// <summary>Whether every screen has had its picture.</summary>
    public bool Finished { get; private set; }

    /// <summary>The screen on show waiting for its picture, or nothing.</summary>
    public string? Pending { get; private set; }

    public static ScreensDemo? Of(EngineHost host) =>
        host.FindObject(nameof(ScreensDemo))?.GetComponent<ScreensDemo>();

    /// <summary>
    /// Where the save-problem popup says the files are: a player's usual data folder rather than the demo's
    /// throw-away one, whose name changes every run and would make every sheet differ.
    /// </summary>
    public const string ShownDataFolder = "/home/player/.local/share/IdleParty";

    private string? _dataFolder;

    /// <summary>Pages and tabs by their launch names, then every popup that has a template.</summary>
    public static IEnumerable<string> Names(EngineHost host)
    {
        yield return "LoginPage";
        yield return "LoginPage:" + ScreenLaunch.ButtonsTab;
        yield return "LoadingPage";
        yield return "InGamePage";
        yield return "InGamePage:" + ScreenLaunch.BagTab;
        yield return "InGamePage:" + ScreenLaunch.ChatTab;
        yield return "UpgradePage:Hero";
        yield return "UpgradePage:Weapon";
        foreach (var tab in new[] { "Hero", "Chest", "Gold", "Gem", "Slime", "Level" }) yield return "ShopPage:" + tab;
        yield return "SettingPage";
        foreach (var p in Enum.GetNames<EUiPopup>())
        {
            if (p is nameof(EUiPopup.CheatPopup) || !host.Resources.HasTemplate(Content.Screens.ScreenTemplates.PopupFolder + p)) continue;
            yield return p;
            if (p is nameof(EUiPopup.PolicyDetailPopup)) yield return p + ":" + ScreenLaunch.TermsTab;
        }
    }

    public static void Build(EngineHost host, string language)
    {
        var folder = Path.Combine(Path.GetTempPath(), "idleparty-screens-demo-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        const string profile = "screensdemo";
        // Past the tutorials: a tutorial's shade would cover the screens the sheet is for.
        var store = GuestSave.Open(profile, folder);
        store.SetInt(LocalDataManager.KEY_TUTORIAL_SEQUENCE, DataManager.Instance.GetList<TutorialData>(DataManager.KEY_TUTORIAL).Count + 1);
        // The policies accepted: the login page would otherwise open their consent over itself.
        store.SetInt(LocalDataManager.KEY_POLICY_CHECK, 1);
        if (!store.Save().Ok) throw new IOException("the demo's save could not be written in " + folder);
        var lang = Enum.TryParse<SystemLanguage>(language, out var l) ? l : SystemLanguage.English;
        GameBoot.Configure(host, new BootOptions { Guest = true, DataFolder = folder, Profile = profile, Language = lang });
        var obj = host.CreateObject(nameof(ScreensDemo));
        host.Scenes.KeepAcrossLoads(obj);
        obj.AddComponent<ScreensDemo>()._dataFolder = folder;
    }

    /// <summary>The folder the save-problem popup names: the save's place within a player's usual data folder.</summary>
    public string ShownFolder(string filesFolder) =>
        _dataFolder is null ? filesFolder : Path.Combine(ShownDataFolder, Path.GetRelativePath(_dataFolder, filesFolder)).Replace('\\', '/');

    private void Open(string name)
    {
        if (name == nameof(EUiPopup.SaveProblemPopup))
            UiManager.Instance?.Push(EUiPopup.SaveProblemPopup, new SaveProblemPopup.Param { folder = ShownFolder(SaveNotices.Current.FilesFolder) });
        else ScreenLaunch.Push(name);
    }

    /// <summary>The picture of <see cref="Pending"/> was taken: on to the next screen.</summary>
    public void Taken()
    {
        Pending = null;
        var ui = UiManager.Instance;
        while (ui?.GetLastPopup() is not null) ui.PopPopup(false);
        InGamePage.Instance?.CloseInven();
        InGamePage.Instance?.OnChatUi(false);
    }

    protected override void OnUpdate()
    {
        if (Pending is not null) return;
        if (UiManager.Instance is not { } ui || ui.GetLastPage() is null) return;
        if (--_wait > 0) return;
        _names ??= Names(Host).ToList();
        if (_index >= 0 && _index < _names.Count && _wait == 0)
        {
            Pending = _names[_index];
            return;
        }
        _index++;
        if (_index >= _names.Count) { Finished = true; Host.App.Quit(); return; }
        ui.ReturnPage(EUiPage.InGamePage);
        Open(_names[_index]);
        _wait = SettleFrames + 1;
    }
}
