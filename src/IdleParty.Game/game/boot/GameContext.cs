using IdleParty.Engine;
using IdleParty.Game.Combat;
using IdleParty.Game.Localization;
using IdleParty.Game.Player;
using IdleParty.Game.Presentation;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Util;
using IdleParty.Game.Flow;
using IdleParty.Game.Ui.Screens;
using IdleParty.Game.Server;

namespace IdleParty.Game.Boot;

/// <summary>
/// Everything one running game owns, gathered for one engine host: the boot options, the guest store and
/// the player-data facade, the hook bags, the listener lists, the localization state and the manager
/// singletons. Each part keeps itself in the host's service slot (so a folder never reaches into this one
/// to find its own state); this class only creates the parts up front and hands out references. Two hosts
/// in one process therefore run two games that share nothing a game changes.
/// </summary>
public sealed class GameContext
{
    public EngineHost Host { get; }

    // The parts a game owns from the start, each made on the host (it keeps itself in the host's slot, where
    // its folder finds it) and held here.
    private GameContext(EngineHost host)
    {
        Host = host;
        using var scope = host.Enter();
        ConnectPorts(host);
        GuestStore = LocalDataManager.Current;
        Player = OperationalDataManager.Instance;
        Combat = CombatContext.Current;
        Toasts = PlayerToasts.Current;
        SaveNotices = IdleParty.Game.Player.SaveNotices.Current;
        Runtime = PlayerRuntime.Current;
        Listeners = PlayerListeners.Current;
        Localization = LocalizeText.Current;
    }

    /// <summary>The context of the calling thread's engine host (made on first use).</summary>
    public static GameContext Current => Of(EngineHost.Current);

    /// <summary>The context of a host; its parts are created on that host.</summary>
    public static GameContext Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.GetService<GameContext>() is { } known) return known;
        var context = new GameContext(host);
        host.SetService(context);
        return context;
    }

    /// <summary>
    /// Connects every port of the lower folders on a host to its one implementation here (game/boot), and
    /// makes the parts that take a port with it. Done when the context is made; a test host that runs parts
    /// of the game without the whole context connects them the same way.
    /// </summary>
    public static void ConnectPorts(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.GetService<PlayerToasts>() is not null) return;
        Port<IServerScreens>.Connect(host, new ServerScreens());
        Port<IUiUnitWatcher>.Connect(host, new TutorialUnitMarks());
        Port<ICellWatcher>.Connect(host, new TutorialCellMarks());
        Port<IPartyInBattle>.Connect(host, new BattleParty());
        Port<IPlayerScreens>.Connect(host, new PlayerScreens(host));
        Port<IPlayerDevice>.Connect(host, new PlayerDevice(host));
        Port<IStageScreens>.Connect(host, new BattlePageLinks());
        Port<IStageEffects>.Connect(host, new StageEffects());
        Port<IStageTutorial>.Connect(host, new StageTutorial());
        Port<PlayerToasts>.Connect(host, new PlayerToasts(new ScreenToasts()));
        Port<CombatContext>.Connect(host, new CombatContext(new StageField(), new UnitPresentation(host), new UnitTutorial()));
    }

    private T On<T>(Func<T> read)
    {
        using var scope = Host.Enter();
        return read();
    }

    public BootOptions Options => On(() => GameBoot.Options);
    public LocalDataManager GuestStore { get; }
    public OperationalDataManager Player { get; }
    public CombatContext Combat { get; }
    public PlayerToasts Toasts { get; }
    public SaveNotices SaveNotices { get; }
    public PlayerRuntime Runtime { get; }
    public PlayerListeners Listeners { get; }
    public LocalizeText.State Localization { get; }

    // The managers the scenes make: null until their scene has built them.
    public GameManager? Game => On(() => GameManager.Instance);
    public UiManager? Ui => On(() => UiManager.Instance);
    public HudManager? Hud => On(() => HudManager.Instance);
    public CameraManager? Camera => On(() => CameraManager.Instance);
    public PassiveTemplate? Passives => On(() => PassiveTemplate.Instance);
    public EventQueueManager? EventQueue => On(() => EventQueueManager.Instance);
    public MidnightResetManager? MidnightReset => On(() => MidnightResetManager.Instance);
}
