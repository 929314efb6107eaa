using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using S = IdleParty.Game.Tutorial.eTutorialSequenceType;
using T = IdleParty.Game.Tutorial.TutorialFocusTarget.Targets;

namespace IdleParty.Game.Tests;

/// <summary>Plays the tutorials as a new player would: taps where the highlight points, taps lines away, closes the hero popups.</summary>
internal sealed class TutorialPlayer
{
    private readonly BattleWorld _w;
    public readonly List<string> Log = new();
    public readonly List<int> Begun = new();

    public TutorialPlayer(BattleWorld w) => _w = w;

    private HeadlessHost Run => _w.Run;
    public static TutorialManager? Manager => TutorialManager.Instance;
    public static TutorialUIController Ctrl => TutorialUiManager.Current.Must().m_curCtrl.Must();
    private static OperationalDataManager Player => OperationalDataManager.Instance;

    /// <summary>Presses the pointer down and up over a canvas point, one frame apart.</summary>
    public void TapCanvas(Vector2 canvasPoint)
    {
        var canvas = UiManager.Instance.Must().Object.GetComponent<Canvas>();
        var input = Run.Host.Input;
        input.SetPointer(canvas.Must().CanvasToScreen(canvasPoint));
        input.SetPointerButton(true);
        Run.Step();
        input.SetPointerButton(false);
        Run.Step();
    }

    public void TapWidget(SceneObject obj)
    {
        Assert.True(obj.ActiveInHierarchy, $"{obj.Name} is hidden");
        Run.Step();
        TapCanvas(obj.Rect().Must().CanvasRect.Center);
    }

    /// <summary>The point the highlight shows, when a focus step waits for its tap.</summary>
    public static Vector2? MaskPoint()
    {
        var c = Ctrl;
        if (c is null || !c.m_bWait || c.m_curItem is not { IsFocus: true } item) return null;
        var mask = item.m_tutorialMaskSetter?._maskT;
        if (mask is null || !mask.Object.ActiveInHierarchy) return null;
        return mask.CanvasRect.Center;
    }

    /// <summary>Does what the running step asks for, or lets a frame pass; false when nothing was asked.</summary>
    public bool Answer()
    {
        var c = Ctrl;
        if (Manager is not { isOn: true } || c is null || c.m_curItem is not { } item) return false;
        if (item.IsFocus && MaskPoint() is { } p)
        {
            Log.Add($"{c.m_tutorialSequence}: tap {(T)item.m_value}{(item.m_isSkip ? " (anywhere)" : "")} stage {GameManager.Instance?.m_stage}");
            // The line beside the highlight never covers the target it asks the player to tap.
            if (item.m_textBox is { } box && box.Object.ActiveInHierarchy && item.m_focusTarget is RectTransform target)
                Assert.False(box.CanvasRect.Overlaps(target.CanvasRect), $"tutorial {c.m_tutorialSequence}: the line {box.CanvasRect} covers {(T)item.m_value} {target.CanvasRect}");
            // The rebirth's last step leaves the souls it pays in sight (the line before it says a rebirth pays souls).
            if ((T)item.m_value == T.DoRebirth && item.m_textBox is { } line && line.Object.ActiveInHierarchy
                && UiManager.Instance.Must().Transform.FindDeep("Text_Soul_Value") is RectTransform souls && souls.Object.ActiveInHierarchy)
                Assert.False(line.CanvasRect.Overlaps(souls.CanvasRect), $"tutorial {c.m_tutorialSequence}: the line {line.CanvasRect} covers the souls of the rebirth {souls.CanvasRect}");
            // A tap anywhere is made away from the target, in the screen's top-left corner.
            TapCanvas(item.m_isSkip ? new Vector2(-300, 560) : p);
            return true;
        }
        if (item.m_type == S.WaitingPress && c.m_bWait)
        {
            Log.Add($"{c.m_tutorialSequence}: tap to continue");
            TapCanvas(new Vector2(0, -100));
            return true;
        }
        if (item.m_type == S.OpenGetHeroPopup && c.m_bWait && c.m_popup is { } popup && popup.Object.ActiveInHierarchy)
        {
            Log.Add($"{c.m_tutorialSequence}: close the hero popup");
            TapWidget(popup.Transform.FindDeep("Button_Close").Must().Object);
            return true;
        }
        Run.Step();
        return true;
    }

    /// <summary>Levels every hero on the battle page that gold allows, by its level-up button (between tutorials).</summary>
    public void LevelUpWhatGoldAllows()
    {
        var page = InGamePage.Instance;
        var gm = GameManager.Instance;
        if (page is null || gm is null || UiManager.Instance.Must().GetLastPage() != page || UiManager.Instance.GetLastPopup() is not null) return;
        foreach (var icon in page._iconSetter.Must()._heroIconList)
        {
            if (!icon.Object.ActiveInHierarchy || icon._data is null) continue;
            if (Player.GetGold() < gm.GetHeroCost(icon._data.nId)) continue;
            TapWidget(icon.Transform.FindDeep("LevelUpBtn").Must().Object);
        }
    }

    /// <summary>
    /// Plays until the saved sequence reaches <paramref name="until"/>: answers every tutorial step and, between
    /// tutorials, lets the battle run and spends gold on levels.
    /// </summary>
    public void PlayUntil(int until, float maxGameMinutes)
    {
        var frames = 0;
        var limit = (int)(maxGameMinutes * 60 * 30);
        var lastSeq = -1;
        while (Manager.Must().m_tutorialSequence < until)
        {
            Assert.True(frames++ < limit, $"stuck at tutorial {Manager.m_tutorialSequence}, stage {GameManager.Instance?.m_stage}; last steps: {string.Join(" | ", Log.TakeLast(6))}");
            if (Manager.isOn)
            {
                if (Ctrl.m_tutorialSequence != lastSeq) { lastSeq = Ctrl.m_tutorialSequence; Begun.Add(lastSeq); }
                Answer();
                continue;
            }
            Run.Step(30);
            frames += 29;
            if (frames % 150 < 30) LevelUpWhatGoldAllows();
        }
    }
}

public sealed class TutorialTests : IDisposable
{
    private readonly BattleWorld _w = new();

    public void Dispose() => _w.Dispose();

    private OperationalDataManager Player => _w.Player;
    private static TutorialManager? Manager => TutorialManager.Instance;
    private static TutorialUIController Ctrl => TutorialUiManager.Current.Must().m_curCtrl.Must();
    private static int Rows => DataManager.Instance.GetList<TutorialData>(DataManager.KEY_TUTORIAL).Count;

    /// <summary>A new guest: no save, no hero; the first tutorial starts with the first stage.</summary>
    private void BootNewGuest()
    {
        Player.SetConnectType(OperationalDataManager.ConnectType.Guest);
        _w.Boot();
    }

    [Fact]
    public void A_new_guest_plays_every_tutorial_by_tapping_where_the_highlight_points_and_none_plays_again_after_a_restart()
    {
        BootNewGuest();
        Assert.True(Manager.Must().isOn);
        Assert.Equal(1, Ctrl.m_tutorialSequence);
        Assert.Equal(1, Player.GetTutorialSequence());

        var player = new TutorialPlayer(_w);
        player.PlayUntil(2, 10);
        // The first tutorial brought the party: the slime and the fighter, in the party and on the field.
        Assert.Equal(new[] { StageScene.SlimeId, StageScene.FirstFighterId }, Player.GetDeck().Must().OrderBy(i => i));
        Assert.Equal(2, _w.Gm._heroList.Count);
        Assert.Equal(2, Player.GetTutorialSequence());

        player.PlayUntil(Rows + 1, 240);
        Assert.Equal(Enumerable.Range(1, Rows), player.Begun);
        Assert.Equal(Rows + 1, Player.GetTutorialSequence());
        Assert.True(Manager.IsAllDone);
        Assert.False(Manager.isOn);
        // What the steps taught was done for real: the pistol equipped and upgraded, a grade bought. The idol
        // was shown, not swapped in: the party keeps the researcher the player may have raised.
        Assert.True(Player.GetHeroInfo(TutorialTargets.IdolId).Must()._isHave == 1);
        Assert.DoesNotContain(TutorialTargets.IdolId, Player.GetDeck().Must());
        Assert.Contains(TutorialTargets.ResearchId, Player.GetDeck().Must());
        Assert.Equal(TutorialUIController.ChestWeaponId, Player.GetHeroInfo(TutorialTargets.SecretaryId).Must()._equipedWeaponId);
        Assert.True(Player.LoadWeapon(TutorialUIController.ChestWeaponId).Must()._lv >= 2);
        Assert.Equal(2, Player.GetHeroInfo(TutorialTargets.SecretaryId).Must()._grade);
        Assert.Equal(1, Player.LoadActive(Player.GetActiveList(StageScene.SlimeId).Must()[0]._id)._lv);
        Assert.Equal(1, Player.LoadPassive(Player.GetPassiveList(StageScene.SlimeId).Must()[0]._id)._lv);
        Assert.True(Player.GetHeroInfo(1).Must()._level > 1);

        _w.Restart();
        _w.Boot();
        Assert.Equal(Rows + 1, Player.GetTutorialSequence());
        _w.Seconds(60);
        Assert.False(Manager.isOn);
        Assert.DoesNotContain(_w.Run.Host.AllObjects(), o => o.GetComponent<TutorialUIController>() is not null && o.ActiveInHierarchy);
    }
}

public sealed class TutorialStepTests : IDisposable
{
    private readonly BattleWorld _w = new();
    private readonly TutorialPlayer _player;

    public TutorialStepTests() => _player = new TutorialPlayer(_w);

    public void Dispose() => _w.Dispose();

    private OperationalDataManager Player => _w.Player;
    private static TutorialUIController Ctrl => TutorialUiManager.Current.Must().m_curCtrl.Must();

    /// <summary>A guest with the first tutorial done, saved at stage 2: the level-up tutorial starts with the boot.</summary>
    private void BootAtTutorial2(long gold = 100000)
    {
        _w.Seed(() =>
        {
            Player.UpdateTutorialSequence(2);
            LocalDataManager.Current.SetGold(new BigInteger(gold));
        }, stage: 2);
        _w.Boot();
        Assert.True(TutorialManager.Instance.Must().isOn);
        Assert.Equal(2, Ctrl.m_tutorialSequence);
    }

    private void StepUntilWaiting(S type) =>
        Assert.True(_w.Run.StepUntil(() => Ctrl is { m_bWait: true, m_curItem: { } i } && i.m_type == type && (type != S.RectFocus || TutorialPlayer.MaskPoint() is not null), 300), $"no waiting {type} step");

    [Fact]
    public void A_waiting_line_stops_the_battle_and_the_stage_loop_while_its_real_time_pause_still_runs()
    {
        BootAtTutorial2();
        StepUntilWaiting(S.WaitingPress);
        Assert.Equal(0f, _w.Gm._gameSpeed);
        // Every enemy falls, yet the stage is not cleared while the tutorial runs: the loop stands still.
        foreach (var e in _w.Gm._enemyList.ToList()) if (!e.IsDie()) e.DoDie();
        _w.Seconds(20);
        Assert.Equal(2, _w.Gm.m_stage);
        Assert.True(Ctrl.m_bWait);

        var index = Ctrl.i;
        _player.TapCanvas(new System.Numerics.Vector2(0, -100));
        Assert.False(Ctrl.m_bWait);
        Assert.Equal(0f, _w.Gm._gameSpeed);
        // The line's pause after the tap runs in real time although the game speed is 0.
        Assert.True(_w.Run.StepUntil(() => Ctrl.i > index, 30));
    }

    [Fact]
    public void A_tap_on_the_highlight_forwards_one_click_a_tap_beside_it_none_and_m_isSkip_takes_a_tap_anywhere()
    {
        BootAtTutorial2();
        _player.TapCanvas(new System.Numerics.Vector2(0, -100)); // the first line
        StepUntilWaiting(S.RectFocus);
        var hero = StageScene.FirstFighterId;
        var item = Ctrl.m_curItem;
        Assert.Equal((int)T.HeroIconLevelUp, item.Must().m_value);
        Assert.Equal(0f, _w.Gm._gameSpeed);

        // Beside the target the shade takes the tap: nothing happens.
        _player.TapCanvas(new System.Numerics.Vector2(-300, 560));
        Assert.True(Ctrl.m_bWait);
        Assert.Equal(1, Player.GetHeroInfo(hero).Must()._level);

        var gold = Player.GetGold();
        var cost = _w.Gm.GetHeroCost(hero);
        var index = Ctrl.i;
        _player.TapCanvas(TutorialPlayer.MaskPoint()!.Value);
        Assert.Equal(2, Player.GetHeroInfo(hero).Must()._level);
        Assert.Equal(gold - cost, Player.GetGold());
        Assert.False(item.m_tutorialMaskSetter.Must()._maskT.Must().Object.ActiveSelf);
        Assert.Equal(1f, _w.Gm._gameSpeed);
        // The next step comes on the next frame, without the step's pause.
        _w.Run.Step();
        Assert.Equal(index + 1, Ctrl.i);
        _w.Seconds(2);
        Assert.Equal(2, Player.GetHeroInfo(hero).Must()._level);

        // The same target with m_isSkip: a tap in the far corner counts as a tap on it.
        var again = Ctrl.m_items.First(i => i.IsFocus);
        again.m_isSkip = true;
        Ctrl.OnStart(2, null, null);
        _player.TapCanvas(new System.Numerics.Vector2(0, -100));
        StepUntilWaiting(S.RectFocus);
        _player.TapCanvas(new System.Numerics.Vector2(-300, 560));
        Assert.Equal(3, Player.GetHeroInfo(hero).Must()._level);
        again.m_isSkip = false;
    }

    [Fact]
    public void A_restart_in_the_middle_of_a_tutorial_plays_it_again_from_its_first_step()
    {
        BootAtTutorial2();
        _player.TapCanvas(new System.Numerics.Vector2(0, -100));
        StepUntilWaiting(S.RectFocus);
        Assert.True(Ctrl.i > 0);

        _w.Restart();
        _w.Boot();
        Assert.Equal(2, Player.GetTutorialSequence());
        Assert.True(TutorialManager.Instance.Must().isOn);
        Assert.Equal(2, Ctrl.m_tutorialSequence);
        StepUntilWaiting(S.WaitingPress);
        Assert.Equal(S.ActiveObject, Ctrl.m_items[0].m_type);
        Assert.True(Ctrl.i <= 1, $"resumed at step {Ctrl.i}");
    }

    [Fact]
    public void An_object_for_tutorial_5_stays_hidden_until_tutorial_4_is_finished()
    {
        BootAtTutorial2();
        var holder = _w.Run.Host.CreateObject("Holder");
        var target = _w.Run.Host.CreateObject("Feature");
        var rule = ObjectActiveForTutorial.From(holder, target, 5);
        rule.Refresh();
        Assert.False(target.ActiveSelf);
        TutorialManager.Instance.Must().FinishTutorial(2);
        TutorialManager.Instance.FinishTutorial(3);
        GameManager._updateTutorialDel.Raise();
        Assert.False(target.ActiveSelf);
        TutorialManager.Instance.FinishTutorial(4);
        GameManager._updateTutorialDel.Raise();
        Assert.True(target.ActiveSelf);
        Assert.Equal(5, Player.GetTutorialSequence());
    }
}

/// <summary>
/// Tutorials and the player's own screens: a tutorial waits for the player to be back on the battle page
/// (and for a question about the save to be answered), never closes what they opened, never asks for a
/// level the gold does not cover, and a save from before the tutorials or from the middle of one is played on
/// without a new player's steps or a second handout.
/// </summary>
public sealed class TutorialWaitTests : IDisposable
{
    private readonly BattleWorld _w = new();
    private readonly TutorialPlayer _player;

    public TutorialWaitTests() => _player = new TutorialPlayer(_w);

    public void Dispose() => _w.Dispose();

    private OperationalDataManager Player => _w.Player;
    private static TutorialManager? Manager => TutorialManager.Instance;
    private static TutorialUIController Ctrl => TutorialUiManager.Current.Must().m_curCtrl.Must();
    private string MainPath => Path.Combine(_w.Folder, StoragePaths.ProfilesFolderName, LocalDataManager.GuestProfile + SaveStore.FileExtension);

    /// <summary>The enemies on the field.</summary>
    private List<CharacterController> Enemies() =>
        _w.Run.Host.AllObjects().Select(o => o.GetComponent<EnemyController>()).Where(e => e is not null && e.Object.ActiveInHierarchy).Cast<CharacterController>().ToList();

    /// <summary>Answers the tutorial's steps until its first monster is on the field: that monster, the only enemy.</summary>
    private CharacterController TutorialMonster()
    {
        Assert.True(_w.StepUntil(() =>
        {
            _player.Answer();
            return Enemies().Count > 0;
        }, 30), "the tutorial's monster never came");
        var monster = Assert.Single(Enemies());
        Assert.True(monster.m_isTutorialMode);
        Assert.Same(monster, Assert.Single(_w.Gm._enemyList));
        return monster;
    }

    private bool AnyTutorialShown() =>
        _w.Run.Host.AllObjects().Any(o => o.GetComponent<TutorialUIController>() is not null && o.ActiveInHierarchy);

    /// <summary>A save of a guest who stands one stage before a tutorial's stage, with gold for levels.</summary>
    private void BootBefore(int tutorial, int stage)
    {
        _w.Seed(() =>
        {
            Player.UpdateTutorialSequence(tutorial);
            LocalDataManager.Current.SetGold(new BigInteger(100000));
            BattleWorld.StrongParty();
        }, stage: stage);
        _w.Boot();
        Assert.False(Manager.Must().isOn);
    }

    [Fact]
    public void No_tutorial_runs_while_the_save_question_is_open_and_the_first_tap_on_Quit_quits()
    {
        _w.Seed();
        File.WriteAllText(MainPath, "not a save");
        File.WriteAllText(MainPath + ".bak", "not a save either");
        _w.ReopenForBoot();
        _w.Boot();
        _w.Seconds(3);
        var popup = Assert.IsType<SaveProblemPopup>(Screens.Ui.GetLastPopup());
        Assert.Equal(1, Manager.Must().m_tutorialSequence);
        Assert.False(Manager.isOn);
        Assert.False(AnyTutorialShown());

        Screens.Tap(_w.Run, popup, SaveProblemPopup.QuitButton);
        Assert.True(_w.Run.Host.App.QuitRequested);
    }

    [Fact]
    public void After_start_fresh_the_first_tutorial_begins_over_the_battle_page()
    {
        _w.Seed();
        File.WriteAllText(MainPath, "not a save");
        File.WriteAllText(MainPath + ".bak", "not a save either");
        _w.ReopenForBoot();
        _w.Boot();
        _w.Seconds(1);
        Screens.Tap(_w.Run, Assert.IsType<SaveProblemPopup>(Screens.Ui.GetLastPopup()), SaveProblemPopup.StartFreshButton);
        Assert.True(_w.StepUntil(() => Manager.Must().isOn, 5), "the first tutorial did not begin after the answer");
        Assert.Equal(1, Ctrl.m_tutorialSequence);
        Assert.Null(Screens.Ui.GetLastPopup());
        // The late start sets the field up as a start with the stage does: the stage's own enemies, spawned
        // while the question was open, are gone; the tutorial brings its lone monster.
        Assert.Empty(Enemies());
        TutorialMonster();
        _player.PlayUntil(2, 10);
        Assert.Equal(2, _w.Gm._heroList.Count);
    }

    [Fact]
    public void A_toast_raised_while_the_first_tutorials_dialog_is_up_is_drawn_above_it()
    {
        // A brand-new game on a disk that takes no write: the profiles folder is a file.
        File.WriteAllText(Path.Combine(_w.Folder, StoragePaths.ProfilesFolderName), "in the way");
        Player.SetConnectType(OperationalDataManager.ConnectType.Guest);
        _w.Boot(language: SystemLanguage.English);
        Assert.True(Manager.Must().isOn);
        var text = LocalizeText.Get(SaveNotices.STR_KEY_SAVE_FAILED);
        Assert.True(_w.StepUntil(() => Screens.Toasts(_w.Run.Host).Contains(text), 10), "the failed save was not told");
        // The tutorial's first line is up and waits for a tap.
        Assert.True(_w.StepUntil(() => Ctrl is { m_bWait: true, m_curItem.m_type: S.WaitingPress }, 5));
        _w.Run.Step(2);
        Assert.Contains(text, Screens.Toasts(_w.Run.Host));

        var commands = _w.Run.Host.GetSystem<UiSystem>().Must().DrawList.Commands;
        // The message wraps: its first line is drawn as a text of its own.
        var toastText = commands.FindLastIndex(c => c.Kind == DrawKind.Text && c.Text.Length > 8 && text.StartsWith(c.Text, StringComparison.Ordinal));
        Assert.True(toastText > 0, "the toast's text is not drawn");
        // The toast's panel, in the draw list's canvas coordinates (top-left origin, y down).
        var toast = _w.Run.Host.AllObjects().Select(o => o.GetComponent<Toast>()).First(t => t is not null && t.Object.ActiveSelf && t.content?.Text == text);
        var bg = toast.Must().Transform.Find("Bg").Must().Object.Rect().Must().CanvasRect;
        var area = new Rect(bg.X + 360, 640 - bg.YMax, bg.Width, bg.Height);
        Assert.True(area.Contains(commands[toastText].Rect.Min + new Vector2(1, 1)), $"the toast's text is not on its panel {area}");
        // Nothing after the toast's text covers it: not the tutorial's shade, its dialog or its line.
        for (var i = toastText + 1; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Kind is DrawKind.PushClip or DrawKind.PopClip || (c.Kind == DrawKind.Text && text.Contains(c.Text, StringComparison.Ordinal))) continue;
            Assert.False(c.Rect.Overlaps(area) && c.Color.A > 0.05f, $"a {c.Kind} '{c.Text}' {c.Rect} is drawn over the toast");
        }
    }

    [Fact]
    public void The_first_tutorial_begun_late_takes_the_stages_own_enemies_off_the_field_and_brings_its_monster()
    {
        // A player in the middle of the first tutorial (its party given) comes back after an hour: the
        // offline reward is open when the stage starts, so the tutorial waits and the stage plays meanwhile.
        _w.Seed(() =>
        {
            Player.UpdateTutorialSequence(1);
            LocalDataManager.Current._lastStage = 2000;
            LocalDataManager.Current._playTime = 30;
        }, stage: 20);
        _w.Now += TimeSpan.FromHours(1);
        _w.Boot();
        var reward = Screens.Top<OfflineRewardPopup>();
        Assert.NotNull(reward);
        Assert.False(Manager.Must().isOn);
        Assert.Equal(1, Manager.m_waitingSequence);
        Assert.NotEmpty(Enemies());

        Screens.Tap(_w.Run, reward, "Button_Receive");
        Assert.True(_w.StepUntil(() => Manager.isOn, 5), "the first tutorial did not begin once the player was back");
        Assert.Equal(1, Ctrl.m_tutorialSequence);
        // As when it begins with its stage: none of the stage's enemies; the tutorial brings its lone monster.
        Assert.DoesNotContain(Enemies(), e => !e.m_isTutorialMode);
        TutorialMonster();
        _player.PlayUntil(2, 10);
        Assert.Equal(2, Player.GetTutorialSequence());
    }

    [Fact]
    public void A_save_from_before_the_tutorials_plays_on_at_its_stage_without_them()
    {
        _w.Seed(stage: 10);
        LocalDataManager.Current.Store.Delete(LocalDataManager.KEY_TUTORIAL_SEQUENCE);
        LocalDataManager.Current.Store.Save();
        _w.Restart();
        _w.ReopenForBoot();
        _w.Boot();
        Assert.Equal(10, _w.Gm.m_stage);
        Assert.Equal(2, Player.GetDeck().Must().Count);
        _w.Seconds(5);
        Assert.False(Manager.Must().isOn);
        Assert.False(AnyTutorialShown());
        Assert.NotEqual(0f, _w.Gm._gameSpeed);
        Assert.Equal(BattleWorld.TutorialsDone, Player.GetTutorialSequence());
    }

    [Fact]
    public void A_tutorial_played_again_after_a_restart_in_its_middle_hands_out_its_chest_once()
    {
        _w.Seed(() => Player.UpdateTutorialSequence(4), stage: 5);
        _w.Boot();
        Assert.True(Manager.Must().isOn);
        Assert.Equal(4, Ctrl.m_tutorialSequence);
        Assert.True(_w.StepUntil(() => Ctrl.m_curItem?.m_type == S.WaitingPress, 5));
        int Chests() => Player.GetInvenList().Must().Where(i => i._id == TutorialUIController.ChestItemId).Sum(i => i._count);
        var weapons = Player.LoadWeapon(TutorialUIController.ChestWeaponId).Must()._count;
        var coins = Player.GetWCoin();
        Assert.Equal(1, Chests());
        Player.SaveDatas(5);

        _w.Restart();
        _w.ReopenForBoot();
        _w.Boot();
        Assert.True(Manager.isOn);
        Assert.Equal(4, Ctrl.m_tutorialSequence);
        Assert.True(_w.StepUntil(() => Ctrl.m_curItem?.m_type == S.WaitingPress, 5));
        Assert.Equal(1, Chests());
        Assert.Equal(weapons, Player.LoadWeapon(TutorialUIController.ChestWeaponId).Must()._count);
        Assert.Equal(coins, Player.GetWCoin());
        // ... and the rest of the tutorial still works with the chest it gave the first time.
        _player.PlayUntil(5, 5);
    }

    /// <summary>Screens a player opens from the battle page: the button, and the button that closes it again.</summary>
    public static TheoryData<string, string> OpenScreens => new()
    {
        { "StatsBtn", "Button_Close" },
        { "ShopBtn", "Button_Close" },
        { "ButtonBag", "CloseInvenBtn" },
        { "AchievementBtn", "Button_Close" },
        { "SettingBtn", "Button_Close" },
    };

    [Theory]
    [MemberData(nameof(OpenScreens))]
    public void A_tutorial_waits_while_the_player_has_a_screen_open_and_begins_once_they_are_back(string open, string close)
    {
        BootBefore(7, 9);
        var page = Screens.Battle;
        Screens.Tap(_w.Run, page.Must(), open);
        _w.Run.Step(10);
        var top = (UiUnit?)Screens.Ui.GetLastPopup() ?? Screens.Ui.GetLastPage();
        var bagOpen = !page._isMainUi;
        Assert.True(top != page || bagOpen, $"{open} opened nothing");

        _w.Gm.GoToNextStage();
        Assert.True(_w.StepUntil(() => _w.Gm.m_stage == 10 && _w.Gm.IsBattleState(), 10));
        _w.Seconds(5);
        // The tutorial's stage came and went on: the screen is still open, the battle runs, no step shows.
        Assert.Same(top, (UiUnit?)Screens.Ui.GetLastPopup() ?? Screens.Ui.GetLastPage());
        Assert.Equal(bagOpen, !page._isMainUi);
        Assert.False(Manager.Must().isOn);
        Assert.False(AnyTutorialShown());
        Assert.NotEqual(0f, _w.Gm._gameSpeed);

        Screens.Tap(_w.Run, (top == page ? page : top).Must(), close);
        Assert.True(_w.StepUntil(() => Manager.isOn, 5), "the tutorial did not begin once the player was back");
        Assert.Equal(7, Ctrl.m_tutorialSequence);
        _player.PlayUntil(8, 5);
    }

    [Fact]
    public void The_level_up_tutorial_waits_for_the_gold_of_a_level_and_its_tap_buys_one()
    {
        _w.Seed(() =>
        {
            Player.UpdateTutorialSequence(2);
            LocalDataManager.Current.SetGold(new BigInteger(0));
        }, stage: 2);
        _w.Boot();
        Assert.True(Manager.Must().TryGetFocusble((int)T.HeroIconLevelUp, out var button));
        var hero = button.Object.GetComponentInParent<HeroIcon>().Must()._data.Must().nId;
        Assert.False(Manager.isOn);
        Assert.True(Player.GetGold() < _w.Gm.GetHeroCost(hero));
        // The party fights for its gold meanwhile.
        Assert.True(_w.StepUntil(() => Manager.isOn, 120), "the tutorial never began");
        Assert.True(Player.GetGold() >= _w.Gm.GetHeroCost(hero));
        var level = Player.GetHeroInfo(hero).Must()._level;
        _player.PlayUntil(3, 3);
        Assert.Equal(level + 1, Player.GetHeroInfo(hero).Must()._level);
    }

    /// <summary>The goods a paying tutorial spends: what it costs now, and a look at whether it was bought.</summary>
    private static (BigInteger Coins, BigInteger Souls) PriceOf(int tutorial)
    {
        var player = OperationalDataManager.Instance;
        switch (tutorial)
        {
            case 5: return (new BigInteger(CommonFuncUnit.GetNeedWeaponUpgradeWcoin(TutorialUIController.ChestWeaponId)), BigInteger.Zero);
            case 13: return (BigInteger.Zero, CommonFuncUnit.GetGradeCost(player.GetHeroInfo(TutorialTargets.SecretaryId).Must()._grade));
            default:
                var active = player.LoadActive(player.GetActiveList(StageScene.SlimeId).Must()[0]._id);
                var passive = player.LoadPassive(player.GetPassiveList(StageScene.SlimeId).Must()[0]._id);
                return (BigInteger.Zero, CommonFuncUnit.GetActiveLvUpCost(active._id, active._lv) + CommonFuncUnit.GetPassiveLvUpCost(passive._id, passive._lv));
        }
    }

    private static int Bought(int tutorial)
    {
        var player = OperationalDataManager.Instance;
        return tutorial switch
        {
            5 => player.LoadWeapon(TutorialUIController.ChestWeaponId).Must()._lv,
            13 => player.GetHeroInfo(TutorialTargets.SecretaryId).Must()._grade,
            _ => player.LoadActive(player.GetActiveList(StageScene.SlimeId).Must()[0]._id)._lv + player.LoadPassive(player.GetPassiveList(StageScene.SlimeId).Must()[0]._id)._lv,
        };
    }

    [Theory]
    [InlineData(5, 5, 1)]   // the weapon tutorial upgrades the chest's pistol with weapon coins
    [InlineData(13, 3, 1)]  // the grade tutorial buys the secretary a grade with souls
    [InlineData(14, 6, 2)]  // the skill tutorial teaches the slime an active and a passive skill with souls
    public void A_paying_tutorial_whose_goods_were_spent_waits_with_the_battle_running_until_they_can_be_paid(int tutorial, int stageBefore, int gain)
    {
        _w.Seed(() =>
        {
            Player.UpdateTutorialSequence(tutorial);
            BattleWorld.StrongParty();
            // What the earlier tutorials handed out is there, except the coins and souls: those were spent.
            Player.AddHeroInfoUpdatePassive(TutorialTargets.SecretaryId, 1, true);
            LocalDataManager.Current.AddDeck(TutorialTargets.SecretaryId);
            Player.AddWeapon(TutorialUIController.ChestWeaponId, TutorialUIController.ChestWeaponCount);
        }, stage: stageBefore);
        _w.Boot();
        Assert.Equal(BigInteger.Zero, Player.GetWCoin());
        Assert.Equal(BigInteger.Zero, Player.GetSoul());
        Assert.False(Manager.Must().isOn);
        var before = Bought(tutorial);

        _w.Gm.GoToNextStage();
        _w.Seconds(10);
        Assert.False(Manager.isOn, $"tutorial {tutorial} began without the goods it spends");
        Assert.False(AnyTutorialShown());
        Assert.NotEqual(0f, _w.Gm._gameSpeed);

        // The goods arrive (a chest, a rebirth): the tutorial begins, and its taps buy what it says.
        var (coins, souls) = PriceOf(tutorial);
        Player.AddWCoin(coins);
        Player.AddSoul(souls);
        Assert.True(_w.StepUntil(() => Manager.isOn, 5), $"tutorial {tutorial} did not begin once it could be paid");
        Assert.Equal(tutorial, Ctrl.m_tutorialSequence);
        _player.PlayUntil(tutorial + 1, 5);
        Assert.Equal(before + gain, Bought(tutorial));
    }

    [Fact]
    public void Every_line_that_names_a_button_says_what_the_button_says_in_every_language()
    {
        var pairs = TutorialTemplates.LineCaptions();
        Assert.NotEmpty(pairs);
        foreach (var language in IdleParty.Game.Content.Ui.StyleGallery.Languages)
            foreach (var (line, caption) in pairs)
            {
                var said = LocalizeText.Get(line, language);
                var shown = LocalizeText.Get(caption, language);
                Assert.True(said.Contains(shown, StringComparison.Ordinal), $"{language}: \"{said}\" does not name the button \"{shown}\"");
            }
    }
}
