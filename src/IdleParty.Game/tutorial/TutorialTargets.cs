using IdleParty.Engine;
using T = IdleParty.Game.Tutorial.TutorialFocusTarget.Targets;
using IdleParty.Game.Player;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Data;
using IdleParty.Game.Ui.Screens;
using IdleParty.Game.Util;
using IdleParty.Game.Flow;

namespace IdleParty.Game.Tutorial;

/// <summary>
/// The screen elements the tutorials point at, by screen: each screen marks its own when it is created
/// (a <see cref="TutorialFocusTarget"/> on the named child), and list cells mark themselves by what they show.
/// </summary>
public static class TutorialTargets
{
    /// <summary>Children by name ("Parent/Child" for a child of a named child) and their keys, per screen.</summary>
    private static readonly Dictionary<Type, (string Child, T Key)[]> ByScreen = new()
    {
        [typeof(InGamePage)] = new[]
        {
            ("ButtonBag", T.InvenMenu), ("ReciveAllButton", T.InvenReceiveAllButton), ("ButtonWeapon", T.WeaponMenu),
            ("ButtonHero", T.HeroMenu), ("SpeedUpBtn", T.OpenSpeedUpPopup), ("AutoLevelUpBtn", T.OpenAutoLevelUpPopup),
            ("Button_Rebirth", T.MenuRebirth), (HeroIconSetter.STR_HeroIcon + "1/LevelUpBtn", T.HeroIconLevelUp),
        },
        [typeof(UpgradePage)] = new[]
        {
            ("CostumeBtn", T.CloseUpgradePage), ("EquipBtn", T.EquipWeapon), ("UpgradeBtn", T.OpenUpgradeWeapon),
            ("WeaponInfo", T.UpgradeCheckWeaponIcon), ("JoinDeckBtn", T.PartyOutIn), ("HeroUpgradeBtn", T.OpenHeroUpgradePopup),
        },
        [typeof(WeaponUpgradePopup)] = new[] { ("Button_Upgrade", T.PopupUpgradeWeapon), ("Button_Close", T.CloseUpgradeWeapon) },
        [typeof(HeroUpgradePopup)] = new[] { ("Button_Upgrade", T.HeroUpgrade), ("Button_Close", T.CloseHeroUpgradePopup) },
        [typeof(SpeedUpPopup)] = new[] { ("Button_SpeedUp2", T.SpeedUpUseAD), ("Button_Close", T.CloseSpeedUpPopup) },
        [typeof(AutoLevelUpPopup)] = new[] { ("Button_Type1", T.AutoLevelUpUseAD), ("Button_Close", T.CloseAutoLevelUpPopup) },
        [typeof(RebirthPopup)] = new[] { ("Button_Rebirth", T.DoRebirth) },
        [typeof(RecevieItemPopup)] = new[] { ("Button_Close", T.PopupnReceiveAllButton) },
    };

    /// <summary>Heroes whose cell in the upgrade page's strip is a target.</summary>
    public const int SecretaryId = 2, ResearchId = 4, IdolId = 5;

    /// <summary>The tutorial that asks the player to buy a hero level with gold.</summary>
    public const int LevelUpTutorial = 2;

    /// <summary>The tutorials that spend what earlier ones handed out: weapon coins, then souls for a grade and for skills.</summary>
    public const int WeaponTutorial = 5, HeroUpgradeTutorial = 13, SlimeSkillTutorial = 14;

    /// <summary>
    /// Whether the player can pay for what a tutorial asks them to buy: a tutorial never asks for a level,
    /// an upgrade, a grade or a skill the player's gold, weapon coins or souls do not cover (the tap would do
    /// nothing, as the goods an earlier tutorial gave may have been spent). It waits, with the battle
    /// running, until it can.
    /// </summary>
    public static bool CanPayFor(int tutorial)
    {
        var player = OperationalDataManager.Instance;
        switch (tutorial)
        {
            case LevelUpTutorial:
            {
                var gm = GameManager.Instance;
                if (gm is null || TutorialManager.Instance is not { } manager) return false;
                if (!manager.TryGetFocusble((int)T.HeroIconLevelUp, out var button)) return false;
                if (button.Object.GetComponentInParent<HeroIcon>() is not { _data: { } hero }) return false;
                return player.GetGold() >= gm.GetHeroCost(hero.nId);
            }
            case WeaponTutorial:
                return CommonFuncUnit.GetWeaponUpgradeCheckType(TutorialUIController.ChestWeaponId) == CommonFuncUnit.WeaponUpgradeCheckType.CanUpgrade;
            case HeroUpgradeTutorial:
                return player.HaveHero(SecretaryId) && CommonFuncUnit.GetHeroUpgradeCheckType(SecretaryId) == CommonFuncUnit.HeroUpgradeCheckType.CanUpgrade;
            case SlimeSkillTutorial:
            {
                // Both of the slime's first skills are learned in one go.
                if (player.GetActiveList(StarterParty.SlimeId)?.FirstOrDefault() is not { } a || player.GetPassiveList(StarterParty.SlimeId)?.FirstOrDefault() is not { } p) return false;
                var active = player.LoadActive(a._id);
                var passive = player.LoadPassive(p._id);
                return player.GetSoul() >= CommonFuncUnit.GetActiveLvUpCost(active._id, active._lv) + CommonFuncUnit.GetPassiveLvUpCost(passive._id, passive._lv);
            }
            default:
                return true;
        }
    }

    /// <summary>Marks the targets of a screen that was just created.</summary>
    public static void Mark(UiUnit screen)
    {
        if (!ByScreen.TryGetValue(screen.GetType(), out var targets)) return;
        foreach (var (child, key) in targets)
        {
            var obj = FindPath(screen.Object, child);
            if (obj is null)
            {
                Debug.LogWarning($"{screen.GetType().Name} has no {child}: tutorial target {key} is missing");
                continue;
            }
            TutorialFocusTarget.Mark(obj, key);
        }
    }

    private static SceneObject? FindPath(SceneObject root, string path)
    {
        var t = root.Transform;
        foreach (var part in path.Split('/'))
        {
            t = t.FindDeep(part);
            if (t is null) return null;
        }
        return t.Object;
    }

    /// <summary>A hero cell of the upgrade page's strip: the secretary, the researcher and the idol are targets.</summary>
    public static void OnHeroCell(Component cell, int heroId) =>
        Cell(cell.Object, heroId switch
        {
            SecretaryId => T.HeroIconInUpgradePageScroll,
            ResearchId => T.ResearchIconInUpgradePage,
            IdolId => T.IdolIconInUpgradePage,
            _ => T.None,
        });

    /// <summary>A weapon cell: the weapon the tutorial chest gives is a target.</summary>
    public static void OnWeaponCell(Component cell, int weaponId) =>
        Cell(cell.Object, weaponId == TutorialUIController.ChestWeaponId ? T.SelectWeaponIcon : T.None);

    /// <summary>A skill cell's learn button: the slime's first active and first passive skill are targets.</summary>
    public static void OnSkillCell(SceneObject learnButton, SkillInfo skill)
    {
        var key = T.None;
        if (skill is { _charIdx: StarterParty.SlimeId })
        {
            var player = OperationalDataManager.Instance;
            if (skill._type == SKILL_KIND.ACTIVE && player.GetActiveList(StarterParty.SlimeId)?.FirstOrDefault()?._id == skill._id) key = T.UpgradeSlimeActiveSkill;
            if (skill._type == SKILL_KIND.PASSIVE && player.GetPassiveList(StarterParty.SlimeId)?.FirstOrDefault()?._id == skill._id) key = T.UpgradeSlimePassiveSkill;
        }
        Cell(learnButton, key);
    }

    private static void Cell(SceneObject obj, T key)
    {
        if (obj is null) return;
        var target = obj.GetComponent<TutorialFocusTarget>();
        if (target is null)
        {
            if (key == T.None) return;
            target = obj.AddComponent<TutorialFocusTarget>();
        }
        target.SetKey(key, takeOver: true);
    }
}
