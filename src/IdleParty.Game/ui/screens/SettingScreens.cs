/*
 * Asks and informs through two small popups, and changes settings or player data through a page
 * and a command popup. Each screen binds its buttons by name in OnAwake and fills its texts in
 * Init. SettingPage keeps no copy of the switch states: a click toggles through CommonFuncData,
 * then ChangeLanguageText redraws the switches from the player data. A language choice goes to
 * LocalizeText, whose change event leads back to the same redraw. CheatPopup passes its input to
 * Run, which parses it, acts on the player data or the GameManager and reports by toast.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Localization;
using IdleParty.Game.Player;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Data;
using IdleParty.Game.Flow;

namespace IdleParty.Game.Ui.Screens;

/// <summary>A yes/no question. Yes runs its action and leaves closing to it; no runs its action and closes.</summary>
public class ConfirmPopup : Popup
{
    public class Param
    {
        public string? title;
        public string? content;
        public Action? yesEvent;
        public Action? noEvent;
    }

    public UiText? _titleLabel, _contentLabel;
    public Param? _param;

    public override EUiPopup GetPopupType() => EUiPopup.ConfirmPopup;

    public override void OnAwake()
    {
        base.OnAwake();
        // A label that is already set is kept; only a missing one is looked up by its object name.
        _titleLabel ??= Find("TitleLabel")?.Object.GetComponent<UiText>();
        _contentLabel ??= Find("ContentLabel")?.Object.GetComponent<UiText>();
        BoostButtons.Bind(this, "Button_Yes", OnClickYesBtn);
        BoostButtons.Bind(this, "Button_No", OnClickNoBtn);
    }

    public override void Init(object[] param)
    {
        // An Init without a Param keeps the one from the last opening. If there has been none, the
        // labels stay untouched.
        _param = ParamOf<Param>(param) ?? _param;
        if (_param is null) return;
        WeaponTexts.SetText(_titleLabel, _param.title ?? "");
        WeaponTexts.SetText(_contentLabel, _param.content ?? "");
    }

    public void OnClickYesBtn() => _param?.yesEvent?.Invoke();

    public void OnClickNoBtn()
    {
        // The action runs before the popup closes, so an exception thrown in it would leave the
        // popup open.
        _param?.noEvent?.Invoke();
        OnBtnBack();
    }
}

/// <summary>A message (a text key) with one confirm button.</summary>
public class OneConfirmPopup : Popup
{
    public class Param
    {
        public Action? m_confirmAction;
        public string? m_content;
        /// <summary>False shows <see cref="m_content"/> as it is (a server's message, not a text key).</summary>
        public bool m_localize = true;
    }

    public Param? m_p;
    // Wired by its template, which runs before the component's first step.
    public UiText m_contentText = null!;

    public override EUiPopup GetPopupType() => EUiPopup.OneConfirmPopup;

    public override void OnAwake()
    {
        base.OnAwake();
        BoostButtons.Bind(this, "Button_Confirm", OnClickConfirm);
    }

    public override void Init(object[] param)
    {
        m_p = ParamOf<Param>(param) ?? m_p;
        // A null content becomes an empty text in both modes; only with m_localize set is it
        // looked up as a key.
        if (m_p is not null) WeaponTexts.SetText(m_contentText, m_p.m_localize ? LocalizeText.Get(m_p.m_content ?? "") : m_p.m_content ?? "");
    }

    public void OnClickConfirm()
    {
        m_p?.m_confirmAction?.Invoke();
        OnBtnBack();
    }
}

/// <summary>Music, sound effects, notifications and the text language; the policy popup; developer buttons.</summary>
public class SettingPage : Page
{
    /// <summary>
    /// The values double as indexes into _connectBtns, so None (-1) matches no button and every one
    /// gets the OFFCONNECT image.
    /// </summary>
    public enum ConnectType { None = -1, Google = 0, Faceboock = 1, Apple = 2, Max = 3 }

    public const string OFFCONNECT = "popupBtnConfirm";
    public const string ONCONNECT = "Btn_Blue01";

    public ConnectType m_connectSettingType = ConnectType.None;
    public Dropdown? languageTopDown;
    // Wired by its template, which runs before the component's first step.
    public UiText _bgmBtnText = null!, _efxSoundBtnText = null!, _notificationText = null!;
    public ImageAtlasSetter[] _connectBtns = Array.Empty<ImageAtlasSetter>();
    public SceneObject? _cheatObj, _datasaveObj;
    /// <summary>
    /// Matched to languageList by position. A shorter array is allowed: the languages past its end
    /// get no sprite.
    /// </summary>
    public Sprite[] languageSpriteList = Array.Empty<Sprite>();
    /// <summary>The languages offered: every language the texts are written in.</summary>
    public List<string> languageList = StringColumns.All.Select(c => StringColumns.LanguageOf(c).ToString()).ToList();
    /// <summary>
    /// Set once the dropdown has its options, so later Init calls only reselect the current
    /// language.
    /// </summary>
    public bool _isInitialized;

    /// <summary>
    /// Keeps the page to one subscription if OnAwake runs again, and tells OnDestroy whether there
    /// is one to remove.
    /// </summary>
    private bool _subscribed;
    /// <summary>
    /// True while Init fills the dropdown; OnValueChanged then ignores events, so filling is not
    /// taken for the player's choice.
    /// </summary>
    private bool _filling;

    private static OperationalDataManager Player => OperationalDataManager.Instance;

    public override EUiPage GetPageType() => EUiPage.SettingPage;

    public override void OnAwake()
    {
        base.OnAwake();
        HideTopBarButtons(back: true, quickMenu: true);
        BoostButtons.Bind(this, "Button_Close", OnBtnBack);
        BoostButtons.Bind(this, "Button_BgMusic", OnClickBgMusic);
        BoostButtons.Bind(this, "Button_EfxMusic", OnClickEfxMusic);
        BoostButtons.Bind(this, "Button_Notification", OnClickNotification);
        BoostButtons.Bind(this, "Button_Policy", OnClickPolicyPopup);
        BoostButtons.Bind(this, "Button_Cheat", OnClickOnCheatPoupup);
        BoostButtons.Bind(this, "Button_DataSave", OnClickDataSave);
        // The event's argument is dropped because OnValueChanged reads the selected index from the
        // dropdown itself.
        languageTopDown?.OnValueChanged.AddListener(_ => OnValueChanged());
        if (_subscribed) return;
        _subscribed = true;
        LocalizeText.changeLocalizeDel += OnLanguageChanged;
    }

    protected override void OnDestroy()
    {
        // The event is static and outlives the page; without this it would keep a destroyed page
        // reachable and go on calling it.
        if (_subscribed) LocalizeText.changeLocalizeDel -= OnLanguageChanged;
    }

    private void OnLanguageChanged(SystemLanguage _) => ChangeLanguageText();

    public override void Init(object[] param)
    {
        if (languageTopDown is not null)
        {
            _filling = true;
            if (!_isInitialized)
            {
                // Options are added in the order of languageList. OnValueChanged relies on this
                // when it uses the selected index to look the language up again.
                languageTopDown.Options.Clear();
                for (var i = 0; i < languageList.Count; i++)
                    languageTopDown.Options.Add(LanguageOption(languageList[i], i < languageSpriteList.Length ? languageSpriteList[i] : null));
                _isInitialized = true;
            }
            var current = LocalizeText.CurrentLanguage.ToString();
            // IndexOf gives -1 for a language that is not offered, and Max turns that into the
            // first option. Setting it without notification keeps this fallback from being saved
            // as a choice.
            languageTopDown.SetValueWithoutNotify(Math.Max(0, languageList.IndexOf(current)));
            _filling = false;
        }
        ChangeLanguageText();
        for (var i = 0; i < _connectBtns.Length; i++)
            _connectBtns[i]?.SetImage(i == (int)m_connectSettingType ? ONCONNECT : OFFCONNECT);
        // Index 0 is Google and index 2 is Apple in ConnectType. The length checks allow a
        // template that wires fewer buttons.
        if (_connectBtns.Length > 0) _connectBtns[0]?.Object.SetActive(true);
        if (_connectBtns.Length > 2) _connectBtns[2]?.Object.SetActive(false);
        // Both objects are hidden again on each Init, whatever state the template or an earlier
        // opening left them in.
        _cheatObj?.SetActive(false);
        _datasaveObj?.SetActive(false);
    }

    /// <summary>The text of the language's names, each written in its own language.</summary>
    public const string STR_KEY_LANGUAGE_NAME = "LANGUAGE_NAME";

    /// <summary>
    /// A language as its own speakers name it, in its own font: a player who chose a language they cannot
    /// read still finds their own in the list.
    /// </summary>
    public static DropdownOption LanguageOption(string name, Sprite? sprite)
    {
        // TryParse also accepts numbers, so "9999" would parse to a value with no name; IsDefined
        // rejects it. A name that fails either check is shown as written, without a font of its
        // own.
        if (!Enum.TryParse<SystemLanguage>(name, false, out var language) || !Enum.IsDefined(language))
            return new DropdownOption(name, sprite);
        return new DropdownOption(LocalizeText.Get(STR_KEY_LANGUAGE_NAME, language), sprite, LocalizeText.Get(language).Path);
    }

    /// <summary>Each switch shows its current state: "켜기" while on, "끄기" while off.</summary>
    public void ChangeLanguageText()
    {
        // All three are redrawn together because a language change alters the words even when no
        // switch has moved.
        ShowSwitch(_bgmBtnText, Player.IsBgMusicOn());
        ShowSwitch(_efxSoundBtnText, Player.IsSfxMusicOn());
        ShowSwitch(_notificationText, Player.IsNotificationOn());
    }

    // A switch says its state by its knob, check and colour too: green with the knob right while on.
    private static void ShowSwitch(UiText label, bool on)
    {
        WeaponTexts.SetText(label, StateText(on));
        // The button is found upwards from the label, so a label outside any button gets its text
        // but no knob or colour.
        if (label?.Object.GetComponentInParent<Button>() is { } button) UiSwitch.Show(button, label, on);
    }

    private static string StateText(bool on) => LocalizeText.Get(on ? CommonStaticDatas.STR_KEY_ON : CommonStaticDatas.STR_KEY_OFF);

    public void OnClickBgMusic()
    {
        // The toggle has to come first: the redraw reads the state back from the player data.
        CommonFuncData.ToggleBgMusic();
        ChangeLanguageText();
    }

    public void OnClickEfxMusic()
    {
        CommonFuncData.ToggleSfxMusic();
        ChangeLanguageText();
    }

    public void OnClickNotification()
    {
        CommonFuncData.ToggleNotification();
        ChangeLanguageText();
    }

    public void OnValueChanged()
    {
        // Leaves before the selection is read while Init is filling, or when there is nothing to
        // choose from.
        if (_filling || languageTopDown is null || languageTopDown.Options.Count == 0) return;
        var index = languageTopDown.Value;
        if (index < 0 || index >= languageList.Count) return;
        // The same check as in LanguageOption: an entry that is shown only by its raw name can be
        // selected but changes nothing.
        if (!Enum.TryParse<SystemLanguage>(languageList[index], false, out var language) || !Enum.IsDefined(language)) return;
        // Applies the language, then stores the choice. The switches are not redrawn from here but
        // by OnLanguageChanged, when LocalizeText raises its event.
        LocalizeText.SetCinfigLang(language);
        LocalizeText.SaveLanguageChoice(language);
    }

    public void OnClickPolicyPopup() => UiManager.Instance?.Push(EUiPopup.PolicyPopup, Array.Empty<object>());
    public void OnClickOnCheatPoupup() => UiManager.Instance?.Push(EUiPopup.CheatPopup, Array.Empty<object>());
    /// <summary>
    /// Without a GameManager the data is saved with stage 1.
    /// </summary>
    public void OnClickDataSave() => Player.SaveDatas(GameManager.Instance?.m_stage ?? 1);
    public void OnClickGuestToCustom() { }
}

/// <summary>
/// The developer console: "command.arg.arg" grants resources through the player data (gold.1000,
/// weapon.101.3, hero.2, chest.20001.5, stage.50, ...).
/// </summary>
public class CheatPopup : Popup
{
    public const string STR_HINT = "gold.1000 gem.100 soul.10 wcoin.10 weapon.ID.N hero.ID chest.ID.N emptyinven allweapon.N stage.N resetdungeoncount";
    public const string STR_WRONG = "올바른 입력어가 아닙니다.(ex)";

    // Wired by its template, which runs before the component's first step.
    public UiText _text = null!;
    public InputField? _InputField;

    /// <summary>
    /// One to thirty digits and nothing else, so a sign fails: "gold.-5" is refused while "gold.0"
    /// passes.
    /// </summary>
    private static readonly Regex Digits = new(@"^\d{1,30}$", RegexOptions.CultureInvariant);

    public override EUiPopup GetPopupType() => EUiPopup.CheatPopup;

    public override void OnAwake()
    {
        base.OnAwake();
        BoostButtons.Bind(this, "Button_Close", OnBtnBack);
        BoostButtons.Bind(this, "Button_DoCheat", OnClickDoCheat);
    }

    public override void Init(object[] param) => WeaponTexts.SetText(_text, STR_HINT);

    /// <summary>
    /// A missing field or text runs as an empty command, which matches no branch and shows the
    /// hint. The result is not used here.
    /// </summary>
    public void OnClickDoCheat() => Run(_InputField?.Text ?? "");

    /// <summary>Runs one command; returns whether it was understood and carried out.</summary>
    public bool Run(string input)
    {
        // Split returns at least one part, so parts[0] exists even for empty input. "weapon.101.3"
        // becomes "weapon", "101" and "3".
        var parts = (input ?? "").Trim().Split('.');
        var cmd = parts[0].ToLowerInvariant();
        var player = OperationalDataManager.Instance;
        // A missing argument is null, which Amount and Int both report as failure.
        string? Arg(int i) => i < parts.Length ? parts[i].Trim() : null;
        // For resources that may exceed an int: the digits go straight into a BigInteger, with v
        // left at its default on failure.
        bool Amount(int i, out BigInteger v) { var s = Arg(i); var ok = s is not null && Digits.IsMatch(s); v = ok && s is not null ? new BigInteger(s) : default; return ok; }
        // The digit check alone is not enough here: "3000000000" passes it but exceeds 2147483647,
        // so TryParse fails and the command is refused.
        bool Int(int i, out int v) { v = 0; var s = Arg(i); return s is not null && Digits.IsMatch(s) && int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v); }

        // Commands match by containing the word, and the first matching branch wins, so the order
        // of the branches is part of the behaviour. Check a new command word against those above
        // it.
        if (cmd.Contains("gold"))
        {
            // A bad argument ends the command with false and no toast; the wrong-input toast is
            // kept for input that no branch takes.
            if (!Amount(1, out var v)) return false;
            player.AddGold(v);
            Say(LocalizeText.Format("골드 {0} 개생성", v.ToString()));
        }
        else if (cmd.Contains("gem"))
        {
            if (!Amount(1, out var v)) return false;
            player.AddGem(v);
            Say(LocalizeText.Format("보석 {0} 개생성", v.ToString()));
        }
        else if (cmd.Contains("soul"))
        {
            if (!Amount(1, out var v)) return false;
            player.AddSoul(v);
            Say(LocalizeText.Format("소울 {0} 개생성", v.ToString()));
        }
        else if (cmd.Contains("wcoin"))
        {
            if (!Amount(1, out var v)) return false;
            player.AddWCoin(v);
            Say(LocalizeText.Format("무기코인 {0} 개생성", v.ToString()));
        }
        else if (cmd.Contains("weapon") && parts.Length >= 3)
        {
            // This branch needs three parts. That lets "allweapon.5", which also contains
            // "weapon", pass on to its own branch below, while "weapon.101" ends as wrong input.
            if (!Int(1, out var id) || !Int(2, out var count)) return false;
            // The id must exist in the weapon table before anything is added; the row also
            // supplies the name for the toast.
            var row = DataManager.Instance.FindData<WeaponData>(DataManager.KEY_WEAPON, id);
            if (row is null) return false;
            player.AddWeapon(id, count);
            Say(LocalizeText.Format("무기 {0} {1} 개생성", LocalizeText.Get(row.name), count));
        }
        else if (cmd.Contains("hero"))
        {
            // An id that is missing from the character table is refused before the player data is
            // touched.
            if (!Int(1, out var id) || DataManager.Instance.FindData<CharacterData>(DataManager.KEY_CHARACTER, id) is null) return false;
            player.AddHeroInfoUpdatePassive(id, 1, true);
            Say(LocalizeText.Format("영웅 {0} 생성", id));
        }
        else if (cmd.Contains("chest"))
        {
            if (!Int(1, out var id) || !Int(2, out var count)) return false;
            // The id is checked against the box table, although the chest itself goes into the bag
            // like other items. This branch shows no toast of its own.
            if (DataManager.Instance.FindData<BoxData>(DataManager.KEY_BOXDATA, id) is null) return false;
            player.AddInven(id, count, 0);
        }
        else if (cmd.Contains("emptyinven"))
        {
            player.EmptyInven();
            Say(LocalizeText.Get("가방 비움"));
        }
        else if (cmd.Contains("allweapon"))
        {
            if (!Int(1, out var count)) return false;
            // The count applies to each row of the table: "allweapon.3" adds three of every weapon
            // listed there.
            foreach (var w in DataManager.Instance.GetList<WeaponData>(DataManager.KEY_WEAPON)) player.AddWeapon(w.nId, count);
            Say(LocalizeText.Format("모든무기 {0}개 생성", count));
        }
        else if (cmd.Contains("stage"))
        {
            // The move is made by the running GameManager, so without one the command fails even
            // with a valid number.
            if (!Int(1, out var stage) || GameManager.Instance is not { } gm) return false;
            gm.MoveToStage(stage);
            Say(LocalizeText.Format("스테이지 {0} 이동", stage));
        }
        else if (cmd.Contains("resetdungeoncount"))
        {
            player.ResetWCoinDungeonEntranceCount();
            Say(LocalizeText.Get("리셋 던전 카운트"));
        }
        else
        {
            // Shows the translated error followed by the command list, which is the same in every
            // language.
            Say(LocalizeText.Get(STR_WRONG) + " " + STR_HINT);
            return false;
        }
        // Reached only by a branch that did its work, since each refusal has already returned
        // false.
        return true;
    }

    /// <summary>Texts here are already in the player's language (filled in), so the toast shows them as they are.</summary>
    private static void Say(string text) => PlayerToasts.Current.ShowLocalized(text);
}
