using IdleParty.Engine;
using IdleParty.Game.Combat;
using IdleParty.Game.Localization;
using IdleParty.Game.Player;
using IdleParty.Game.Presentation;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Util;
using IdleParty.Game.Flow;
using IdleParty.Game.Ui.Screens;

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

    private GameContext(EngineHost host) => Host = host;

    /// <summary>The context of the calling thread's engine host (made on first use).</summary>
    public static GameContext Current => Of(EngineHost.Current);

    /// <summary>The context of a host; its parts are created on that host.</summary>
    public static GameContext Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.GetService<GameContext>() is { } known) return known;
        using var scope = host.Enter();
        var context = new GameContext(host);
        host.SetService(context);
        // Created now so that every part exists before the first scene asks for it.
        _ = context.Options;
        _ = context.GuestStore;
        _ = context.Player;
        _ = context.Combat;
        _ = context.Stage;
        _ = context.Hooks;
        _ = context.Toasts;
        _ = context.Runtime;
        _ = context.Listeners;
        _ = context.Localization;
        return context;
    }

    private T On<T>(Func<T> read)
    {
        using var scope = Host.Enter();
        return read();
    }

    public BootOptions Options => On(() => GameBoot.Options);
    public LocalDataManager GuestStore => On(() => LocalDataManager.Current);
    public OperationalDataManager Player => On(() => OperationalDataManager.Instance);
    public CombatContext Combat => On(() => CombatContext.Current);
    public StageLinks Stage => On(() => StageLinks.Current);
    public PlayerHooks Hooks => On(() => PlayerHooks.Current);
    public PlayerToasts Toasts => On(() => PlayerToasts.Current);
    public PlayerRuntime Runtime => On(() => PlayerRuntime.Current);
    public PlayerListeners Listeners => On(() => PlayerListeners.Current);
    public LocalizeText.State Localization => On(() => LocalizeText.Current);
    public GameManager Game => On(() => GameManager.Instance);
    public UiManager Ui => On(() => UiManager.Instance);
    public HudManager Hud => On(() => HudManager.Instance);
    public CameraManager Camera => On(() => CameraManager.Instance);
    public PassiveTemplate Passives => On(() => PassiveTemplate._instance);
    public EventQueueManager EventQueue => On(() => EventQueueManager.Instance);
    public MidnightResetManager MidnightReset => On(() => MidnightResetManager.Instance);

    /// <summary>
    /// Every hook the running game must connect that is not connected (combat hooks still on their
    /// stand-ins, stage links, player hooks and toast outlets left empty); empty when all are wired.
    /// </summary>
    public List<string> MissingHooks()
    {
        var missing = new List<string>();
        missing.AddRange(Combat.MissingHooks());
        missing.AddRange(Stage.MissingHooks());
        missing.AddRange(Hooks.MissingHooks());
        missing.AddRange(Toasts.MissingHooks());
        missing.AddRange(On(() => UiUnitHooks.Current).MissingHooks());
        missing.AddRange(On(() => CellHooks.Current).MissingHooks());
        return missing;
    }
}
