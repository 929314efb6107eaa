using System.Numerics;
using BigInteger = IdleParty.Game.Data.BigInteger;
using IdleParty.Engine;
using IdleParty.Game.Data;

namespace IdleParty.Game.Combat;

/// <summary>What the battle units need from the stage loop: whether the fight runs, its speed, the two sides, the stage and its map.</summary>
public interface IBattleField
{
    bool IsBattleState { get; }
    float GameSpeed { get; }
    IList<CharacterController> Enemies { get; }
    IList<CharacterController> Heroes { get; }
    int Stage { get; }
    /// <summary>Where the current map spawns its first enemy, when it has a spawn point.</summary>
    Vector3? FirstEnemySpawnPoint { get; }
    Transform? CurrentMapTransform { get; }
    /// <summary>Warps the party ahead by a number of stages (the slime's skill).</summary>
    void DoWarp(int stages);
    float SlimeCooltimeSkillValue { get; }
    /// <summary>Warp is allowed while the stored stage of the current mode is below 80% of the best one.</summary>
    bool WarpAllowedByBestStage { get; }
}

/// <summary>What the battle units need shown: damage numbers, health bars, coins, effects, weapons and sounds.</summary>
public interface IUnitPresentation
{
    void DisplayDamage(bool heal, BigInteger amount, bool critical, CharacterController target);
    void AddPlayerHpBar(CharacterStats stats);
    void AddEnemyHpBar(CharacterStats stats);
    void RemovePlayerHpBar(string unitName);
    void RemoveEnemyHpBar(string unitName);
    /// <summary>Gives a coin effect its target, amount and the callback run when the coins start to fly.</summary>
    void SetCoinTarget(SceneObject coinEffect, Transform? target, BigInteger coin, Action? moveBegin);
    /// <summary>Hands a spawned effect to its lifetime component: (effect, owner unit, effect row).</summary>
    void InitEffect(SceneObject effect, CharacterController owner, EffectData? row);
    /// <summary>Attaches the weapon models of a weapon row to a hero; false when the unit has no weapon mounts.</summary>
    bool AttachWeapon(CharacterController unit, int heroId, WeaponData row);
    void SetWeaponTrail(CharacterController unit, bool on);
    void PlaySound(string name);
}

/// <summary>What the battle units need from the tutorial.</summary>
public interface IUnitTutorial
{
    /// <summary>The tutorial's "monster became visible" wait is released.</summary>
    void MonsterShown();
    bool IsTutorialStage { get; }
}
