using IdleParty.Game.Data;
using IdleParty.Game.Util;
namespace IdleParty.Game.Player;

public delegate void ReturnIntDel(BigInteger value);
public delegate void ReturnVoidDel();
public delegate void ReturnStatsDel(STATS stats);
public delegate void ReturnFloatDel(float value);
public delegate void DelParamInvenItem(LocalInvenItemInfo info);

/// <summary>
/// The stage loop's change-notification lists of one engine host. Screens add their listeners once when
/// they are created and never remove them; the player-data facade and the stage loop invoke them.
/// </summary>
public sealed class PlayerListeners
{
    /// <summary>The listener lists of the calling thread's engine host.</summary>
    public static PlayerListeners Current => HostSlot<PlayerListeners>.GetOrAdd(static () => new PlayerListeners());

    public ReturnIntDel _updateGoldDel;
    public ReturnIntDel _updateSoulDel;
    public ReturnIntDel _updateWCoinDel;
    public ReturnIntDel _updateGemDel;
    public ReturnVoidDel _updateInvenDel;
    public ReturnVoidDel _updateTutorialDel;
    public ReturnVoidDel _updateAchievementCount;
    public ReturnStatsDel _updateSkillDel;
    public DelParamInvenItem _updateDelParamInvenItem;
    public Action _goldResetDel;
}
