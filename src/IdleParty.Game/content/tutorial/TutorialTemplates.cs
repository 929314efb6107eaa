using IdleParty.Engine;
using IdleParty.Engine.UI;
using static IdleParty.Game.Ui.Framework.ScreenKit;
using S = IdleParty.Game.Tutorial.eTutorialSequenceType;
using T = IdleParty.Game.Tutorial.TutorialFocusTarget.Targets;
using Vector2 = System.Numerics.Vector2;
using IdleParty.Game.Tutorial;
using IdleParty.Game.Content.Screens;
using IdleParty.Game.Data;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Player;
using IdleParty.Game.Util;

namespace IdleParty.Game.Content.Tutorial;

/// <summary>
/// The tutorial templates ("01_Prefab/Tutorial/" + the row's name) and the tap catcher "tutobtn". Each
/// tutorial is written as a short script of steps: lines the player reads and taps away, and targets the
/// highlight closes onto and the player taps.
/// </summary>
public static class TutorialTemplates
{
    private static readonly object Gate = new();
    private static readonly RegisterOnce Registration = new();

    /// <summary>Where a line of text sits: over the upper half, the middle, or the lower half of the screen.</summary>
    public enum Place { Up, Middle, Down }

    public static void Register()
    {
        Registration.Run(() =>
        {
            ScreenTemplates.Misc(UiManager.MiscAssetPath + TutorialUIController.STR_BTN, BuildTapButton);
            foreach (var (seq, name) in ContentNames.Tutorials)
                if (Scripts.TryGetValue(seq, out var script))
                    ResourceStore.RegisterGlobal(CommonStaticDatas.RES_TUTORIAL + name, root => Build(root, script), () => new RectTransform());
        });
    }

    private static void BuildTapButton(SceneObject root)
    {
        var img = root.AddComponent<Image>();
        // Invisible, yet needed: the image is the surface that receives the tap for the button.
        img.Color = UiColor.Clear;
        img.RaycastTarget = true;
        root.AddComponent<Button>().TargetGraphic = img;
    }

    // ---- the tutorials ----

    private static readonly Dictionary<int, Action<Script>> Scripts = new()
    {
        // The first battle: the party arrives, a lone monster walks up to the slime, and its coins pay the slime.
        [1] = s => s.NoStageEnemies()
            .Do(S.IdleAllEnemy).Do(S.CreateHero, StarterParty.SlimeId).Do(S.CreateHero, StarterParty.FirstFighterId).Do(S.IdleAllHero)
            .Say("환영합니다! 영웅들은 스스로 싸우며 앞으로 나아가요.")
            .Do(S.SpeedDown).Do(S.CreateEnemy, 1).Do(S.Idle, time: 0.3f)
            .Say("몬스터가 나타났어요! 쓰러뜨리면 코인이 떨어지고, 슬라임이 모아서 골드로 바꿔요.")
            .Finish(),
        [2] = s => s
            .Say("골드로 영웅을 더 강하게 만들 수 있어요.")
            .Tap(T.HeroIconLevelUp, "영웅 아래의 레벨업 버튼을 눌러 보세요.", Place.Middle)
            .Say("레벨이 오르면 공격력과 체력이 올라가요.")
            .Finish(),
        [3] = s => s
            .Do(S.OpenGetHeroPopup, TutorialTargets.SecretaryId)
            .Say("새 영웅이 파티에 합류했어요!")
            .Say("영웅이 많을수록 전투가 쉬워져요.")
            .Finish(),
        [4] = s => s
            .Do(S.ReceiveChest)
            .Say("보상으로 상자를 받았어요!")
            .Tap(T.InvenMenu, "가방을 열어 보세요.", Place.Middle)
            .Tap(T.InvenReceiveAllButton, "모두 받기를 눌러 상자를 열어요.", Place.Middle, caption: "모두 받기")
            .Tap(T.PopupnReceiveAllButton, "무기와 무기 코인을 얻었어요! 눌러서 확인해요.", Place.Down)
            .Finish(),
        [5] = s => s
            .Say("받은 무기를 장착하고 강화해 봐요.")
            .Tap(T.WeaponMenu, "무기 메뉴를 열어요.", Place.Middle)
            .Tap(T.HeroIconInUpgradePageScroll, "비서를 선택해요.", Place.Middle)
            .Tap(T.SelectWeaponIcon, "새 권총을 선택해요.", Place.Up)
            .Tap(T.EquipWeapon, "장착을 눌러요.", Place.Down, caption: "장착")
            .Tap(T.OpenUpgradeWeapon, "강화 버튼을 눌러요.", Place.Down, caption: "강화")
            .Tap(T.PopupUpgradeWeapon, "무기 코인으로 강화해요.", Place.Down)
            .Tap(T.CloseUpgradeWeapon, "창을 닫아요.", Place.Down)
            .Tap(T.UpgradeCheckWeaponIcon, "무기 레벨이 올랐어요! 아무 곳이나 눌러요.", Place.Down, anywhere: true)
            .Tap(T.CloseUpgradePage, "닫기를 눌러 전투로 돌아가요.", Place.Middle, caption: "닫기")
            .Finish(),
        [6] = s => s
            .Do(S.OpenGetHeroPopup, 3)
            .Say("새 영웅이 파티에 합류했어요!")
            .Say("영웅이 많을수록 전투가 쉬워져요.")
            .Finish(),
        [7] = s => s
            .Do(S.UpdateTutorialObjectActive)
            .Say("전투 속도를 올릴 수 있어요.")
            .Tap(T.OpenSpeedUpPopup, "+ 버튼을 눌러요.", Place.Middle)
            .Tap(T.SpeedUpUseAD, "이번에는 광고 없이 무료예요!", Place.Down)
            .Tap(T.CloseSpeedUpPopup, "창을 닫아요.", Place.Down)
            .Finish(),
        [8] = s => s
            .Do(S.OpenGetHeroPopup, TutorialTargets.ResearchId)
            .Say("연구원이 합류했어요! 파티에는 다섯 명까지 들어가요.")
            .Tap(T.HeroMenu, "영웅 메뉴를 열어요.", Place.Middle)
            .Tap(T.ResearchIconInUpgradePage, "연구원을 선택해요.", Place.Middle)
            .Say("여기서 영웅의 능력치와 스킬을 볼 수 있어요.")
            .Tap(T.CloseUpgradePage, "닫기를 눌러 전투로 돌아가요.", Place.Middle, caption: "닫기")
            .Finish(),
        [9] = s => s
            .Do(S.UpdateTutorialObjectActive)
            .Say("자동 레벨업을 켜면 영웅이 저절로 레벨업해요.")
            .Tap(T.OpenAutoLevelUpPopup, "+ 버튼을 눌러요.", Place.Middle)
            .Tap(T.AutoLevelUpUseAD, "이번에는 광고 없이 무료예요!", Place.Down)
            .Tap(T.CloseAutoLevelUpPopup, "창을 닫아요.", Place.Down)
            .Finish(),
        // The party is full when the idol arrives: the player is shown where the swap is made, and makes it
        // when they choose (the idol starts at level 1; taking out a hero they have raised is their call).
        [10] = s => s
            .Do(S.OpenGetHeroPopup, TutorialTargets.IdolId)
            .Say("아이돌이 왔지만 파티가 가득 찼어요.")
            .Tap(T.HeroMenu, "영웅 메뉴를 열어요.", Place.Middle)
            .Do(S.CallEvent, (int)TutorialManager.Event.MoveUpgradeHeroScrollerToEnd)
            .Tap(T.IdolIconInUpgradePage, "아이돌을 선택해요.", Place.Middle)
            .Say("영웅을 하나 빼면 그 자리에 아이돌을 넣을 수 있어요. 언제 할지는 여러분이 정해요.")
            .Tap(T.CloseUpgradePage, "닫기를 눌러 전투로 돌아가요.", Place.Middle, caption: "닫기")
            .Finish(),
        [11] = s => s
            .Say("슬라임은 가끔 워프해서 여러 스테이지를 건너뛰어요.")
            .Say("30 스테이지에 도달하면 환생할 수 있어요.")
            .Finish(),
        [12] = s => s
            .Say("환생하면 1 스테이지부터 다시 시작하지만 영혼을 얻어요.")
            .Do(S.CallEvent, (int)TutorialManager.Event.OnRebirthBtn)
            .Tap(T.MenuRebirth, "환생 버튼을 눌러요.", Place.Middle)
            // Above the popup's rows, so the souls the rebirth pays stay in sight.
            .Tap(T.DoRebirth, "환생해요!", Place.Up)
            .Finish(),
        [13] = s => s
            .Say("영혼으로 영웅의 등급을 올릴 수 있어요.")
            .Tap(T.HeroMenu, "영웅 메뉴를 열어요.", Place.Middle)
            .Tap(T.HeroIconInUpgradePageScroll, "비서를 선택해요.", Place.Middle)
            .Tap(T.OpenHeroUpgradePopup, "영웅 강화를 눌러요.", Place.Up, caption: "영웅 강화")
            .Tap(T.HeroUpgrade, "영혼을 써서 등급을 올려요.", Place.Down)
            .Tap(T.CloseHeroUpgradePopup, "창을 닫아요.", Place.Down)
            .Tap(T.CloseUpgradePage, "닫기를 눌러 전투로 돌아가요.", Place.Middle, caption: "닫기")
            .Finish(),
        [14] = s => s
            .Say("슬라임도 영혼으로 스킬을 배워요.")
            .Tap(T.HeroMenu, "영웅 메뉴를 열어요.", Place.Middle)
            .Tap(T.UpgradeSlimeActiveSkill, "슬라임의 액티브 스킬을 배워요.", Place.Up)
            .Tap(T.UpgradeSlimePassiveSkill, "패시브 스킬도 배워요.", Place.Up)
            .Tap(T.CloseUpgradePage, "닫기를 눌러 전투로 돌아가요.", Place.Middle, caption: "닫기")
            .Say("튜토리얼 끝! 즐거운 모험 되세요!")
            .Finish(),
    };

    /// <summary>The keys of every line the tutorials show (each must be in the string table).</summary>
    public static IReadOnlyList<string> TextKeys()
    {
        var keys = new List<string> { Script.TapToContinue };
        foreach (var script in Scripts.Values)
        {
            var s = new Script();
            script(s);
            keys.AddRange(s.Keys);
        }
        return keys.Distinct().ToList();
    }

    /// <summary>Every line that names a button, with the key of that button's caption (the line must say what the button says).</summary>
    public static IReadOnlyList<(string Line, string Caption)> LineCaptions()
    {
        var pairs = new List<(string, string)>();
        foreach (var script in Scripts.Values)
        {
            var s = new Script();
            script(s);
            pairs.AddRange(s.Captions);
        }
        return pairs.Distinct().ToList();
    }

    /// <summary>The tutorials that have a script (by sequence number).</summary>
    public static IReadOnlyCollection<int> Scripted => Scripts.Keys;

    private static void Build(SceneObject root, Action<Script> script)
    {
        root.WidgetRect().Stretch();
        var ctrl = root.AddComponent<TutorialUIController>();
        var mask = BuildMask(root);
        script(new Script(root, ctrl, mask));
        GenerateChildSort.Apply(ctrl);
    }

    // ---- the highlight ----

    private static TutorialMaskSetter BuildMask(SceneObject root)
    {
        var holder = Node(root, "MaskSetter");
        Fill(holder);
        var maskObj = Node(holder, TutorialUIController.STR_MASK);
        var rt = maskObj.WidgetRect();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(MaskStartSize, MaskStartSize);
        var hole = maskObj.AddComponent<Image>();
        hole.Sprite = CircleHole();
        hole.Type = ImageType.Simple;
        hole.RaycastTarget = false;
        // The shade around the hole: four panels reaching far past the screen, which also keep taps off
        // everything but the target.
        Shade(maskObj, "ShadeLeft", new Vector2(0, 0), new Vector2(0, 1), new Vector2(-ShadeReach, -ShadeReach), new Vector2(0, ShadeReach));
        Shade(maskObj, "ShadeRight", new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, -ShadeReach), new Vector2(ShadeReach, ShadeReach));
        Shade(maskObj, "ShadeTop", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, ShadeReach));
        Shade(maskObj, "ShadeBottom", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, -ShadeReach), Vector2.Zero);
        maskObj.SetActive(false);

        var setter = holder.AddComponent<TutorialMaskSetter>();
        setter._maskT = rt;
        setter._imag = hole;
        setter.m_circleSprite = CircleHole();
        setter.m_rectSprite = RectHole();
        setter.m_defaultCircleSize = MaskStartSize;
        return setter;
    }

    /// <summary>
    /// In layout units. The reach has to stay well beyond the screen's size, or a hole near one
    /// edge would leave an unshaded strip at the opposite one.
    /// </summary>
    private const float MaskStartSize = 2600, ShadeReach = 4000;
    /// <summary>
    /// Also painted into the hole sprites by HolePixel, so that the sprite corners and the panels
    /// around them look like one surface.
    /// </summary>
    private static readonly UiColor ShadeColor = new(0.02f, 0.03f, 0.08f, 0.72f);

    private static void Shade(SceneObject mask, string name, Vector2 aMin, Vector2 aMax, Vector2 oMin, Vector2 oMax)
    {
        var obj = Node(mask, name);
        var img = obj.AddComponent<Image>();
        img.Color = ShadeColor;
        img.RaycastTarget = true;
        var rt = obj.WidgetRect();
        rt.AnchorMin = aMin;
        rt.AnchorMax = aMax;
        rt.OffsetMin = oMin;
        rt.OffsetMax = oMax;
    }

    private static Sprite? _circle, _rect;

    /// <summary>A square of shade with a clear disc and a gold rim: the round highlight.</summary>
    private static Sprite CircleHole()
    {
        lock (Gate)
        {
            if (_circle is not null) return _circle;
            const int n = 128;
            var img = new RgbaImage(n, n);
            for (var y = 0; y < n; y++)
                for (var x = 0; x < n; x++)
                {
                    // Distance from the pixel's middle to the image centre; 64 minus it is the
                    // depth inside the disc. Pixel (0, 64) has a depth of about 0.5 and becomes
                    // rim, (64, 64) about 63 and is clear, and the corner (0, 0) about -26 and is
                    // shade.
                    var d = MathF.Sqrt((x + 0.5f - n / 2f) * (x + 0.5f - n / 2f) + (y + 0.5f - n / 2f) * (y + 0.5f - n / 2f));
                    img.SetPixel(x, y, HolePixel(n / 2f - d));
                }
            return _circle = Sprite.FromImage("tutorial_circle_hole", img);
        }
    }

    /// <summary>A clear rounded rectangle with a gold rim and shade in its corners (sliced): the rectangular highlight.</summary>
    private static Sprite RectHole()
    {
        lock (Gate)
        {
            if (_rect is not null) return _rect;
            const int n = 48, r = 14;
            var img = new RgbaImage(n, n);
            for (var y = 0; y < n; y++)
                for (var x = 0; x < n; x++)
                {
                    // Distance inside the rounded rectangle's edge (negative outside).
                    float cx = Math.Clamp(x + 0.5f, r, n - r), cy = Math.Clamp(y + 0.5f, r, n - r);
                    // The pixel is measured against the nearest point of the inner square from 14
                    // to 34. Pixel (0, 0) is 19.1 away from (14, 14), so its depth is -5.1 and it
                    // is shade; (0, 24) is 13.5 away, depth 0.5, rim. In the middle the distance
                    // is 0 and the depth stays at 14.
                    var inside = r - MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                    img.SetPixel(x, y, HolePixel(inside));
                }
            // The slice border of 16 encloses the corner radius of 14, so only the straight middle
            // part stretches and the corners keep their shape at any target size.
            return _rect = Sprite.FromImage("tutorial_rect_hole", img, Edges.All(r + 2));
        }
    }

    /// <summary>
    /// Maps depth to colour for both shapes: below 0 shade, from 0 up to but not including 4 the
    /// gold rim, from 4 on fully clear.
    /// </summary>
    private static UiColor HolePixel(float inside)
    {
        if (inside < 0) return ShadeColor;
        if (inside < 4) return UiColor.FromBytes(0xFF, 0xD1, 0x4A);
        return UiColor.Clear;
    }

    // ---- the script builder ----

    /// <summary>Adds steps (and the objects they show) to a template under construction, in order.</summary>
    private sealed class Script
    {
        public const string TapToContinue = "눌러서 계속";
        public readonly List<string> Keys = new();
        public readonly List<(string Line, string Caption)> Captions = new();
        private readonly SceneObject? _root;
        private readonly TutorialUIController? _ctrl;
        private readonly TutorialMaskSetter? _mask;
        private int _lines;

        /// <summary>A script that only gathers its keys and captions: nothing is built.</summary>
        public Script() { }

        public Script(SceneObject root, TutorialUIController ctrl, TutorialMaskSetter mask)
        {
            _root = root;
            _ctrl = ctrl;
            _mask = mask;
        }

        // The two constructors set the three together: all of them or none.
        [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(_root), nameof(_ctrl), nameof(_mask))]
        private bool Building => _root is not null;

        public Script NoStageEnemies()
        {
            // Sets a flag on the controller instead of adding a step, so it holds for the tutorial
            // as a whole, wherever it stands in the chain.
            if (Building) _ctrl.m_bCreatStageEnemy = false;
            return this;
        }

        public Script Do(S type, int value = 0, float time = 0f) => Step(type, value, time, null);

        private Script Step(S type, int value, float time, Action<TutorialSequenceItem>? more)
        {
            if (!Building) return this;
            var obj = Node(_root, TutorialUIController.STR_SEQUENCEITEM);
            var item = obj.AddComponent<TutorialSequenceItem>();
            item.m_type = type;
            item.m_value = value;
            item.SetTime(time);
            item.m_tutorialMaskSetter = _mask;
            more?.Invoke(item);
            return this;
        }

        /// <summary>A line over a dimmed screen; a tap anywhere goes on (the battle waits meanwhile).</summary>
        public Script Say(string key)
        {
            // Recorded before the check, so the dry run sees it too.
            Keys.Add(key);
            if (!Building) return this;
            var line = Line(key, Place.Middle, withHint: true);
            var catcher = Node(_root, "TapCatch" + _lines);
            var img = catcher.AddComponent<Image>();
            img.Color = UiColor.FromBytes(0, 0, 0, 0x70);
            img.RaycastTarget = true;
            Fill(catcher);
            var button = catcher.AddComponent<Button>();
            button.TargetGraphic = img;
            button.OnClick.AddListener(_ctrl.OnClickAwake);
            catcher.Transform.SetSiblingIndex(line.Transform.GetSiblingIndex());
            catcher.SetActive(false);
            // One spoken line makes three steps: show catcher and line, wait for the press, hide
            // both. The same two objects must appear in the first and the last, or one of them
            // would stay on screen.
            Step(S.ActiveObject, 0, 0f, i => i.m_activeObjest.AddRange(new[] { catcher, line }));
            Step(S.WaitingPress, 0, 0.25f, null);
            return Step(S.InActiveObject, 0, 0f, i => i.m_activeObjest.AddRange(new[] { catcher, line }));
        }

        /// <summary>The highlight closes onto a target with a line beside it; the player taps the target (or, with <paramref name="anywhere"/>, anywhere).</summary>
        /// <remarks><paramref name="caption"/>: the caption key of the button the line names.</remarks>
        public Script Tap(T target, string key, Place place, bool anywhere = false, bool circle = false, string? caption = null)
        {
            Keys.Add(key);
            if (caption is not null) Captions.Add((key, caption));
            if (!Building) return this;
            var line = Line(key, place, withHint: false);
            Step(S.ActiveObject, 0, 0f, i => i.m_activeObjest.Add(line));
            Step(circle ? S.CircleFocus : S.RectFocus, (int)target, 0.35f, i => { i.m_isSkip = anywhere; i.m_textBox = line.WidgetRect(); });
            return Step(S.InActiveObject, 0, 0f, i => i.m_activeObjest.Add(line));
        }

        /// <summary>
        /// Sets heroes and enemies moving again before the tutorial ends, which matters for scripts
        /// that made them idle, like the first. Every script closes with it.
        /// </summary>
        public Script Finish() => Do(S.MoveAllHero).Do(S.MoveAllEnemy).Do(S.FinishTutorial);

        /// <summary>A speech panel (hidden until its step shows it); taps pass through it.</summary>
        private SceneObject Line(string key, Place place, bool withHint)
        {
            if (!Building) throw new InvalidOperationException("a tutorial line is made only while its template is built");
            _lines++;
            var y = place switch { Place.Up => 300f, Place.Down => -330f, _ => 40f };
            // A gold rim around a dark card.
            var panel = Box(_root, "Line" + _lines, Gold, 24);
            At(panel.Object, 0.5f, 0.5f, 0, y, 640, withHint ? 190 : 150);
            var card = Box(panel.Object, "Card", UiColor.FromBytes(0x14, 0x1A, 0x2A, 0xF6), 21);
            Fill(card.Object).WidgetRect().Stretch(4, 4, 4, 4);
            var text = Label(panel.Object, "Text", key, 30, TextLight);
            text.Wrap = true;
            text.Ellipsis = false;
            text.RaycastTarget = false;
            Anchor(text.Object, 0, 0, 1, 1, 26, withHint ? 48 : 14, 26, 14);
            if (withHint)
            {
                var hint = Label(panel.Object, "Hint", TapToContinue, 22, Gold, TextAnchor.MiddleRight);
                hint.RaycastTarget = false;
                Anchor(hint.Object, 0, 0, 1, 0, 26, 10, 26, -40);
            }
            panel.Object.SetActive(false);
            return panel.Object;
        }
    }
}
