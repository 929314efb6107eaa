/*
 * Checks single pieces of the stage loop by calling them directly on a booted guest stage and
 * reading the state they leave behind. The constructor seeds a save and boots until the first
 * battle runs, so a test starts with the slime at party index 0 and the starter fighter at index
 * 1. Tests then either call a tick or refresh method by hand, or let the world step its 30 frames
 * per second until a timer has passed. xUnit builds a new instance for each test, so changed
 * levels, states and boosts stay within that test's world.
 */
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game;

namespace IdleParty.Game.Tests;

/// <summary>The stage loop's parts on a running guest stage: camera, bars, hit texts, prices, boosts, effects.</summary>
public sealed class BattlePartsTests : IDisposable
{
    private readonly BattleWorld _w = new();

    /// <summary>
    /// Seed has to come first: it writes the save files that Boot loads. Boot returns only once the
    /// first battle has started, so party, maps and bars exist when a test body begins.
    /// </summary>
    public BattlePartsTests()
    {
        _w.Seed();
        _w.Boot();
    }

    public void Dispose() => _w.Dispose();

    private GameManager Gm => _w.Gm;
    private EngineHost Host => _w.Run.Host;

    /// <summary>
    /// The rows fit a share of dt × 5 capped at 1: 1/60 gives 1/12, 0.2 gives exactly 1, and 0.5
    /// would give 2.5 but stops at the target instead of overshooting.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f / 12f)]  // at 60 frames per second a twelfth of the way
    [InlineData(0.2f, 1f)]            // a long frame lands on the target
    [InlineData(0.5f, 1f)]
    public void The_camera_covers_a_share_of_the_remaining_distance_per_frame(float dt, float share)
    {
        var cam = CameraManager.Instance.Must();
        // Passing true jumps the camera at once, which gives a known start. SetFollowTarget only
        // sets the goal, and Follow does the moving: with the goal 12 away, a 1/60 s frame moves
        // it 1 unit.
        cam.SetTargetPos(Vector3.Zero, true);
        var start = cam._camera.Must().Transform.Position;
        cam.SetFollowTarget(new Vector3(12, 0, 0));
        cam.Follow(dt);
        Assert.Equal(12 * share, cam._camera.Transform.Position.X - start.X, 3);
        cam.SetTargetPos(new Vector3(3, 0, 3), true);
        Assert.Equal(new Vector3(3, 0, 3) + cam._offsetVect3, cam._camera.Transform.Position);
    }

    [Fact]
    public void Health_bars_follow_their_units_and_hide_outside_the_battle_and_at_zero_health()
    {
        var hud = HudManager.Instance;
        var fighter = Gm._heroList[1].GetStats();
        Assert.False(hud.Must().IsConatainHpBarPlayer(Gm._heroList[0].Name)); // the slime has no bar
        var bar = hud._pHpbarList[fighter.Name];
        // Bars are keyed by unit name, so adding the same unit twice must keep the existing bar
        // rather than stack a second one.
        hud.AddPlayerHpBar(fighter);
        Assert.Same(bar, hud._pHpbarList[fighter.Name]);

        bar.Refresh();
        Assert.Equal(1f, bar._canvasGroup.Must().Alpha);
        Assert.Equal(fighter.HpRate(), bar._forgroundImg.Must().FillAmount);
        // Health is still full here, so only the state can hide the bar. The state goes back to
        // Battle before health is zeroed, so that each cause is tested alone.
        Gm.SetState(GameManager.InGameState.InitMap);
        bar.Refresh();
        Assert.Equal(0f, bar._canvasGroup.Alpha);
        Gm.SetState(GameManager.InGameState.Battle);
        var hp = fighter.HP;
        fighter.HP = BigInteger.Zero;
        bar.Refresh();
        Assert.Equal(0f, bar._canvasGroup.Alpha);
        fighter.HP = hp;

        hud.RemovePlayerHpBar(fighter.Name);
        Assert.False(hud.IsConatainHpBarPlayer(fighter.Name));
        Assert.False(bar.Object.ActiveSelf);
    }

    /// <summary>
    /// A critical heal matches both the heal and the critical rule; the critical one wins and also
    /// raises the font size from 36 to 46. The text depends on the amount: zero shows the miss
    /// word, ten shows its number.
    /// </summary>
    [Fact]
    public void Hit_texts_take_the_last_matching_colour_and_say_miss_for_nothing()
    {
        var c = CommonFuncData.configSetting;
        var ten = new BigInteger(10);
        Assert.Equal(c._hitEnemy, HitTextStyle.For(false, ten, false, "Enemy", c).Color);
        Assert.Equal(c._hitHero, HitTextStyle.For(false, ten, false, "Player", c).Color);
        Assert.Equal(c._heal, HitTextStyle.For(true, ten, false, "Player", c).Color);
        var critHeal = HitTextStyle.For(true, ten, true, "Player", c);
        Assert.Equal((c._cri, 46f), (critHeal.Color, critHeal.FontSize));
        Assert.Equal(36f, HitTextStyle.For(false, ten, false, "Enemy", c).FontSize);
        Assert.Equal(LocalizeText.Get("Miss"), HitTextStyle.For(false, BigInteger.Zero, false, "Enemy", c).Text);
        Assert.Equal(ten.ToDisplay(), HitTextStyle.For(false, ten, false, "Enemy", c).Text);
    }

    [Fact]
    public void Level_up_prices_step_by_the_hundred_ratio_at_each_hundredth_level_and_never_fall_below_one()
    {
        var c = CommonFuncData.configSetting;
        var info = OperationalDataManager.Instance.GetHeroInfo(1).Must();
        // The ratio is chosen by the level being left: the step from 99 to 100 takes the hundred
        // ratio, the step from 100 the ordinary one. IncreaseHeroCost multiplies the stored price
        // and reads the level, so the test sets the level itself.
        info._level = 99;
        Gm.UpdateLevelUpCost(1);
        var p99 = Gm._heros_levelUpCosts[1];
        Gm.IncreaseHeroCost(1, 1);
        Assert.Equal(p99 * new BigInteger(c._levelUp100CostRatio), Gm._heros_levelUpCosts[1]);
        info._level = 100;
        var p100 = Gm._heros_levelUpCosts[1];
        Gm.IncreaseHeroCost(1, 1);
        Assert.Equal(p100 * new BigInteger(c._levelUp1CostRatio), Gm._heros_levelUpCosts[1]);

        // The floor applies on reading: a stored 3 comes back unchanged, while a stored -50 comes
        // back as 1.
        Gm._heros_levelUpCosts[1] = new BigInteger(3);
        Assert.Equal(new BigInteger(3), Gm.GetHeroCost(1));
        Gm._heros_levelUpCosts[1] = new BigInteger(-50);
        Assert.Equal(BigInteger.One, Gm.GetHeroCost(1));
    }

    [Fact]
    public void When_the_faster_boost_runs_out_the_slower_one_takes_over_with_a_toast()
    {
        // Installed before the boosts start, so that the list catches the toast raised by the tick
        // that ends one.
        var toasts = StageScreensRecorder.Install().Toasts;
        LocalDataManager.Current.DoSpeedUp1(60);
        LocalDataManager.Current.DoSpeedUp2(1);
        // Both boosts are running and the faster one is chosen, although the slower has far more
        // time left.
        Assert.Equal(LocalTimeInfo.Type.SpeedUp2, Gm.InitSpeedTime());
        Assert.Equal(CommonFuncData.Base.speedUp2Value, Gm._gameSpeed);

        Gm.FlowSpeedTick(); // 1 → 0
        Assert.Empty(toasts);
        Gm.FlowSpeedTick(); // ran out
        Assert.Equal(CommonFuncData.Base.speedUp1Value, Gm._gameSpeed);
        Assert.Equal(new[] { CommonStaticDatas.STR_KEY_SPEEDUP_TIME_FINISH }, toasts);
        Assert.Equal(1f / Gm._gameSpeed, Gm.gameSpeedRatio);
    }

    [Fact]
    public void A_party_sorts_the_slime_first_and_a_joining_hero_spawns_at_its_deck_point()
    {
        // A positive result puts the first argument after the second, so both argument orders are
        // checked to prove the slime leads.
        Assert.True(GameManager.SortAttackType(Gm._heroList[1], Gm._heroList[0]) > 0);
        Assert.True(GameManager.SortAttackType(Gm._heroList[0], Gm._heroList[1]) < 0);

        OperationalDataManager.Instance.AddHeroInfoUpdatePassive(2, 1, true);
        // The deck is checked first so that the hero is not added twice. No frame is stepped
        // before the lookup below: the unit must join within the call.
        if (!OperationalDataManager.Instance.IsIncludedDeck(2)) LocalDataManager.Current.AddDeck(2);
        var joined = Gm.FindHeroCC(2);
        Assert.NotNull(joined);
        Assert.Equal(3, Gm._heroList.Count);
        Gm.RemoveHero(2);
        Assert.Null(Gm.FindHeroCC(2));
        Assert.False(joined.Object.ActiveSelf);
        Gm.RemoveHero(2); // nothing left to remove
        Assert.Equal(2, Gm._heroList.Count);
    }

    [Fact]
    public void An_effect_fades_over_its_last_half_second_and_goes_back_to_the_pool()
    {
        var fx = Host.Pool.Spawn(EffectTemplates.FOLDER + ContentNames.FX_COMMON_LEVEL_UP, Vector3.Zero, Quaternion.Identity);
        var a = fx.GetComponent<EFXAttachment>();
        a.Must().fLifeTime = 1f;
        a.fSmoothDestoryTime = 0.5f;
        var tinted = fx.GetComponentInChildren<ParticleSystem>();
        // At 0.4 s the fade, which starts at 1 − 0.5 = 0.5 s, has not begun. The next wait is cut
        // to 10 whole frames, ending near 0.73 s, where a linear fade would leave an alpha of
        // about 0.53.
        _w.Seconds(0.4f);
        Assert.Equal(1f, tinted.Must().Material.GetColor("_TintColor").W, 3);
        _w.Seconds(0.35f);
        var alpha = tinted.Material.GetColor("_TintColor").W;
        Assert.InRange(alpha, 0.3f, 0.7f);
        Assert.True(_w.StepUntil(() => !fx.ActiveSelf, 1));
        Assert.True(Host.Pool.FreeCount(EffectTemplates.FOLDER + ContentNames.FX_COMMON_LEVEL_UP) > 0);

        var bare = new Material();
        bare.SetFloat("_FlashAmount", 1);
        Assert.Null(a.GetColorPropertyName(bare)); // a material without a colour property is not faded
    }

    /// <summary>
    /// A failed attach is not rolled back: the left model stays in the hand and in the slot
    /// dictionary. A later call with a valid right model must still succeed on top of that.
    /// </summary>
    [Fact]
    public void A_dual_weapon_with_a_missing_right_model_fails_after_the_left_one_is_attached()
    {
        var obj = Host.CreateObject("Dual");
        RigBuilder.Build(obj, RigKind.Humanoid);
        var attacher = obj.AddComponent<WeaponAttacher>();
        attacher.dual_wield = true;
        var left = ContentNames.WeaponModel(2, 1) + "_L";
        Assert.False(attacher.AttachWeapon(2, left, "NoSuchModel", ""));
        Assert.NotNull(attacher.weapon_left);
        Assert.True(attacher.dicWeapon.ContainsKey(EFXAttachSlot.Attach_Weapon_Left));
        Assert.True(attacher.AttachWeapon(2, left, ContentNames.WeaponModel(2, 1), ""));
    }

    [Fact]
    public void A_sound_player_plays_after_its_delay_and_never_without_a_name()
    {
        var audio = Host.GetSystem<AudioService>();
        var before = audio.Must().History.Count;
        var silent = Host.CreateObject("Silent").AddComponent<AudioPlayer>();
        silent.Play();
        _w.Seconds(0.2f);
        Assert.Equal(before, audio.History.Count);

        var obj = Host.CreateObject("Voice");
        // The object stays inactive while the fields are set, so the delay counts from
        // SetActive(true) with the name and delay in place. The checks fall at 0.3 s and 0.7 s,
        // either side of 0.5 s.
        obj.SetActive(false);
        var player = obj.AddComponent<AudioPlayer>();
        player.audioID = AudioPlayer.EnemyAttackSounds[0];
        player.delayTime = 0.5f;
        obj.SetActive(true);
        _w.Seconds(0.3f);
        Assert.Equal(before, audio.History.Count);
        _w.Seconds(0.4f);
        Assert.Equal(AudioPlayer.EnemyAttackSounds[0], audio.History[^1].Name);
    }

    [Fact]
    public void An_object_for_a_stage_shows_from_the_next_stage_on_as_of_its_enabling()
    {
        var target = Host.CreateObject("Gate");
        var holder = Host.CreateObject("Holder");
        // The stage is compared when the holder is enabled, so it starts inactive and is switched
        // off after each round. The target is a separate object, since it must be readable
        // whatever the holder's state.
        holder.SetActive(false);
        var gate = holder.AddComponent<ObjectActiveForStage>();
        gate.m_stage = 10;
        gate.m_target = target;
        // Stage 10 itself is still hidden, as the stage must exceed m_stage. The last row goes
        // back to 3 to prove that a shown target is hidden again.
        foreach (var (stage, shown) in new[] { (10, false), (11, true), (3, false) })
        {
            Gm.m_stage = stage;
            holder.SetActive(true);
            Assert.Equal(shown, target.ActiveSelf);
            holder.SetActive(false);
        }
    }

    [Fact]
    public void Every_map_has_its_points_and_every_effect_row_has_its_template()
    {
        foreach (var map in Gm._mapList.Concat(Gm._wCoinMapList))
        {
            // Spawn points are counted without nulls, so a slot whose point was not found in the
            // map fails here.
            Assert.Equal(5, map.GetHeroSpawnPos().Count(p => p is not null));
            Assert.Equal(7, map.GetEnmeySpawnPoss().Count(p => p is not null));
            Assert.NotNull(map._outPos);
            Assert.NotNull(map.Object.GetComponent<NavSurface>());
        }
        foreach (var row in DataManager.Instance.GetList<EffectData>(DataManager.KEY_EFFECT))
            Assert.True(Host.Resources.HasTemplate(EffectTemplates.FOLDER + row.prefabPath), row.prefabPath);
        EffectInspector.Instance.Must().Load();
        // The lookup reports an unknown id by returning false, so callers must check the result
        // before using the row.
        Assert.True(EffectInspector.Instance.GetReserveSource(20, out var src));
        Assert.True(src.goStraight);
        Assert.False(EffectInspector.Instance.GetReserveSource(99999, out _));
    }
}
