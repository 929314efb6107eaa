namespace IdleParty.Game.Player;

/// <summary>The party a new guest starts with and what a hero granted to a guest needs to be playable at once.</summary>
public static class StarterParty
{
    public const int SlimeId = 0;
    /// <summary>The fighter a new party starts with (the combat police).</summary>
    public const int FirstFighterId = 1;
    /// <summary>
    /// Active skills the starter party owns at level 1: the fighter's first strike. (The slime's gold skill
    /// stays for the player to learn with souls, as its tutorial step teaches.)
    /// </summary>
    public static readonly int[] StarterSkills = { 1 };

    /// <summary>
    /// What a granted hero of a guest still needs beyond the facade's grant: the slime counts as owned too,
    /// a hero joins the party while it has room (the stage loop puts it on the field), and the fighter starts
    /// with its first skill learned, so a skill fills its gauge from the first stages on.
    /// </summary>
    public static void CompleteGrantedHero(int id)
    {
        var player = OperationalDataManager.Instance;
        if (player.connectType != OperationalDataManager.ConnectType.Guest) return;
        var local = LocalDataManager.Current;
        if (local.GetHeroInfo(id) is { } info) info._isHave = 1;
        if (!player.IsIncludedDeck(id)) local.AddDeck(id);
        if (id == FirstFighterId)
        {
            foreach (var skill in StarterSkills)
                if (local.LoadActive(skill) is { _lv: 0 } s && s._id == skill) { s._lv = 1; s._isHave = true; }
            local.SaveActive();
        }
        local.SaveHeroInfos();
        local.SaveDeck();
    }
}
