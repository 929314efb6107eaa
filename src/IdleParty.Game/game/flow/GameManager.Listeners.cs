/*
 * Looks up PlayerListeners.Current on every read and stores nothing here, so a listener stays on
 * the notices of the host that was current when it subscribed, even if another host becomes
 * current later.
 */
using IdleParty.Game.Data;
using IdleParty.Game.Player;
using IdleParty.Game.Util;
namespace IdleParty.Game.Flow;

/// <summary>
/// The player's change notifications under the names the screens know them by (they live in the current
/// host's <see cref="PlayerListeners"/>).
/// </summary>
public partial class GameManager
{
    /// <summary>
    /// AutoSave marks a write pending on this and the other three amount notices; a change that
    /// raises none of them may wait for its 20-second periodic write.
    /// </summary>
    public static Notice<BigInteger> _updateGoldDel => PlayerListeners.Current._updateGoldDel;
    public static Notice<BigInteger> _updateSoulDel => PlayerListeners.Current._updateSoulDel;
    public static Notice<BigInteger> _updateWCoinDel => PlayerListeners.Current._updateWCoinDel;
    public static Notice<BigInteger> _updateGemDel => PlayerListeners.Current._updateGemDel;
    public static Notice _updateInvenDel => PlayerListeners.Current._updateInvenDel;
    public static Notice _updateTutorialDel => PlayerListeners.Current._updateTutorialDel;
    public static Notice _updateAchievementCount => PlayerListeners.Current._updateAchievementCount;
    public static Notice<STATS> _updateSkillDel => PlayerListeners.Current._updateSkillDel;
    /// <summary>
    /// AutoSave listens to _updateInvenDel, not to this one.
    /// </summary>
    public static Notice<LocalInvenItemInfo> _updateDelParamInvenItem => PlayerListeners.Current._updateDelParamInvenItem;
    public static Notice _goldResetDel => PlayerListeners.Current._goldResetDel;
}
