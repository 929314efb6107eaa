namespace IdleParty.Game.Ui.Screens;

/// <summary>One hero pack of the pack popup.</summary>
public struct ShopHeroPackInfo
{
    public int id;
    public int heroid;
}
