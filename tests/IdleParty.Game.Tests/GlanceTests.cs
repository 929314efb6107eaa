/*
 * Drives a seeded BattleWorld through the battle and upgrade pages and reads dots, padlocks, panel
 * width and button colours from the live widgets. xUnit builds a new instance for each test, so
 * each has its own world in _w, which Dispose ends. Every test seeds before it boots, and lets
 * game time pass with Seconds after a change of page or state before it reads the widgets.
 */
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Tests;

/// <summary>
/// What the battle and upgrade pages say at a glance: a hero won since the heroes tab was last opened
/// lights its dot until the player looks, the party panel ends after the last hero, and what is not the
/// player's yet (heroes, weapons, skills the grade has not opened) carries a padlock instead of empty
/// gauges and levels.
/// </summary>
public sealed class GlanceTests : IDisposable
{
    private readonly BattleWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_new_hero_lights_the_heroes_dot_until_the_heroes_tab_is_seen_and_the_party_panel_fits_the_party()
    {
        _w.Seed();
        _w.Boot();
        var page = Screens.Battle;
        var dot = Screens.Child(page, "ButtonHero").Must().Transform.Find("Dot").Must().Object;
        _w.Seconds(1.5f);
        Assert.False(dot.ActiveSelf, "nothing new at the start");

        var bar = Screens.Child(page, "PartyBar").Must().Rect().Must().Rect.Width;
        Assert.Equal(2, _w.Player.GetDeck().Must().Count);
        // The limit for two heroes is 2 * 140 + 40 = 320, so a bar that kept its width for a
        // larger party would fail here.
        Assert.True(bar < 2 * 140 + 40, $"the panel is {bar:0} wide for two heroes");

        // Looks up a hero not yet owned instead of naming an id, so the test does not depend on
        // which heroes the seed hands out.
        var newcomer = _w.Player.LoadHeroInfoList().First(h => h._isHave == 0)._id;
        _w.Player.AddHeroInfoUpdatePassive(newcomer, 1, true);
        _w.Seconds(1.5f);
        Assert.True(dot.ActiveSelf, "a new hero lights the dot");

        Screens.Tap(_w.Run, page, "ButtonHero");
        _w.Seconds(0.5f);
        Assert.IsType<UpgradePage>(Screens.Ui.GetLastPage());
        // The dot belongs to the battle page, so the test returns there and waits before reading
        // the same object again.
        Screens.Ui.ReturnPage(EUiPage.InGamePage);
        _w.Seconds(1.5f);
        Assert.False(dot.ActiveSelf, "seen: the dot is off");
    }

    [Fact]
    public void What_is_not_owned_shows_a_padlock_and_no_empty_gauge()
    {
        _w.Seed();
        _w.Boot();
        ScreenLaunch.Push("UpgradePage:Weapon");
        _w.Seconds(0.5f);
        var page = (UpgradePage)Screens.Ui.GetLastPage().Must();
        var weapons = Screens.Cells<WeaponPageWeaponCell>(page.Must()._weaponPageWeaponScroller_n);
        var missing = weapons.Where(c => !c._weaponInfo.IsHave()).ToList();
        // Assert.All passes on an empty list, so this first proves that there is an unowned weapon
        // to check.
        Assert.NotEmpty(missing);
        Assert.All(missing, c =>
        {
            Assert.True(c._lockedMark.ActiveSelf);
            Assert.True(c._notOwnedLabel.ActiveSelf);
            Assert.False(c._countImg.Object.ActiveInHierarchy, "no 0/0 gauge on a weapon not owned");
        });
        Assert.All(weapons.Except(missing), c => Assert.False(c._lockedMark.ActiveSelf));
        var heroes = Screens.Cells<WeaponPageCharacterCell>(page._heroScroller);
        Assert.All(heroes, c => Assert.Equal(!c._characterInfo.isHave, c._lockedMark.ActiveSelf));

        page.SetPanel(UpgradePage.Cate.Hero);
        _w.Seconds(0.5f);
        var skills = Screens.Cells<WeaponPageSkillCell>(page._weaponPageSkillScroller);
        // The same guard as for the weapons: without a locked skill the filtered check below would
        // have nothing to test.
        Assert.Contains(skills, c => c._lockedMark.ActiveSelf);
        Assert.All(skills.Where(c => c._lockedMark.ActiveSelf), c => Assert.False(c._levelLabel.Object.ActiveSelf));
    }

    [Fact]
    public void Upgrade_buttons_show_whether_the_souls_pay_for_them()
    {
        _w.Seed();
        _w.Boot();
        ScreenLaunch.Push("UpgradePage:Hero");
        _w.Seconds(0.5f);
        var page = (UpgradePage)Screens.Ui.GetLastPage().Must();
        Image Face(Button b) => (Image)b.TargetGraphic.Must();
        // Expected colours come from the same UiStyle calls for both states, so changing a style's
        // colour does not break the test, while a button in the wrong style does.
        var unaffordable = UiStyle.Face(UiStyle.ColorOf(ButtonStyle.Unaffordable)).Item1;
        var upgrade = UiStyle.Face(UiStyle.ColorOf(ButtonStyle.Upgrade)).Item1; // the upgrade action's own colour
        // A function and not a stored button, so that each assertion finds the widget again after
        // the refresh.
        Button Grade() => page.Must()._heroSetter._upgradeCostLabel.Object.GetComponentInParent<Button>().Must();
        // Takes the first skill whose learn button is showing, because cells without a visible
        // button have no price to compare.
        Button Skill() => Screens.Cells<WeaponPageSkillCell>(page.Must()._weaponPageSkillScroller).First(c => c._learnPassiveBtn.Object.ActiveInHierarchy)._learnPassiveBtn;

        // The seed must leave no souls, or the first colour check would not be about an
        // unaffordable price.
        Assert.True(_w.Player.GetSoul() == BigInteger.Zero);
        Assert.Equal((unaffordable, unaffordable), (Face(Grade()).Color, Face(Skill()).Color));

        _w.Player.AddSoul(new BigInteger(100000));
        // The page is refreshed by hand, so the colours are checked against the balance at the
        // time of this call.
        page.Must().UpdateInfoUI();
        _w.Seconds(0.2f);
        Assert.Equal((upgrade, upgrade), (Face(Grade()).Color, Face(Skill()).Color));
    }
}
