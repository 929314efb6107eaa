/*
 * Checks for heroes 1 to 6 against each enemy row, in both directions, that a blow started just
 * inside the attack reach costs the target health. Pairs supplies the cases; the test places both
 * fighters at that distance, forces the attack state and runs the host until health drops or the
 * limit is reached.
 */
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Game;

namespace IdleParty.Game.Tests;

/// <summary>The content's reaches and radii fit the hit rules: an attack started at its reach lands.</summary>
[Collection("Combat")]
public class AttackReachTests : BehaviourFixture
{
    /// <summary>
    /// xUnit calls this before a test instance exists, so the enemy table must be available without
    /// the fixture. Ten enemies would give 6 x 10 x 2 = 120 cases.
    /// </summary>
    public static IEnumerable<object[]> Pairs()
    {
        var enemies = DataManager.Instance.GetList<EnemyData>(DataManager.KEY_ENEMY).Select(e => e.nId).ToList();
        foreach (var hero in new[] { 1, 2, 3, 4, 5, 6 })
            foreach (var enemy in enemies)
            {
                yield return new object[] { true, hero, enemy };
                yield return new object[] { false, hero, enemy };
            }
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_blow_started_at_the_attack_reach_lands(bool heroAttacks, int heroId, int enemyId)
    {
        var hero = Ally<HeroController>(heroId, Vector3.Zero);
        var enemy = Foe<EnemyController>(enemyId, new Vector3(0, 0, 10));
        var (attacker, target) = heroAttacks ? ((CharacterController)hero, (CharacterController)enemy) : (enemy, hero);
        target.SetTutorialIdel(true);
        attacker.SetTutorialIdel(true);
        var reach = attacker.AttackReach(target);
        // The bodies do not keep the attacker out of its reach.
        Assert.True(reach > attacker._collider.Must().Radius + target._collider.Must().Radius + 0.1f, $"reach {reach}");

        attacker.Transform.Position = Vector3.Zero;
        attacker.Transform.Rotation = Quaternion.Identity;
        // Just inside the reach, so rounding can't put the target beyond it: a reach of 2 places
        // it at 1.99.
        target.Transform.Position = new Vector3(0, 0, reach - 0.01f);
        attacker._agent.Must().Warp(attacker.Transform.Position);
        target._agent.Must().Warp(target.Transform.Position);
        attacker._target = target;
        attacker.SetState(CharacterController.eCharacterStates.Attack);
        var hp = Hp(target);
        Assert.True(Host.RunUntil(() => Hp(target) < hp, 60 * 4), $"{attacker.Name} swung at air from {reach:F2}");
    }
}
