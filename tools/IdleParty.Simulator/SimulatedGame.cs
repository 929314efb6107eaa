using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Simulator;

/// <summary>How a simulated player plays.</summary>
public enum Policy
{
    /// <summary>Follows the tutorials, then only keeps automatic level-up running (renewed by the free video).</summary>
    Idle,
    /// <summary>
    /// Follows the tutorials and keeps automatic level-up running, and besides: claims achievements, opens
    /// chests, buys the cheapest hero level with gold, the cheapest grade or skill level with souls, upgrades
    /// and equips weapons with weapon coins (once the tutorials that spend coins and souls have come),
    /// rebirths when the run has stalled and the souls are worth it, and spends the day's weapon-dungeon
    /// entries at the end of a run.
    /// </summary>
    Active,
}

/// <summary>One simulated minute of one game.</summary>
public sealed class MinuteSample
{
    public int Minute { get; init; }
    public string Mode { get; init; } = "";
    public int Stage { get; init; }
    public int BestStage { get; init; }
    public string Gold { get; init; } = "0";
    public double GoldLog10 { get; init; }
    /// <summary>Gold earned in this minute (kills, the slime, chests; spending not subtracted), as text and log10.</summary>
    public string GoldIncome { get; init; } = "0";
    public double GoldIncomeLog10 { get; init; }
    public string Gems { get; init; } = "0";
    public string Souls { get; init; } = "0";
    public string WeaponCoins { get; init; } = "0";
    public Dictionary<int, int> HeroLevels { get; init; } = new();
    public Dictionary<int, int> HeroGrades { get; init; } = new();
    public string Power { get; init; } = "0";
    public double PowerLog10 { get; init; }
    public int Rebirths { get; init; }
    public int TutorialSequence { get; init; }
    public bool AutoLevelUp { get; init; }
    /// <summary>What the player bought or did in this minute, by kind, with a count.</summary>
    public Dictionary<string, int> Purchases { get; init; } = new();
}

/// <summary>
/// One real game on its own engine host, booted as a new guest in a throw-away folder and played by a
/// <see cref="Policy"/> through the screens' own actions (the buttons a player taps and the popups they
/// open), one simulated minute at a time.
/// </summary>
public sealed class SimulatedGame : IDisposable
{
    public const int FramesPerMinute = 3600;
    /// <summary>The player looks at the screen and decides every this many frames (half a second).</summary>
    private const int DecideEvery = 30;

    public int Seed { get; }
    public Policy Policy { get; }
    public List<MinuteSample> Minutes { get; } = new();
    public int Rebirths { get; private set; }

    private readonly HeadlessHost _run;
    private readonly string _folder;
    private readonly Dictionary<string, int> _bought = new();
    private BigInteger _lastGold;
    private Subscription? _goldListener;
    private BigInteger _income;
    private long _frame;
    private int _runBest, _runBestMinute, _lastRebirthSouls, _dungeonBest, _dungeonBestMinute;

    private static OperationalDataManager Player => OperationalDataManager.Instance;

    public SimulatedGame(int seed, Policy policy, DateTime startUtc)
    {
        Seed = seed;
        Policy = policy;
        _folder = Path.Combine(Path.GetTempPath(), $"idleparty-sim-{policy}-{seed}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(_folder);
        _run = new HeadlessHost(HeadlessHost.DefaultFrameTime, seed, startUtc);
        _run.Host.MakeCurrent();
        GameBoot.Configure(_run.Host, new BootOptions { Guest = true, Headless = true, DataFolder = _folder, Profile = "sim" });
        _lastGold = Player.GetGold();
        _goldListener = GameManager._updateGoldDel.Listen(OnGold);
    }

    public EngineHost Host => _run.Host;

    private void OnGold(BigInteger now)
    {
        if (now > _lastGold) _income += now - _lastGold;
        _lastGold = now;
    }

    /// <summary>Plays one minute and records it.</summary>
    public MinuteSample PlayMinute()
    {
        using var scope = _run.Host.Enter();
        for (var f = 0; f < FramesPerMinute; f++)
        {
            _run.Step();
            _frame++;
            if (_frame % 3 == 0) AnswerTutorial();
            if (_frame % DecideEvery == 0)
            {
                CountRebirths();
                Decide();
            }
        }
        var sample = Sample();
        Minutes.Add(sample);
        _income = default;
        _bought.Clear();
        return sample;
    }

    private int MinuteNow => (int)(_frame / FramesPerMinute);

    private int _lastLevelSum;

    /// <summary>
    /// Every rebirth, the tutorial's and the dungeon's way out among them: the party's levels all fall back
    /// to 1 (a rebirth leaves no gold to buy one with before the next look).
    /// </summary>
    private void CountRebirths()
    {
        var deck = Player.GetDeck() ?? [];
        var sum = deck.Sum(id => Player.GetHeroInfo(id)?._level ?? 1);
        if (_lastLevelSum > deck.Count && sum == deck.Count)
        {
            Rebirths++;
            // A new run: its stall is measured from now (the tutorial's rebirth is not made by Rebirth below).
            _runBest = 0;
            _runBestMinute = MinuteNow;
        }
        _lastLevelSum = sum;
    }

    // ---- the tutorials: a player does what each step asks ----

    private static void AnswerTutorial()
    {
        var manager = TutorialManager.Instance;
        var gm = GameManager.Instance;
        if (manager is null || gm is null || !gm.IsStarted || !manager.isOn) return;
        TutorialUiManager.Current?.m_curCtrl?.AnswerAsPlayer();
    }

    private static bool TutorialBusy => TutorialManager.Instance is { isOn: true };

    // ---- decisions ----

    private void Decide()
    {
        var gm = GameManager.Instance;
        if (gm is null || !gm.IsStarted || TutorialBusy) return;
        var ui = UiManager.Instance;
        if (ui is null) return;
        // A video playing is watched to its end.
        if (RewardedAds.Instance?.Service is LocalVideoAdService { IsShowing: true }) return;
        // Reward and new-hero popups are read and closed, as a player does.
        CloseTopPopups(ui);
        KeepAutoLevelUp(gm, ui);
        if (Policy == Policy.Idle) return;

        // The weapon, grade and skill tutorials spend the coins and souls they teach with: a player keeps
        // them until those tutorials have come, or the tutorials would wait for goods already spent.
        var tutorial = Player.GetTutorialSequence();
        if (_frame % (DecideEvery * 20) == 0)
        {
            ClaimAchievements(ui);
            OpenChests(ui);
            if (tutorial > TutorialTargets.WeaponTutorial) SpendWeaponCoins(ui);
        }
        if (tutorial > TutorialTargets.SlimeSkillTutorial) SpendSouls(ui);
        SpendGold(gm);
        if (gm.IsBattleState()) ConsiderRebirth(gm, ui);
    }

    private static void CloseTopPopups(UiManager ui)
    {
        for (var i = 0; i < 4 && ui.GetLastPopup() is { } top; i++) top.OnBtnBack();
        for (var i = 0; i < 4 && ui.GetLastPage() is { } page && page is not InGamePage; i++) page.OnBtnBack();
    }

    private void Count(string kind, int n = 1)
    {
        _bought.TryGetValue(kind, out var had);
        _bought[kind] = had + n;
    }

    /// <summary>Automatic level-up lapsed: the popup's free video renews it (after the tutorial has given it once).</summary>
    private void KeepAutoLevelUp(GameManager gm, UiManager ui)
    {
        if (gm.IsAutoLevelUp() || Player.GetTutorialSequence() <= AutoLevelUpPopup.TutorialStep) return;
        if (ui.Push(EUiPopup.AutoLevelUpPopup) is AutoLevelUpPopup popup)
        {
            popup.OnClickAutoLevelUpType1();
            Count("auto level-up (video)");
            // The video overlay plays over the popup; the popup is closed once it ends (CloseTopPopups).
        }
    }

    private void ClaimAchievements(UiManager ui)
    {
        if (!Player.GetHaveSuccessAchievementList()) return;
        if (ui.Push(EUiPopup.AchievementPopup) is AchievementPopup popup)
        {
            popup.OnClickReceiveAllAchievementReward();
            popup.OnBtnBack();
            Count("achievements claimed");
        }
    }

    private void OpenChests(UiManager ui)
    {
        if (!Player.HaveInvenItem()) return;
        var page = InGamePage.Instance;
        if (page is null) return;
        page.OpenInven();
        var bag = page.Object.GetComponentsInChildren<Inven>(true).FirstOrDefault();
        if (bag is null) { page.CloseInven(); return; }
        var chests = (Player.GetInvenList() ?? Array.Empty<LocalInvenItemInfo>()).Sum(i => i._count);
        bag.OnClickReceiveAllItem();
        Count("chests opened", chests);
        CloseTopPopups(ui);
    }

    /// <summary>The cheapest soul upgrade of the party, bought while it is affordable: a grade or a skill level.</summary>
    private void SpendSouls(UiManager ui)
    {
        for (var guard = 0; guard < 10; guard++)
        {
            var souls = Player.GetSoul();
            (BigInteger Cost, Action Buy, string Kind)? best = null;
            foreach (var id in Player.GetDeck() ?? [])
            {
                var info = Player.GetHeroInfo(id);
                if (info is null) continue;
                var cost = CommonFuncUnit.GetGradeCost(info._grade);
                if (!CommonFuncUnit.IsMaxGrade(info._grade) && cost >= BigInteger.Zero && cost <= souls && (best is null || cost < best.Value.Cost))
                {
                    var hero = id;
                    best = (cost, () => BuyGrade(ui, hero), "grade-up");
                }
                foreach (var skill in SkillsOf(id))
                {
                    var c = skill._type == SKILL_KIND.PASSIVE ? CommonFuncUnit.GetPassiveLvUpCost(skill._id, skill._lv) : CommonFuncUnit.GetActiveLvUpCost(skill._id, skill._lv);
                    if (c <= BigInteger.Zero || c > souls || skill._lv >= info._grade || !CommonFuncUnit.IsHoldingSkill(skill)) continue;
                    if (best is null || c < best.Value.Cost)
                    {
                        var s = skill;
                        var hero = id;
                        best = (c, () => BuySkill(ui, hero, s), "skill level");
                    }
                }
            }
            if (best is null) return;
            var before = Player.GetSoul();
            best.Value.Buy();
            if (Player.GetSoul() >= before) return; // the screen refused: nothing more to try this time
            Count(best.Value.Kind);
        }
    }

    private static IEnumerable<SkillInfo> SkillsOf(int heroId) =>
        (Player.GetActiveList(heroId) ?? new List<SkillInfo>()).Concat(Player.GetPassiveList(heroId) ?? new List<SkillInfo>());

    private static void BuyGrade(UiManager ui, int heroId)
    {
        if (ui.Push(EUiPopup.HeroUpgradePopup, new HeroUpgradePopup.Param { heroId = heroId }) is not HeroUpgradePopup popup) return;
        popup.OnClickUpgradeHero();
        popup.OnBtnBack();
    }

    private static void BuySkill(UiManager ui, int heroId, SkillInfo skill)
    {
        ui.Push(EUiPage.UpgradePage, new UpgradePage.Param { cate = UpgradePage.Cate.Hero });
        var page = UpgradePage.Top;
        if (page is null) return;
        page.OnClickSelectHero(heroId);
        page.OnClickUpgradeSkill(skill);
        CloseTopPopups(ui);
    }

    /// <summary>The cheapest hero level of the party on the battle screen's hero icons, while gold lasts.</summary>
    private void SpendGold(GameManager gm)
    {
        var icons = InGamePage.Instance?.Object.GetComponentsInChildren<HeroIcon>()
            .Where(i => i._data is not null && i.Object.ActiveInHierarchy).ToList();
        if (icons is null || icons.Count == 0) return;
        for (var guard = 0; guard < 50; guard++)
        {
            // Every icon in the list shows a hero (filtered above).
            var cheapest = icons.MinBy(i => gm.GetHeroCost(i._data!.nId));
            if (cheapest?._data is not { } hero || Player.GetGold() < gm.GetHeroCost(hero.nId)) return;
            var level = Player.GetHeroInfo(hero.nId)?._level ?? 0;
            cheapest.OnClickLevelUp();
            if ((Player.GetHeroInfo(hero.nId)?._level ?? 0) == level) return;
            Count("hero level");
        }
    }

    /// <summary>Owned weapons: the best of each hero is equipped, and levels are bought while coins and copies last.</summary>
    private void SpendWeaponCoins(UiManager ui)
    {
        var weapons = Player.GetWeaponList();
        if (weapons is null || weapons.Count == 0) return;
        foreach (var id in Player.GetDeck() ?? [])
        {
            var owned = CommonFuncUnit.GetWeaponDatas(id).Where(w => (Player.LoadWeapon(w.nId)?._lv ?? 0) > 0).OrderByDescending(w => w.Grade).FirstOrDefault();
            if (owned is null) continue;
            var hero = Player.GetHeroInfo(id);
            if (hero is not null && hero._equipedWeaponId != owned.nId)
            {
                ui.Push(EUiPage.UpgradePage, new UpgradePage.Param { cate = UpgradePage.Cate.Weapon });
                var page = UpgradePage.Top;
                if (page is not null)
                {
                    page.OnClickSelectHero(id);
                    page.OnClickWeaponCell(owned.nId);
                    page.DoEquip();
                    Count("weapon equipped");
                }
                CloseTopPopups(ui);
            }
        }
        foreach (var (id, owned) in weapons.ToList())
        {
            var info = owned;
            if (info is null || info._lv <= 0) continue;
            for (var guard = 0; guard < 10; guard++)
            {
                if (info._lv + 1 >= CommonFuncUnit.GetWeaponMaxLevel(id)) break;
                if (CommonFuncUnit.GetWeaponUpgradeCheckType(id) != CommonFuncUnit.WeaponUpgradeCheckType.CanUpgrade) break;
                if (ui.Push(EUiPopup.WeaponUpgradePopup, new WeaponUpgradePopup.Param { id = id, weapons = new List<WeaponInfo> { info } }) is not WeaponUpgradePopup popup) break;
                var before = Player.LoadWeapon(id)?._lv ?? 0;
                popup.OnClickUpgrade();
                popup.OnBtnBack();
                CloseTopPopups(ui);
                if ((Player.LoadWeapon(id)?._lv ?? 0) == before) break;
                Count("weapon level");
                if (Player.LoadWeapon(id) is not { } now) break;
                info = now;
            }
        }
    }

    /// <summary>
    /// A run has stalled when its best stage has not risen for <see cref="StallMinutes"/> minutes. A stalled
    /// run is reborn when the souls it pays are worth it: at least a quarter more than the last rebirth paid,
    /// or enough with the souls held for the cheapest grade of the party. A stalled run that is not worth a
    /// rebirth yet spends a weapon-dungeon entry of the day when one is left (the dungeon pays weapon coins
    /// and chests; leaving it, after 2 minutes without progress there, is a rebirth).
    /// </summary>
    public const int StallMinutes = 3;

    /// <summary>The tutorial that teaches the rebirth.</summary>
    public const int RebirthTutorial = 12;

    private void ConsiderRebirth(GameManager gm, UiManager ui)
    {
        var mode = Player.GetInGameMode();
        var minute = MinuteNow;
        if (mode == InGameMode.WeaponDungeon)
        {
            if (gm.m_stage > _dungeonBest) { _dungeonBest = gm.m_stage; _dungeonBestMinute = minute; }
            if (minute - _dungeonBestMinute < 2) return;
            Rebirth(gm, ui, "left the dungeon (rebirth)");
            return;
        }
        if (gm.m_stage > _runBest) { _runBest = gm.m_stage; _runBestMinute = minute; }
        if (!gm.CanRebirth() || minute - _runBestMinute < StallMinutes) return;
        // A new player learns the rebirth from its tutorial and does not rebirth before it.
        if (Player.GetTutorialSequence() <= RebirthTutorial) return;
        var souls = GameManager.GetReBirthSoul(gm.m_stage);
        var cheapestGrade = (Player.GetDeck() ?? []).Select(id => CommonFuncUnit.GetGradeCost(Player.GetHeroInfo(id)?._grade ?? 1))
            .Where(c => c > BigInteger.Zero).DefaultIfEmpty(new BigInteger(int.MaxValue)).Min();
        var worth = souls.ToInt() >= _lastRebirthSouls * 5 / 4 || souls + Player.GetSoul() >= cheapestGrade;
        if (worth)
        {
            _lastRebirthSouls = souls.ToInt();
            Rebirth(gm, ui, "rebirth");
            return;
        }
        if (Player.GetWCoinDungeonEntranceCount() <= 0 || ui.Push(EUiPopup.DungeonPopup) is not DungeonPopup dungeon) return;
        dungeon.OnClickOpenWeaponDungeon();
        if (dungeon._ask is not null)
        {
            dungeon.EnterWeaponDungeon();
            _dungeonBest = 0;
            _dungeonBestMinute = minute;
            Count("entered the weapon dungeon");
        }
        CloseTopPopups(ui);
    }

    private void Rebirth(GameManager gm, UiManager ui, string kind)
    {
        if (ui.Push(EUiPopup.RebirthPopup) is not RebirthPopup popup) return;
        popup.OnClickRebirth();
        CloseTopPopups(ui);
        _runBest = 0;
        _runBestMinute = MinuteNow;
        Count(kind);
    }

    // ---- the record ----

    private MinuteSample Sample()
    {
        var gm = GameManager.Instance;
        var levels = new Dictionary<int, int>();
        var grades = new Dictionary<int, int>();
        var power = BigInteger.Zero;
        foreach (var id in Player.GetDeck() ?? [])
        {
            var info = Player.GetHeroInfo(id);
            if (info is null) continue;
            levels[id] = info._level;
            grades[id] = info._grade;
            power += CommonFuncUnit.GetHeroPower(id, info._grade, info._level);
        }
        var gold = Player.GetGold();
        return new MinuteSample
        {
            Minute = MinuteNow,
            Mode = Player.GetInGameMode().ToString(),
            Stage = gm?.m_stage ?? 0,
            BestStage = Player.GetBestClearStage(InGameMode.Normal),
            Gold = gold.ToString() ?? "0",
            GoldLog10 = Log10(gold),
            GoldIncome = _income.ToString(),
            GoldIncomeLog10 = Log10(_income),
            Gems = Player.GetGem().ToString(),
            Souls = Player.GetSoul().ToString(),
            WeaponCoins = Player.GetWCoin().ToString(),
            HeroLevels = levels,
            HeroGrades = grades,
            Power = power.ToString(),
            PowerLog10 = Log10(power),
            Rebirths = Rebirths,
            TutorialSequence = Player.GetTutorialSequence(),
            AutoLevelUp = gm?.IsAutoLevelUp() ?? false,
            Purchases = new Dictionary<string, int>(_bought),
        };
    }

    /// <summary>log10 of a big number (0 for values below 1), from its digits.</summary>
    public static double Log10(BigInteger value)
    {
        var text = value.ToString();
        var dot = text.IndexOf('.');
        if (dot >= 0) text = text[..dot];
        if (text.StartsWith('-') || text == "0") return 0;
        var lead = text.Length > 15 ? text[..15] : text;
        return Math.Log10(double.Parse(lead, System.Globalization.CultureInfo.InvariantCulture)) + (text.Length - lead.Length);
    }

    public void Dispose()
    {
        using (_run.Host.Enter()) _goldListener?.Dispose();
        _run.Dispose();
        try { Directory.Delete(_folder, true); }
        catch (IOException e) { Console.Error.WriteLine($"warning: could not remove {_folder}: {e.Message}"); }
    }
}
