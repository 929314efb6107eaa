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

    public static int OwnedWeapons() =>
        OperationalDataManager.Instance?.GetWeaponList()?.Values.Count(w => w is not null && w._lv > 0) ?? 0;

    public static int OwnedHeroes() =>
        OperationalDataManager.Instance?.LoadHeroInfoList()?.Count(h => h is not null && h._isHave != 0) ?? 0;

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
