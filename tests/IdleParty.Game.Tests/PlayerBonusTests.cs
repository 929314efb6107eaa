namespace IdleParty.Game.Tests;

public sealed class PlayerBonusTests : IDisposable
{
    // Hero 2 also raises its own HP by half (+0.1 a level after the first) and its DEF by a quarter.
    // Hero 1's weapons: 101 raises its ATK by 0.1 (+0.05 a level) while owned and by 0.2 more while
    // equipped; 102 raises its HP by 0.3 while equipped.
    private readonly PlayerWorld _w = new(tables: t =>
    {
        t.passiveDataList.Add(new PassiveData { _nId = 1005, charIdx = 2, Type = 1, Target = 1, Parameter1 = 0.5f, Parameter2 = 0.1f, MaxLevel = 10, _grade = 1 });
        t.weaponPassiveDataList.Add(new WeaponPassiveData { _nId = 5002, armIdx = 101, Type = 2, Target = 1, EquipPossess = 2, Base_Value1 = 0.1f, Upgrade_Value1 = 0.05f });
        t.weaponPassiveDataList.Add(new WeaponPassiveData { _nId = 5003, armIdx = 101, Type = 2, Target = 1, EquipPossess = 1, Base_Value1 = 0.2f });
        t.weaponPassiveDataList.Add(new WeaponPassiveData { _nId = 5004, armIdx = 102, Type = 1, Target = 1, EquipPossess = 1, Base_Value1 = 0.3f });
        t.passiveDataList.Add(new PassiveData { _nId = 1006, charIdx = 2, Type = 3, Target = 1, Parameter1 = 0.25f, MaxLevel = 10, _grade = 1 });
    });
    private readonly PassiveTemplate _bonus;

    public PlayerBonusTests()
    {
        _w.Facade.Init();
        _bonus = new PassiveTemplate();
        // Hero 1: a party debuff of -0.3 ATK. Hero 2: +0.2 ATK for itself, +0.1 ATK for the party.
        // Hero 3: -0.5 DEF for itself. Weapon 201 (hero 2's): +0.05 ATK for the party while owned.
        foreach (var hero in new[] { 1, 2, 3 })
        {
            _w.Facade.AddHeroInfoUpdatePassive(hero, 1, false);
            foreach (var skill in LocalDataManager.Current.GetPassiveList(hero).Must()) { skill._lv = 1; skill._isHave = true; }
        }
        _bonus.Init();
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Party_bonuses_ignore_debuffs_aimed_at_the_party()
    {
        Assert.Equal(0.1f, _bonus.GetPartyAdditionalAbility(0, STATS.ATK), 5);
        Assert.Equal(0.1f, _bonus.GetAdditionalAbility(1, STATS.ATK), 5);
        Assert.Equal(0.3f, _bonus.GetAdditionalAbility(2, STATS.ATK), 5);
    }

    // Hero 2 at grade 2, level 10 grows to ATK 56, DEF 26, HP 380 (see the formula tests); its bonuses are
    // ATK +0.3 (own and party), HP +0.5 and DEF +0.25 of the base DEF 4.
    [Theory]
    [InlineData(STATS.ATK, 56f * 1.3f)]
    [InlineData(STATS.HP, 380f * 1.5f)]
    [InlineData(STATS.DEF, 26f + 4f * 0.25f)]
    public void Party_bonuses_raise_the_stats_of_the_hero(STATS stat, float expected)
    {
        var value = stat switch
        {
            STATS.ATK => CommonFuncUnit.GetHeroAp(2, 2, 10),
            STATS.HP => CommonFuncUnit.GetHeroHp(2, 2, 10),
            _ => CommonFuncUnit.GetHeroDp(2, 2, 10),
        };
        Assert.Equal(expected, value.ToFloat(), 2);
    }

    [Fact]
    public void A_negative_own_value_lowers_the_total_but_never_below_zero()
    {
        Assert.Equal(0f, _bonus.GetAdditionalAbility(3, STATS.DEF));
        Assert.Equal(-0.5f, _bonus.GetMySelfAdditionalAbility(3, STATS.DEF), 5);
        Assert.Equal(0f, _bonus.GetAdditionalAbility(99, STATS.ATK)); // no table for that hero
    }

    [Fact]
    public void Weapons_count_only_once_owned_and_shop_passives_follow_their_level()
    {
        _w.Facade.AddWeapon(201, 1);
        Assert.Equal(0.1f, _bonus.GetPartyAdditionalAbility(0, STATS.ATK), 5); // table not refreshed yet
        _bonus.RefreshDataWeaponPassive(201);
        Assert.Equal(0.15f, _bonus.GetPartyAdditionalAbility(0, STATS.ATK), 5);

        _w.Facade.UpgradeShopPassive(35, false); // move speed, 0.1 per level
        _w.Facade.UpgradeShopPassive(35, false);
        Assert.Equal(0.2f, _bonus.GetAdditionalAbility(0, STATS.MOVSPD), 5);
        _bonus.ResetShopPassive(STATS.MOVSPD);
        Assert.Equal(0f, _bonus.GetAdditionalAbility(0, STATS.MOVSPD));
    }

    [Fact]
    public void A_weapon_gives_its_hero_the_owned_effects_and_the_equipped_ones_only_while_wielded()
    {
        _w.Facade.AddWeapon(101, 1);
        _w.Facade.AddWeapon(102, 1);
        _w.Facade.LoadWeapon(101).Must()._lv = 2;
        _bonus.RefreshDataWeaponPassive(101);
        _bonus.RefreshDataWeaponPassive(102);
        Assert.Equal(101, _w.Facade.GetHeroInfo(1).Must()._equipedWeaponId);
        Assert.Equal(0.4f, _bonus.GetMySelfAdditionalAbility(1, STATS.ATK), 5); // 0.1 + 0.05 x 2, + 0.2
        Assert.Equal(0f, _bonus.GetMySelfAdditionalAbility(1, STATS.HP), 5);
        Assert.Equal(0.2f, _bonus.GetMySelfAdditionalAbility(2, STATS.ATK), 5); // its own passive; hero 1.s weapons are not its own
        Assert.Equal(0f, _bonus.GetMySelfAdditionalAbility(0, STATS.ATK), 5); // the slime takes no weapon effects

        _w.Facade.EquipWeapon(102);
        _bonus.RefreshDataWeaponPassive(101);
        _bonus.RefreshDataWeaponPassive(102);
        Assert.Equal(0.3f, _bonus.GetMySelfAdditionalAbility(1, STATS.HP), 5);
        Assert.Equal(0f, _bonus.GetMySelfAdditionalAbility(1, STATS.ATK), 5);
    }

    [Fact]
    public void Passives_grow_with_their_level_and_count_only_once_learned()
    {
        var hp = LocalDataManager.Current.GetPassiveList(2).Must().Single(s => s._id == 1005);
        hp._lv = 3;
        LocalDataManager.Current.GetPassiveList(2).Must().Single(s => s._id == 1006)._isHave = false;
        _bonus.RefreshDataCharPassive(2);
        Assert.Equal(0.7f, _bonus.GetMySelfAdditionalAbility(2, STATS.HP), 5);
        Assert.Equal(0f, _bonus.GetMySelfAdditionalAbility(2, STATS.DEF), 5);
    }
}
