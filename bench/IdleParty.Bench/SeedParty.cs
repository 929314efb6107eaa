using IdleParty.Engine;
using IdleParty.Game;

namespace IdleParty.Bench;

/// <summary>
/// A guest save past the tutorials with a full party at a chosen stage and hero level, for looking at a
/// later fight in the window (every fighter of the party carries its weapon from the first stage).
/// </summary>
public static class SeedParty
{
    public static string Write(string folder, string profile, int stage, int level)
    {
        using var run = new HeadlessHost(1f / 60f);
        run.Host.MakeCurrent();
        // Granting heroes tells the battle's party through the game's ports, which a bare host lacks.
        GameContext.ConnectPorts(run.Host);
        LocalDataManager.Current.Preferences = PreferenceStore.Open(folder);
        LocalDataManager.Current.Store = GuestSave.Open(profile, folder);
        var player = OperationalDataManager.Instance;
        player.SetConnectType(OperationalDataManager.ConnectType.Guest);
        player.Init();
        player.UpdateTutorialSequence(DataManager.Instance.GetList<TutorialData>(DataManager.KEY_TUTORIAL).Count + 1);
        StageScene.GrantStarterPartyIfEmpty();
        var size = Math.Max(1, CommonFuncData.Base?._deckPullCount ?? 5);
        foreach (var row in DataManager.Instance.GetList<CharacterData>(DataManager.KEY_CHARACTER))
        {
            if (player.GetHeroInfo(row.nId) is not { _isHave: 1 })
            {
                player.AddHeroInfoUpdatePassive(row.nId, 1, true);
                StageScene.CompleteGrantedHero(row.nId);
            }
            if (level > 1) LocalDataManager.Current.LevelUpHero(row.nId, level - 1);
            if (!player.IsIncludedDeck(row.nId) && (player.GetDeck()?.Count ?? 0) < size) LocalDataManager.Current.AddDeck(row.nId);
        }
        LocalDataManager.Current.SaveDatas(stage);
        if (!LocalDataManager.Current.Store.Save().Ok) throw new IOException("the seeded save was not written");
        return folder;
    }
}
