namespace IdleParty.Game;

public delegate void ReturnIntDel(BigInteger value);
public delegate void ReturnVoidDel();
public delegate void ReturnStatsDel(STATS stats);
public delegate void ReturnFloatDel(float value);
public delegate void DelParamInvenItem(LocalInvenItemInfo info);

/// <summary>
/// The stage loop's change-notification lists. Screens add their listeners once when they are created and
/// never remove them; the player-data facade and the stage loop invoke them. An empty list is not invoked.
/// </summary>
public partial class GameManager
{
    public static ReturnIntDel _updateGoldDel;
    public static ReturnIntDel _updateSoulDel;
    public static ReturnIntDel _updateWCoinDel;
    public static ReturnIntDel _updateGemDel;
    public static ReturnVoidDel _updateInvenDel;
    public static ReturnVoidDel _updateTutorialDel;
    public static ReturnVoidDel _updateAchievementCount;
    public static ReturnStatsDel _updateSkillDel;
    public static DelParamInvenItem _updateDelParamInvenItem;
    public static Action _goldResetDel;

    /// <summary>Drops every listener (tests and a full restart of the game).</summary>
    internal static void ClearPlayerListeners()
    {
        _updateGoldDel = null;
        _updateSoulDel = null;
        _updateWCoinDel = null;
        _updateGemDel = null;
        _updateInvenDel = null;
        _updateTutorialDel = null;
        _updateAchievementCount = null;
        _updateSkillDel = null;
        _updateDelParamInvenItem = null;
        _goldResetDel = null;
    }
}
