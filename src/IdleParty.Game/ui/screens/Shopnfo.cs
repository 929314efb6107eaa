namespace IdleParty.Game.Ui.Screens;

/// <summary>One item of a shop list: a shop record id and, for hero entries, the hero.</summary>
public struct Shopnfo
{
    public int id;
    public int heroid;
}
