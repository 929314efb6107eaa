/*
 * Checks button looks, widget motions and battle feedback by stepping frames by hand and comparing
 * state during and after each motion. The first two tests build a bare page on their own host,
 * while the last boots a whole battle through BattleWorld. Resting values are recorded before a
 * motion starts, then enough time is run for it to end.
 */
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Tests;

/// <summary>
/// The motions that answer the player: each returns its widget to where and how large it was, taps in quick
/// succession do not add up, and what a flash or a burst adds goes away. On the battle page a level-up pops
/// the hero's card and unit, a win lights the page and a loss shakes it.
/// </summary>
public sealed class FeedbackTests : IDisposable
{
    private readonly BattleWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_kit_button_looks_sunken_while_held_and_when_disabled_and_raised_otherwise()
    {
        using var host = TestRun.Game(new EngineHost());
        var root = host.CreateObject<RectTransform>("Page");
        var button = ScreenKit.Button(root, "Buy", null, UiStyle.ColorOf(ButtonStyle.Buy));
        var face = (Image)button.TargetGraphic.Must();
        // Taken before the press, as the reference for the raised look after release and after a
        // restyle.
        var raised = face.Must().Sprite;
        var press = button.Object.GetComponent<PressFeedback>();
        host.RunFrames(1, 1 / 60f);

        press.Must().OnPointerDown(new PointerEventData());
        // Same compares object identity, so UiFrames must hand out one shared sprite for a given
        // size rather than build a new one per call.
        Assert.Same(UiFrames.Sunken(16), face.Sprite);
        press.OnPointerUp(new PointerEventData());
        Assert.Same(raised, face.Sprite);

        ScreenKit.Restyle(button, ButtonStyle.Disabled);
        Assert.Same(UiFrames.Sunken(16), face.Sprite);
        ScreenKit.Restyle(button, ButtonStyle.Upgrade);
        Assert.Same(raised, face.Sprite);
        Assert.NotEqual(UiStyle.ColorOf(ButtonStyle.Buy), UiStyle.ColorOf(ButtonStyle.Upgrade));
    }

    [Fact]
    public void Pops_and_shakes_in_quick_succession_end_where_they_started_and_flashes_and_bursts_clean_up()
    {
        using var host = TestRun.Game(new EngineHost());
        var root = host.CreateObject<RectTransform>("Page");
        root.Rect().Must().Stretch();
        var card = root.AddChild("Card").Transform;
        // The resting size and place differ from 1 and 0 on purpose: a motion that ended on fixed
        // defaults would fail the final comparison.
        card.LocalScale = new Vector3(2, 2, 1);
        card.LocalPosition = new Vector3(40, 10, 0);

        Feedback.Pop(card);
        host.RunFrames(5, 1 / 60f);
        Assert.True(card.LocalScale.X > 2.05f, "the pop swells");
        Feedback.Pop(card); // again before the first has settled: starts from the resting size, not the swollen one
        Feedback.Shake(card);
        host.RunFrames(4, 1 / 60f);
        Feedback.Shake(card);
        // Sixty frames of 1/60 second give one full second, enough for the overlapping motions to
        // finish.
        host.RunFrames(60, 1 / 60f);
        Assert.Equal(new Vector3(2, 2, 1), card.LocalScale);
        Assert.Equal(new Vector3(40, 10, 0), card.LocalPosition);

        var flash = Feedback.Flash(root, new UiColor(1, 1, 1, 0.4f));
        host.RunFrames(2, 1 / 60f);
        // After two frames the flash is already fading, so its alpha lies between 0 and the
        // starting 0.4.
        Assert.True(flash.Object.ActiveSelf && flash.Color.A is > 0 and < 0.4f);
        Assert.False(flash.RaycastTarget, "a flash must not swallow taps");
        Feedback.Flash(root, new UiColor(1, 0, 0, 0.3f)); // a second flash reuses the first
        Assert.Single(root.Transform.Children, c => c.Object.Name == Feedback.FlashName);
        var burst = Feedback.Burst(root, Vector2.Zero, UiColor.White, 12);
        Assert.Equal(12, burst.Transform.Children.Count);
        host.RunFrames(60, 1 / 60f);
        Assert.False(flash.Object.ActiveSelf);
        // A finished burst may be destroyed or simply gone from the page; either counts as cleaned
        // up.
        Assert.True(burst.IsDestroyed || !root.Transform.Children.Any(c => c.Object.Name == Feedback.BurstName));
    }

    [Fact]
    public void A_level_up_pops_the_card_and_the_unit_and_the_end_of_a_fight_lights_or_shakes_the_page()
    {
        _w.Seed();
        _w.Boot();
        var page = Screens.Battle;
        var icon = page._iconSetter._heroIconList[1];
        var unit = _w.Gm.FindHeroCC(1).Must();
        // The unit's own scale need not be 1, so the swelling is measured relative to it.
        var unitScale = unit.Transform.LocalScale;
        // Gold is set to exactly the price of one level, so the tap can pay and the hero goes from
        // level 1 to 2.
        LocalDataManager.Current.SetGold(_w.Gm.GetHeroCost(1));
        Screens.Tap(_w.Run, icon, "LevelUpBtn");
        Assert.Equal(2, _w.Player.GetHeroInfo(1).Must()._level);
        Assert.True(icon.Transform.LocalScale.X > 1.01f, "the card swells");
        Assert.True(unit.Transform.LocalScale.X > unitScale.X * 1.01f, "the unit swells");
        _w.Seconds(1);
        Assert.Equal(Vector3.One, icon.Transform.LocalScale);
        Assert.Equal(unitScale, unit.Transform.LocalScale);

        // The resting place is read before the party dies, because the loss starts the shake.
        var rest = page.Transform.LocalPosition;
        _w.KillParty();
        // Only a short step, so that the flash and the shake are caught while still running; the
        // second that follows lets both end.
        _w.Run.Step(3);
        var flash = page.Transform.Find(Feedback.FlashName)?.Object;
        Assert.True(flash is { ActiveSelf: true }, "a loss washes the page red");
        Assert.NotEqual(rest, page.Transform.LocalPosition);
        _w.Seconds(1);
        Assert.Equal(rest, page.Transform.LocalPosition);
        Assert.False(flash.ActiveSelf);
    }
}
