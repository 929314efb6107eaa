using IdleParty.Game.Player;
using IdleParty.Game.Util;

namespace IdleParty.Game.Ui.Screens;

/// <summary>
/// What the player has seen of their collection: how many weapons and heroes they owned when they last
/// looked at each tab of the upgrade page. Owning more than that lights the tab's dot ("new") until the
/// tab is opened. The first count is taken when the dots are first asked, so a fresh run starts unlit.
/// </summary>
public sealed class SeenMarks
{
    public static SeenMarks Current => HostSlot<SeenMarks>.GetOrAdd(static () => new SeenMarks());

    private int? _weapons, _heroes;

    // Counted by the notification dots every second: plain loops, no boxed enumerators.
    public static int OwnedWeapons()
    {
        var weapons = OperationalDataManager.Instance?.GetWeaponList();
        if (weapons is null) return 0;
        var n = 0;
        foreach (var w in weapons.Values)
            if (w is not null && w._lv > 0) n++;
        return n;
    }

    public static int OwnedHeroes()
    {
        var heroes = OperationalDataManager.Instance?.LoadHeroInfoList();
        if (heroes is null) return 0;
        var n = 0;
        foreach (var h in heroes)
            if (h is not null && h._isHave != 0) n++;
        return n;
    }

    public bool NewWeapons()
    {
        var owned = OwnedWeapons();
        _weapons ??= owned;
        return owned > _weapons;
    }

    public bool NewHeroes()
    {
        var owned = OwnedHeroes();
        _heroes ??= owned;
        return owned > _heroes;
    }

    public void SawWeapons() => _weapons = OwnedWeapons();

    public void SawHeroes() => _heroes = OwnedHeroes();
}
