using System.Globalization;
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Data;
using IdleParty.Game.Localization;
using IdleParty.Game.Player;
using IdleParty.Game.Content.Units;
using IdleParty.Game.Ui.Framework;

namespace IdleParty.Game.Content.Ui;

/// <summary>
/// One page packed with the game's own texts in a chosen language, to check the fonts: the hero portraits
/// with their names, a word at several sizes, button labels, stat and grade names, the fixed messages on
/// toast panels, skill descriptions with their values filled in, enemy names and a paragraph with colour
/// tags. Everything is looked up in the string table for that language (without changing the game's
/// current language) and drawn with that language's font, so a missing glyph, a missing row or a text too
/// long for its box shows at once. Nothing scrolls: the page is laid out top to bottom once.
/// </summary>
public static class TextGallery
{
    /// <summary>Name of the page's content object (every label of the gallery is below it).</summary>
    public const string ContentName = "TextGallery";

    private const float Width = 720, Left = 14, Inner = Width - 2 * Left;

    private static readonly string[] Toasts =
    {
        CommonStaticDatas.STR_KEY_PARTYISPULL, CommonStaticDatas.STR_KEY_LACK_GOLD, CommonStaticDatas.STR_KEY_MAX_GRADE,
        CommonStaticDatas.STR_KEY_SPEEDUP_MAX_TIME, CommonStaticDatas.STR_KEY_NETWORK_CONNECT_OUT, CommonStaticDatas.STR_KEY_ADD_INVEN,
    };

    private static readonly string[] Buttons = { "확인", "취소", "구매", "강화", "레벨업", "장착", "모두 받기", "광고 보고 2배 받기" };
    private static readonly string[] ButtonSprites = { "Btn_Blue01", "Btn_Gray01", "Btn_Green01", "Btn_Yellow01", "Btn_Purple01", "Btn_Blue01", "Btn_Green01", "Btn_Red01" };

    private static readonly (STATS Stat, string Value)[] Stats =
    {
        (STATS.HP, "12.5K"), (STATS.ATK, "1.2K"), (STATS.DEF, "340"), (STATS.CRIT, "12%"), (STATS.CPOW, "150%"),
        (STATS.HIT, "98%"), (STATS.DOD, "5%"), (STATS.ATTDELAY, "1.20"), (STATS.MOVSPD, "4.5"),
    };

    public static void Build(EngineHost host, string language)
    {
        var lang = LocalizeText.ParseLanguageName(language ?? "English", SystemLanguage.English);
        var font = FontFor(lang);
        string T(string key) => LocalizeText.Get(key, lang);

        var mgr = UiTemplates.SpawnRoot(host);
        mgr.Push(EUiPage.Page4, new Page4.Param { str = "texts" });
        var page = (mgr.GetLastPage() ?? throw new InvalidOperationException("the gallery page did not open")).Object;
        if (page.Transform.Find("Title")?.Object.GetComponent<UiText>() is { } title)
        {
            title.Text = $"{T("언어")}: {lang}";
            title.FontKey = font;
            title.FontSize = 36;
            title.Object.WidgetRect().Place(new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(460, 56));
        }
        var content = UiBuild.Stretch(page.AddChild(ContentName));
        var y = 100f;

        UiText Label(string text, float size, float x, float top, float w, float h, TextAnchor align = TextAnchor.UpperLeft, UiColor? color = null)
        {
            var t = UiBuild.Text(content, "Label", text, size, color ?? UiBuild.TextLight, align);
            t.FontKey = font;
            Place(t.Object, x, top, w, h);
            return t;
        }

        // A wrapped paragraph as tall as its lines; the cursor moves below it.
        UiText Paragraph(string text, float size, UiColor? color = null, float gap = 6)
        {
            var t = Label(text, size, Left, y, Inner, size * 1.3f, TextAnchor.UpperLeft, color);
            var h = MathF.Ceiling(t.PreferredHeight);
            Place(t.Object, Left, y, Inner, h);
            y += h + gap;
            return t;
        }

        // Heroes: the portraits (rendered from the models when a window is open) with their names.
        var heroes = HeroPortraits.Targets();
        var cell = Inner / Math.Max(1, heroes.Count);
        for (var i = 0; i < heroes.Count; i++)
        {
            var x = Left + i * cell;
            var img = UiBuild.Image(content, "Portrait" + heroes[i].Row.nId, heroes[i].SpriteName, null, new Vector2(86, 86));
            img.PreserveAspect = true;
            Place(img.Object, x + (cell - 86) / 2, y, 86, 86);
            // Names of two words may take two lines; one word shrinks to one line rather than leave a letter alone below.
            var text = T(heroes[i].Row.name);
            var name = Label(text, 18, x, y + 88, cell, 46, TextAnchor.UpperCenter);
            name.Wrap = text.Contains(' ');
            name.BestFit = true; name.MinSize = 11; name.MaxSize = 18;
        }
        y += 88 + 50;

        // One word at growing sizes.
        var word = T("골드");
        Paragraph(string.Join("  ", new[] { 14, 20, 28, 38, 52 }.Select(s => $"<size={s}>{word}</size>")), 20, UiAtlases.Palette.Gold, 8);

        // Button labels, two rows of four.
        const float bw = 166, bh = 62;
        for (var i = 0; i < Buttons.Length; i++)
        {
            var b = UiBuild.Button(content, "Btn" + i, ButtonSprites[i], T(Buttons[i]), new Vector2(bw, bh), null, null, 24);
            Place(b.Object, Left + (i % 4) * (bw + (Inner - 4 * bw) / 3), y + i / 4 * (bh + 8), bw, bh);
            if (b.Object.GetComponentInChildren<UiText>() is { } bLabel) bLabel.FontKey = font;
        }
        y += 2 * (bh + 8) + 6;

        // Stat names with values, then the weapon grades in their colours.
        var panel = UiBuild.Image(content, "StatsPanel", "panel_dark", null, Vector2.One);
        var statRows = (Stats.Length + 2) / 3;
        Place(panel.Object, Left - 6, y - 4, Inner + 12, statRows * 32 + 48);
        for (var i = 0; i < Stats.Length; i++)
        {
            var (stat, value) = Stats[i];
            var colW = Inner / 3;
            Label($"{T(stat.ToString())} <color=#f6c343>{value}</color>", 19, Left + 8 + (i % 3) * colW, y + 4 + i / 3 * 32, colW - 12, 30, TextAnchor.MiddleLeft)
                .BestFit = true;
        }
        y += statRows * 32 + 4;
        for (var g = 1; g <= 5; g++)
        {
            var c = CommonStaticDatas.GetWeaponGradeColor(g);
            var gl = Label(CommonStaticDatas.GetGradeString(g), 20, Left + (g - 1) * (Inner / 5), y, Inner / 5, 36, TextAnchor.MiddleCenter,
                new UiColor(c.X, c.Y, c.Z, 1));
            gl.BestFit = true; gl.MinSize = 11; gl.MaxSize = 20;
        }
        y += 36 + 14;

        // The fixed messages, each on a toast panel.
        foreach (var key in Toasts)
        {
            var text = key == CommonStaticDatas.STR_KEY_ADD_INVEN ? Format(T(key), T("황금 상자"), 3) : T(key);
            var bg = UiBuild.Image(content, "Toast", "toast_bg", null, Vector2.One);
            var t = Label(text, 20, Left + 16, y, Inner - 32, 40, TextAnchor.MiddleCenter);
            t.BestFit = true; t.MinSize = 12; t.MaxSize = 20;
            Place(bg.Object, Left, y, Inner, 40);
            y += 44;
        }
        y += 6;

        // Skill descriptions with their values: each hero's first skill, then a few party bonuses.
        var gold = "<color=#f6c343>";
        foreach (var s in FirstSkills())
            Paragraph($"{gold}{T(s.name)}</color>  {SkillText(s, lang)}", 19, null, 4);
        foreach (var p in SomePassives())
            Paragraph($"<color=#b48cff>{T(p.RealName)}</color>  {Format(T(p.RealDescription), CommonFunc.CalcurateHeroPassive(0, p, 1))}", 19, null, 4);
        y += 4;

        // Enemy names, and a sentence mixing colours and sizes.
        var enemies = DataManager.Instance.GetList<EnemyData>(DataManager.KEY_ENEMY).OrderBy(e => e.nId).Select(e => T(e._name)).Distinct();
        Paragraph(string.Join(" · ", enemies), 17, new UiColor(1, 0.72f, 0.72f, 1));
        var hero = heroes.Count > 1 ? T(heroes[1].Row.name) : "";
        Paragraph($"{Format(T("{0}의 레벨을 {1}까지 올리세요."), $"<color=#4cc26a>{hero}</color>", "<size=26><b>50</b></size>")} "
                  + $"<color=#e85555>{T("보스 등장!")}</color> {T("모든 영웅의 레벨이 오릅니다. 환생하면 초기화됩니다.")}", 19);
    }

    /// <summary>The font of a language (the Korean or Latin file when the language asset cannot be read).</summary>
    public static string FontFor(SystemLanguage lang)
    {
        try { return LocalizeText.Get(lang).Path; }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            return lang == SystemLanguage.Korean ? "fonts/IdleParty-Korean.ttf" : "fonts/IdleParty-Latin.ttf";
        }
    }

    /// <summary>Every label of the galleries built in a host: page titles and the labels below the content.</summary>
    public static IReadOnlyList<UiText> Labels(EngineHost host)
    {
        var list = new List<UiText>();
        foreach (var content in host.AllObjects().Where(o => o.Name == ContentName).ToList())
        {
            if (content.Transform.Parent?.Find("Title")?.Object.GetComponent<UiText>() is { } title) list.Add(title);
            list.AddRange(content.GetComponentsInChildren<UiText>(true));
        }
        return list;
    }

    private static void Place(SceneObject o, float x, float top, float w, float h) =>
        o.WidgetRect().Place(new Vector2(0, 1), new Vector2(x, -top), new Vector2(w, h));

    private static IEnumerable<ActiveData> FirstSkills() =>
        DataManager.Instance.GetList<ActiveData>(DataManager.KEY_ACTIVE)
            .Where(a => a._charIdx is >= HeroPortraits.FirstHero and <= HeroPortraits.LastHero)
            .GroupBy(a => a._charIdx).OrderBy(g => g.Key)
            .Select(g => g.OrderBy(a => a._seqNo).First());

    private static IEnumerable<PassiveData> SomePassives() =>
        DataManager.Instance.GetList<PassiveData>(DataManager.KEY_PASSIVE).OrderBy(p => p.nId).Where((_, i) => i % 7 == 3).Take(3);

    /// <summary>A skill's description with its values at level 1, worked out from the skill's own row as the upgrade screen does.</summary>
    private static string SkillText(ActiveData s, SystemLanguage lang)
    {
        var text = LocalizeText.Get(s._description, lang);
        float P(int i) => i >= 0 && i < s._prams.Count ? s._prams[i] : 0;
        var v = s._value_Level;
        var value = s.nId switch
        {
            1 or 7 or 8 or 9 or 11 or 12 or 13 or 14 => P(s._prams.Count - 1) + v,
            2 => P(1) + P(1) * v,
            3 => P(0) + P(0) * v,
            10 => P(2) + v,
            15 => s._coolTime - P(0),
            _ => P(0) + v,
        };
        return s.nId switch
        {
            25 => Format(text, s._coolTime, 120),
            26 => Format(text, P(0), P(1), P(2), 1, 3),
            _ => Format(text, MathF.Round(value, 2)),
        };
    }

    /// <summary>Formats like the screens do; a translation with a broken placeholder shows as it is.</summary>
    private static string Format(string text, params object[] args)
    {
        try { return string.Format(CultureInfo.InvariantCulture, text, args); }
        catch (FormatException) { return text; }
    }
}
