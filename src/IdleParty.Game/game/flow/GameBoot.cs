using System.Drawing;
using System.Numerics;
using IdleParty.Engine;

namespace IdleParty.Game;

/// <summary>What the executable hands to the game at start.</summary>
public sealed class BootOptions
{
    /// <summary>Language of the run; null keeps the saved choice or the device language.</summary>
    public SystemLanguage? Language { get; init; }
    /// <summary>Save profile (letters, digits, '_' and '-').</summary>
    public string Profile { get; init; } = DefaultProfile;
    /// <summary>True when no window is attached.</summary>
    public bool Headless { get; init; }
    /// <summary>Skips sign-in: plays at once as a guest from the local save, in the stage scene.</summary>
    public bool Guest { get; init; }
    /// <summary>Folder of the save files; null uses the default data folder.</summary>
    public string DataFolder { get; init; }

    public const string DefaultProfile = "default";
}

/// <summary>
/// The game's single entry point: registers the three scenes (0 login, 1 loading, 2 stage) and opens
/// the login scene (or, for a guest run, the stage scene). The login and loading scenes are placeholders
/// for now that show which scene is up.
/// </summary>
public static class GameBoot
{
    public const int LoginSceneIndex = 0;
    public const int LoadingSceneIndex = 1;
    public const int StageSceneIndex = 2;

    public const string TitleText = "IdleParty";
    internal const string TitleFont = "fonts/IdleParty-Latin.ttf";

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
        if (Options.Language is { } language) LocalizeText.SetCinfigLang(language);

        // Installed up front so no system is added while the host walks its system list.
        OverlayText.Of(host);

        host.Scenes.Register(new SceneDefinition { Index = LoginSceneIndex, Name = "Login", Build = BuildLogin });
        host.Scenes.Register(new SceneDefinition { Index = LoadingSceneIndex, Name = "Loading", Build = BuildLoading });
        host.Scenes.Register(new SceneDefinition { Index = StageSceneIndex, Name = "Stage", Build = BuildStage });
        host.Scenes.LoadScene(Options.Guest ? StageSceneIndex : LoginSceneIndex);
    }

    private static void BuildLogin(EngineHost host, Scene scene) =>
        host.Build("TitleScreen", root =>
        {
            var title = root.AddComponent<ScenePlaceholder>();
            title.Title = TitleText;
            title.Subtitle = GuestPrompt;
            title.OnTap = () => PlayAsGuest(host);
        });

    /// <summary>Shown on the title scene until account sign-in exists.</summary>
    public const string GuestPrompt = "Tap to play as a guest";

    /// <summary>Leaves the title scene for the stage scene as a guest, like the --guest flag.</summary>
    public static void PlayAsGuest(EngineHost host)
    {
        if (Options.Guest) return;
        Options = new BootOptions
        {
            Language = Options.Language, Profile = Options.Profile, Headless = Options.Headless,
            Guest = true, DataFolder = Options.DataFolder,
        };
        host.Scenes.LoadSceneAsync(StageSceneIndex);
    }

    private static void BuildLoading(EngineHost host, Scene scene) =>
        host.Build("LoadingScreen", root =>
        {
            var p = root.AddComponent<ScenePlaceholder>();
            p.Title = TitleText;
            p.Subtitle = "Loading";
        });

    private static void BuildStage(EngineHost host, Scene scene)
    {
        if (Options.Guest) StartGuest();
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
        // A store already open on this file is kept: loading it twice would find the broken copies the
        // first load moved aside gone, and take the empty place for a first run.
        var wanted = new SaveStore(GuestSave.FileProfileOf(Options.Profile), Options.DataFolder).FilePath;
        if (LocalDataManager.Current.LoadResult is null || LocalDataManager.Current.Store.FilePath != wanted)
            LocalDataManager.Current.UseStore(GuestSave.Open(Options.Profile, Options.DataFolder));
        StageScene.GrantStarterPartyIfEmpty();
    }
}

/// <summary>A title and a line under it, centred on the canvas, drawn each frame as overlay text.</summary>
public sealed class ScenePlaceholder : Component
{
    public string Title = GameBoot.TitleText;
    public string Subtitle = "";
    /// <summary>Called once when the player touches the screen.</summary>
    public Action OnTap;

    protected override void OnUpdate()
    {
        if (OnTap is null || !Host.Input.PointerPressed) return;
        var tap = OnTap;
        OnTap = null;
        tap();
    }

    protected override void OnLateUpdate()
    {
        var overlay = OverlayText.Of(Host);
        var centre = new Vector2(ReferenceCanvas.Width / 2f, ReferenceCanvas.Height * 0.42f);
        overlay.AddCentered(Title, centre, 96, Color.White, GameBoot.TitleFont);
        if (!string.IsNullOrEmpty(Subtitle))
            overlay.AddCentered(Subtitle, centre + new Vector2(0, 110), 40, Color.FromArgb(255, 255, 214, 102), GameBoot.TitleFont);
    }
}
