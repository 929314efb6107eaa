using IdleParty.Game.Player;
using IdleParty.Game.Util;
namespace IdleParty.Game.Flow;

/// <summary>
/// The stage loop's change-notification lists (kept under their old names; they live in the current
/// host's <see cref="PlayerListeners"/>). An empty list is not invoked.
/// </summary>
public partial class GameManager
{
    public static ReturnIntDel _updateGoldDel { get => PlayerListeners.Current._updateGoldDel; set => PlayerListeners.Current._updateGoldDel = value; }
    public static ReturnIntDel _updateSoulDel { get => PlayerListeners.Current._updateSoulDel; set => PlayerListeners.Current._updateSoulDel = value; }
    public static ReturnIntDel _updateWCoinDel { get => PlayerListeners.Current._updateWCoinDel; set => PlayerListeners.Current._updateWCoinDel = value; }
    public static ReturnIntDel _updateGemDel { get => PlayerListeners.Current._updateGemDel; set => PlayerListeners.Current._updateGemDel = value; }
    public static ReturnVoidDel _updateInvenDel { get => PlayerListeners.Current._updateInvenDel; set => PlayerListeners.Current._updateInvenDel = value; }
    public static ReturnVoidDel _updateTutorialDel { get => PlayerListeners.Current._updateTutorialDel; set => PlayerListeners.Current._updateTutorialDel = value; }
    public static ReturnVoidDel _updateAchievementCount { get => PlayerListeners.Current._updateAchievementCount; set => PlayerListeners.Current._updateAchievementCount = value; }
    public static ReturnStatsDel _updateSkillDel { get => PlayerListeners.Current._updateSkillDel; set => PlayerListeners.Current._updateSkillDel = value; }
    public static DelParamInvenItem _updateDelParamInvenItem { get => PlayerListeners.Current._updateDelParamInvenItem; set => PlayerListeners.Current._updateDelParamInvenItem = value; }
    public static Action _goldResetDel { get => PlayerListeners.Current._goldResetDel; set => PlayerListeners.Current._goldResetDel = value; }

    /// <summary>Drops every listener of the current host (tests and a full restart of the game).</summary>
    internal static void ClearPlayerListeners() => HostSlot<PlayerListeners>.Set(new PlayerListeners());
}
