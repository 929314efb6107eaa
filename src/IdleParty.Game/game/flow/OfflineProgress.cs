using IdleParty.Game.Data;
using IdleParty.Game.Player;
using IdleParty.Game.Util;

namespace IdleParty.Game.Flow;

/// <summary>What the offline reward popup is told when the player comes back.</summary>
public sealed class OfflineProgress
{
    public int offlineClearStageCount;
    public int canRewardLastStage;
    public int beforStage;
    public int curStage;
    public int bastClearStage;
}
