using System.Numerics;
using IdleParty.Engine;

namespace IdleParty.Game.Flow;

/// <summary>One battlefield: five hero points, seven enemy points and an exit point.</summary>
public class Map : Component
{
    public const int HeroPointCount = 5;
    public const int EnemyPointCount = 7;

    public Transform? _outPos;
    public List<Transform?> _heroSpawnPos = new();
    public List<Transform?> _enemySpawnPos = new();
    public Transform? _trans;

    /// <summary>Finds the points by their child paths; a path that finds nothing leaves an empty entry.</summary>
    public void Init()
    {
        var trans = _trans = Transform;
        _heroSpawnPos.Clear();
        _enemySpawnPos.Clear();
        for (var i = 1; i <= HeroPointCount; i++) _heroSpawnPos.Add(trans.Find("HeroPos/pos" + i));
        for (var i = 1; i <= EnemyPointCount; i++) _enemySpawnPos.Add(trans.Find("EnemyPos/pos" + i));
        _outPos = trans.Find("OutPos");
    }

    public List<Transform?> GetHeroSpawnPos() => _heroSpawnPos;
    public List<Transform?> GetEnmeySpawnPoss() => _enemySpawnPos;
}

/// <summary>Shows its target only from a given stage on, decided each time the component is enabled.</summary>
public class ObjectActiveForStage : Component
{
    public int m_stage;
    public SceneObject? m_target;

    protected override void OnEnable()
    {
        var stage = GameManager.Instance?.m_stage ?? 1;
        m_target?.SetActive(m_stage < stage);
    }
}
