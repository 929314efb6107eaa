using IdleParty.Game.Data;
using IdleParty.Game.Util;
namespace IdleParty.Game.Player;

/// <summary>
/// The change notifications of one engine host's player: the facade, the stage loop and the units raise
/// them; screens listen, each keeping the <see cref="Subscription"/> it gets and disposing it when it is
/// destroyed, so the lists never hold a screen that is gone.
/// </summary>
public sealed class PlayerListeners
{
    /// <summary>The listener lists of the calling thread's engine host.</summary>
    public static PlayerListeners Current => HostSlot<PlayerListeners>.GetOrAdd(static () => new PlayerListeners());

    public Notice<BigInteger> _updateGoldDel { get; } = new();
    public Notice<BigInteger> _updateSoulDel { get; } = new();
    public Notice<BigInteger> _updateWCoinDel { get; } = new();
    public Notice<BigInteger> _updateGemDel { get; } = new();
    public Notice _updateInvenDel { get; } = new();
    public Notice _updateTutorialDel { get; } = new();
    public Notice _updateAchievementCount { get; } = new();
    public Notice<STATS> _updateSkillDel { get; } = new();
    public Notice<LocalInvenItemInfo> _updateDelParamInvenItem { get; } = new();
    /// <summary>The slime started eating the coins of a kill: the slime's gold shown on its icon starts again.</summary>
    public Notice _goldResetDel { get; } = new();
    /// <summary>The game mode changed (normal stage or the weapon dungeon).</summary>
    public Notice<InGameMode> InGameModeChanged { get; } = new();

    /// <summary>Every list, for checks that no listener of a destroyed owner is left.</summary>
    public bool Holds(object owner) =>
        _updateGoldDel.Holds(owner) || _updateSoulDel.Holds(owner) || _updateWCoinDel.Holds(owner) || _updateGemDel.Holds(owner)
        || _updateInvenDel.Holds(owner) || _updateTutorialDel.Holds(owner) || _updateAchievementCount.Holds(owner)
        || _updateSkillDel.Holds(owner) || _updateDelParamInvenItem.Holds(owner) || _goldResetDel.Holds(owner)
        || InGameModeChanged.Holds(owner);
}
