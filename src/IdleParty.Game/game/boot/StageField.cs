/*
 * Answers the battle units by reading GameManager.Instance afresh on each access, so a replaced
 * stage loop is picked up at once. Without one the answers are neutral: no battle, speed 1, stage
 * 1, empty lists.
 */
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Game.Combat;
using IdleParty.Game.Flow;
using IdleParty.Game.Player;

namespace IdleParty.Game.Boot;

/// <summary>The battle units' view of the stage loop; without a running stage loop, no fight runs.</summary>
internal sealed class StageField : IBattleField
{
    private static GameManager? Gm => GameManager.Instance;

    public bool IsBattleState => Gm?.IsBattleState() ?? false;
    public float GameSpeed => Gm?._gameSpeed ?? 1f;
    /// <summary>
    /// The fallback is a zero-length array: looping over it is fine, but Add would throw.
    /// </summary>
    public IList<CharacterController> Enemies => (IList<CharacterController>?)Gm?._enemyList ?? Array.Empty<CharacterController>();
    public IList<CharacterController> Heroes => (IList<CharacterController>?)Gm?._heroList ?? Array.Empty<CharacterController>();
    public int Stage => Gm?.m_stage ?? 1;

    /// <summary>
    /// Null when there is no map, the list is empty or its first entry is null; later entries are
    /// not tried.
    /// </summary>
    public Vector3? FirstEnemySpawnPoint =>
        Gm?.GetCurMap()?.GetEnmeySpawnPoss() is { Count: > 0 } p && p[0] is { } first ? first.Position : null;

    public Transform? CurrentMapTransform => Gm?.GetCurMapTrans();
    public void DoWarp(int stages) => Gm?.DoWarp(stages);
    public float SlimeCooltimeSkillValue => Gm?.GetSlimeCooltimeSkillValue() ?? 0f;

    public bool WarpAllowedByBestStage
    {
        get
        {
            // Strictly greater: a point of 80 allows a warp at stage 79 but not at 80.
            var player = OperationalDataManager.Instance;
            return CommonFunc.GetBestClearStagePoint(0.8f, player.GetInGameMode()) > GameManager.StageNumber(player.GetStage());
        }
    }
}
