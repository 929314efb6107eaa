using System.Numerics;
using IdleParty.Engine;
using IdleParty.Game.Localization;
using IdleParty.Game.Util;
using IdleParty.Game.Data;
using IdleParty.Game.Player;
using IdleParty.Game.Presentation;
using IdleParty.Game.Content.Tutorial;
using IdleParty.Game.Tutorial;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Ui.Screens;
using IdleParty.Game.Content.Ui;
using IdleParty.Game.Flow;

namespace IdleParty.Game.Boot;

/// <summary>
/// The game's single entry point: registers the three scenes (0 login, 1 loading, 2 stage) and opens
/// the login scene (or, for a guest run, the stage scene). The login scene's boot opens the login page;
/// sign-in goes on through the loading scene to the stage.
/// </summary>
public static class GameBoot
{
    public const int LoginSceneIndex = 0;
    public const int LoadingSceneIndex = 1;
    public const int StageSceneIndex = 2;


    /// <summary>The options of the current host's run.</summary>
    public static BootOptions Options
    {
        get => HostSlot<BootOptions>.Get() ?? Defaults;
        private set => HostSlot<BootOptions>.Set(value);
    }

    private static readonly BootOptions Defaults = new();

    /// <summary>
    /// The composition root: gives the host its game context (every per-game part), then registers the
    /// scenes and opens the first. The host is made current on the calling thread.
    /// </summary>
    public static void Configure(EngineHost host, BootOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.MakeCurrent();
        Options = options ?? new BootOptions();
        GameContext.Of(host);
        if (!StoragePaths.IsValidProfileName(Options.Profile))
            throw new ArgumentException($"invalid profile name: \"{Options.Profile}\"", nameof(options));

        // Settings live in the profile's save in every mode, so it is opened before any text or sound.
        OpenProfileSave();
        ApplyLanguage();

        // Installed up front so no system is added while the host walks its system list.
        OverlayText.Of(host);
        ApplySound(host.GetOrAddSystem<AudioService>());
        // Headless runs have no screen to show it on and leave the device preferences unread.
        AddFpsDisplay(host, Options.ShowFps || !Options.Headless && LocalDataManager.Current.Preferences.GetInt(FPSDisplay.PreferenceKey) == 1);

        host.Scenes.Register(new SceneDefinition { Index = LoginSceneIndex, Name = "Login", Build = BuildLogin });
        host.Scenes.Register(new SceneDefinition { Index = LoadingSceneIndex, Name = "Loading", Build = BuildLoading });
        host.Scenes.Register(new SceneDefinition { Index = StageSceneIndex, Name = "Stage", Build = BuildStage });
        host.Scenes.LoadScene(Options.Guest ? StageSceneIndex : LoginSceneIndex);
    }

    /// <summary>The frame-time overlay, kept across scene loads; off unless asked for.</summary>
    public static FPSDisplay AddFpsDisplay(EngineHost host, bool enabled)
    {
        var fps = host.CreateObject(nameof(FPSDisplay)).AddComponent<FPSDisplay>();
        host.Scenes.KeepAcrossLoads(fps.Object);
        fps.Enabled = enabled;
        return fps;
    }

    // The login scene holds only its boot; the login page lives on the widget root, which outlives the scene.
    private static void BuildLogin(EngineHost host, Scene scene) =>
        host.CreateObject(nameof(StartManager)).AddComponent<StartManager>();

    /// <summary>The string-table key of the login page's tap prompt, shown in the player's language.</summary>
    public const string TapToStartKey = "터치하여 시작";

    // The loading page (on the widget root) shows the progress; the scene itself is empty.
    private static void BuildLoading(EngineHost host, Scene scene) => host.CreateObject("LoadingScene");

    private static void BuildStage(EngineHost host, Scene scene)
    {
        // Signed in again after a return to the login page: the stage built before (its loop and camera outlive
        // scene loads) gives way to the new one, and the tutorial layer comes back.
        if (GameManager.Instance is { IsDestroyed: false } old && old.Host == host) host.DestroyImmediate(old.Object);
        if (CameraManager.Instance is { } oldCamera && oldCamera.Host == host) host.DestroyImmediate(oldCamera.Object);
        UiManager.Instance?._tutorialUiManager?.Object.SetActive(true);
        // A guest signed in on the login page plays from the local save, like a --guest run.
        if (Options.Guest || OperationalDataManager.Instance.connectType == OperationalDataManager.ConnectType.Guest) StartGuest();
        BattleScreens.Install(host);
        StageScene.Build(host);
        TutorialTemplates.Register();
        TutorialManager.Install(host);
    }

    /// <summary>Guest play from the local save of the run's profile; a new guest gets the starter party.</summary>
    private static void StartGuest()
    {
        var player = OperationalDataManager.Instance;
        player.SetConnectType(OperationalDataManager.ConnectType.Guest);
        OpenProfileSave();
        // The party is read from the save first: before that the deck is empty and every old save looked new.
        player.Init();
        // A save made before the tutorials existed has progress but no tutorial step: that player is not
        // led through a new player's first steps again.
        if (!LocalDataManager.Current.HasTutorialStep && player.GetDeck() is { Count: > 0 })
            player.UpdateTutorialSequence(DataManager.Instance.GetList<TutorialData>(DataManager.KEY_TUTORIAL).Count + 1);
        StageScene.GrantStarterPartyIfEmpty();
    }

    /// <summary>Opens the save of the run's profile as the guest store (kept when it is already open).</summary>
    private static void OpenProfileSave()
    {
        // A store already open on this file is kept: loading it twice would find the broken copies the
        // first load moved aside gone, and take the empty place for a first run.
        var store = LocalDataManager.Current;
        var wanted = new SaveStore(GuestSave.FileProfileOf(Options.Profile), Options.DataFolder).FilePath;
        if (store.LoadResult is null || store.Store.FilePath != wanted)
            store.UseStore(GuestSave.Open(Options.Profile, Options.DataFolder));
    }

    /// <summary>
    /// Texts follow the language saved in the profile ("locallanguage"); a language given on the command
    /// line is used and kept as the player's choice, like one chosen on the settings page.
    /// </summary>
    private static void ApplyLanguage()
    {
        var settings = LocalDataManager.Current.LanguageSettings;
        LocalizeText.SettingStore = settings;
        if (Options.Language is { } language)
        {
            LocalizeText.SetCinfigLang(language);
            LocalizeText.SaveLanguageChoice(language);
            return;
        }
        // Read again here: a text looked up while the save was opening saw no choice yet.
        var saved = settings.GetString(CommonStaticDatas.STR_KEY_LOCALLANGUAGE, "");
        if (string.IsNullOrEmpty(saved)) return;
        var chosen = LocalizeText.ParseLanguageName(saved, LocalizeText.CurrentLanguage);
        if (chosen != LocalizeText.CurrentLanguage) LocalizeText.SetCinfigLang(chosen);
    }

    /// <summary>The game's music and the saved sound switches (and the settings asset's mute) from the first frame on.</summary>
    private static void ApplySound(AudioService audio)
    {
        GameSounds.Register(audio);
        if (CommonFuncData.configSetting?._soundMute == true) audio.MuteAll(true);
        CommonFuncData.ApplyBgMusic();
        CommonFuncData.ApplySfxMusic();
    }
}
