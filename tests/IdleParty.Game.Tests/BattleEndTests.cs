using IdleParty.Engine;
using IdleParty.Game;

namespace IdleParty.Game.Tests;

/// <summary>Every fight ends: blows land where attacks start, and a fight nobody wins runs out of time.</summary>
public sealed class BattleEndTests : IDisposable
{
    private readonly BattleWorld _w = new();

    public void Dispose() => _w.Dispose();

    private GameManager Gm => _w.Gm;

    public static IEnumerable<object[]> BossStages()
    {
        foreach (var stage in new[] { 10, 20, 30 })
            foreach (var (level, seed) in new[] { (1, 3), (1, 8), (30, 4), (60, 9), (900, 5), (900, 12) })
                yield return new object[] { stage, level, seed };
    }

    [Theory]
    [MemberData(nameof(BossStages))]
    public void Boss_stages_end_in_a_real_result_and_a_strong_party_wins_them(int stage, int level, int seed)
    {
        _w.Seed(() => LocalDataManager.Current.LevelUpHero(StageScene.FirstFighterId, level - 1), stage: stage);
        _w.Boot(seed: seed);
        Assert.Contains(Gm._enemyList, e => e.Object.GetComponent<Enemy>().Must().IsBoss());

        Assert.True(_w.StepUntil(() => Gm.ClearedStageCount + Gm.FailedStageCount > 0, GameManager.BattleTimeLimit + 5),
            $"stage {stage} with a level-{level} fighter did not end");
        // Won or lost by blows, not by the clock: neither side stood swinging at air.
        Assert.Equal(0, Gm.TimedOutStageCount);
        if (level >= 900) Assert.Equal((1, 0), (Gm.ClearedStageCount, Gm.FailedStageCount));
    }

    [Fact]
    public void A_fight_nobody_wins_counts_as_lost_after_the_time_limit_and_leaves_the_stage_time_alone()
    {
        _w.Seed(() => LocalDataManager.Current._playTime = 30, stage: 20);
        _w.Boot();
        Gm.SetTutorialIdleAllHero(true);
        Gm.SetTutorialIdleAllEnemy(true);

        _w.Seconds(GameManager.BattleTimeLimit - 5);
        Assert.True(Gm.IsBattleState());
        Assert.Equal(0, Gm.FailedStageCount);
        Assert.True(_w.StepUntil(() => Gm.FailedStageCount == 1, 10), "the stalled fight was never given up");
        Assert.Equal(1, Gm.TimedOutStageCount);
        Assert.True(_w.StepUntil(() => Gm.IsBattleState(), 10));
        Assert.Contains(Gm.m_stage, new[] { 18, 19 });
        // The stalled fight is not the time a stage takes: offline progress keeps its pace.
        Assert.Equal(30, Player.GetPlayTime());
    }

    [Fact]
    public void The_time_limit_runs_in_game_time()
    {
        _w.Seed(stage: 20);
        _w.Boot();
        Gm.SetTutorialIdleAllHero(true);
        Gm.SetTutorialIdleAllEnemy(true);
        Gm.SetGameSpeed(2f);
        Assert.True(_w.StepUntil(() => Gm.FailedStageCount == 1, GameManager.BattleTimeLimit / 2 + 2));
        Assert.Equal(1, Gm.TimedOutStageCount);
    }

    [Theory]
    [InlineData(30, 160)]      // a normal stage time
    [InlineData(100000, 160)]  // a save holding one endless stall counts a stage as the time limit at most
    public void Offline_progress_counts_a_stage_as_at_most_the_time_limit(double playTime, int expectedStage)
    {
        _w.Seed(() =>
        {
            LocalDataManager.Current.UpdateStage(200, InGameMode.Normal);
            LocalDataManager.Current._playTime = playTime;
        }, stage: 50);
        _w.Now += TimeSpan.FromDays(2);
        _w.Boot();
        Assert.Equal(expectedStage, Gm.m_stage);
    }

    private OperationalDataManager Player => _w.Player;
}
