using IdleParty.Game.Flow;
using IdleParty.Game.Player;

namespace IdleParty.Game.Boot;

/// <summary>Player data's changes to the party on the field, carried out by the stage loop (when a stage runs).</summary>
internal sealed class BattleParty : IPartyInBattle
{
    private static GameManager? Gm => GameManager.Instance;

    public void HeroJoinedDeck(int heroId) => Gm?.JoinHero(heroId);
    public void HeroLeftDeck(int heroId) => Gm?.RemoveHero(heroId);
    public void UpdateAllHeroesInBattle() => Gm?.UpdateHeroAll();
    public void ResetAutoLevelUpTimer() => Gm?.InitLevelUP();
    public void GameSpeedChanged(float speed) => Gm?.SetGameSpeed(speed);
}
