using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Tests;

/// <summary>Faults seen in the window: values out of their panels, texts left behind by a language switch, layers.</summary>
public sealed class ScreenWindowFaultTests : IDisposable
{
    private readonly BattleWorld _w = new();

    public void Dispose() => _w.Dispose();

    private OperationalDataManager Player => _w.Player;

    private InGamePage Boot(Action seed = null, int stage = 1, SystemLanguage? language = null)
    {
        _w.Seed(seed, stage);
        _w.Boot(language: language);
        Assert.Same(Screens.Battle, Screens.Ui.GetLastPage());
        return Screens.Battle;
    }

    private void Tap(Component root, string name) => Screens.Tap(_w.Run, root, name);

    private static void Grant(params int[] heroes)
    {
        foreach (var id in heroes)
        {
            OperationalDataManager.Instance.AddHeroInfoUpdatePassive(id, 1, true);
            LocalDataManager.Current.AddDeck(id);
        }
    }

    private static bool Inside(Rect outer, Rect inner) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    [Fact]
    public void The_new_hero_popup_shows_each_heros_own_power_inside_its_panel()
    {
        Boot(() =>
        {
            Grant(4);
            LocalDataManager.Current.LevelUpHero(4, 24);
        });
        string PowerOf(int hero)
        {
            Screens.Ui.Push(EUiPopup.ReceiveHeroPopup, new object[] { new ReceiveHeroPopup.Param { id = hero } });
            _w.Seconds(0.7f);
            var popup = Screens.Top<ReceiveHeroPopup>();
            Assert.NotNull(popup);
            var panel = Screens.Child(popup, "Popup").Rect().CanvasRect;
            foreach (var label in new[] { popup.heroInfo._ap, popup.heroInfo._dp, popup.heroInfo._hp, popup.heroInfo._cp, popup.heroInfo._lv, popup.heroInfo._name })
                Assert.True(Inside(panel, label.Rect().CanvasRect), $"{label.Object.Name} {label.Rect().CanvasRect} is outside the panel {panel}");
            var power = popup.heroInfo._cp.Text;
            Tap(popup, "Button_Confirm");
            _w.Seconds(0.5f);
            return power;
        }

        var researcher = PowerOf(4);
        var police = PowerOf(1);
        Assert.NotEqual(researcher, police);
        // A level bought raises the power shown.
        LocalDataManager.Current.LevelUpHero(1, 10);
        Assert.NotEqual(police, PowerOf(1));
        Assert.True(CommonFuncUnit.GetHeroPower(4, 1, 25) > CommonFuncUnit.GetHeroPower(4, 1, 1));
        Assert.True(CommonFuncUnit.GetHeroPower(4, 2, 25) > CommonFuncUnit.GetHeroPower(4, 1, 25));
    }
}
