using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Data;
using IdleParty.Game.Localization;
using IdleParty.Game.Player;
using IdleParty.Game.Ui.Framework;

namespace IdleParty.Game.Ui.Screens;

/// <summary>
/// Asks for the agreement to the privacy policy and the terms of use. Opening a policy's text counts as
/// agreeing to it; confirm records the agreement once both are given, and asks for them otherwise.
/// </summary>
public class PolicyPopup : Popup
{
    /// <summary>Opacity of the confirm button while an agreement is missing.</summary>
    public const float NotReadyAlpha = 0.5f;

    /// <summary>The captions of the two policies, one object per policy text language (by language index).</summary>
    public SceneObject[] _policy1Lang = Array.Empty<SceneObject>();
    public SceneObject[] _policy2Lang = Array.Empty<SceneObject>();
    /// <summary>The confirm button's group: opaque once both policies are agreed to.</summary>
    public CanvasGroup? _checkBtnImage;
    public SceneObject? _personalAgreeMrak, _useAgreeMrak;
    public bool _isPersonalAgree, _isUseAgree;

    private static OperationalDataManager Player => OperationalDataManager.Instance;

    public override EUiPopup GetPopupType() => EUiPopup.PolicyPopup;

    public override void OnAwake()
    {
        base.OnAwake();
        BoostButtons.Bind(this, "Button_PersonalPolicy", OnClickPersonalPolicy);
        BoostButtons.Bind(this, "Button_UsePolicy", OnClickUsePolicy);
        BoostButtons.Bind(this, "Button_Confirm", OnClickConfirm);
    }

    public override void Init(object[] param)
    {
        var index = PolicyTexts.CurrentLanguageIndex;
        ShowOnly(_policy1Lang, index);
        ShowOnly(_policy2Lang, index);
        var agreed = Player.GetPolicyCheck();
        _isPersonalAgree = agreed;
        _isUseAgree = agreed;
        Refresh();
    }

    /// <summary>Shows the object of one index and hides the others.</summary>
    internal static void ShowOnly(SceneObject[] objects, int index)
    {
        for (var i = 0; i < objects.Length; i++) objects[i]?.SetActive(i == index);
    }

    public bool IsReady => _isPersonalAgree && _isUseAgree;

    private void Refresh()
    {
        _personalAgreeMrak?.SetActive(_isPersonalAgree);
        _useAgreeMrak?.SetActive(_isUseAgree);
        if (_checkBtnImage is not null) _checkBtnImage.Alpha = IsReady ? 1f : NotReadyAlpha;
    }

    public void OnClickPersonalPolicy()
    {
        _isPersonalAgree = true;
        Refresh();
        OpenDetail(ePolicyType.personalPolicy);
    }

    public void OnClickUsePolicy()
    {
        _isUseAgree = true;
        Refresh();
        OpenDetail(ePolicyType.useinfoPolicy);
    }

    private static void OpenDetail(ePolicyType type) =>
        UiManager.Instance?.Push(EUiPopup.PolicyDetailPopup, new object[] { new PolicyDetailPopup.Param { _ePolicyType = type } });

    public void OnClickConfirm()
    {
        if (!IsReady)
        {
            UiManager.Instance?.OpenToast(CommonStaticDatas.STR_KEY_PRESS_AGREE, false);
            return;
        }
        Player.SetPolicyCheck();
        OnBtnBack();
    }
}

/// <summary>The text of one policy in the player's language, in its own scroll view.</summary>
public class PolicyDetailPopup : Popup
{
    public class Param
    {
        public ePolicyType _ePolicyType;
    }

    /// <summary>The privacy policy's and the terms' text objects, one per policy text language.</summary>
    public PolicyTextBlock[] _policyObj = Array.Empty<PolicyTextBlock>();
    public PolicyTextBlock[] _useinfoObj = Array.Empty<PolicyTextBlock>();
    /// <summary>One scroll view per policy type.</summary>
    public ScrollRect[] _scrollView = Array.Empty<ScrollRect>();
    public UiText? _titleLabel;
    public Param? _p;

    /// <summary>Captions of the two policies in the string table.</summary>
    public const string STR_PERSONAL_POLICY = "개인정보 처리방침";
    public const string STR_USE_POLICY = "이용약관";

    public override EUiPopup GetPopupType() => EUiPopup.PolicyDetailPopup;

    public override void OnAwake()
    {
        base.OnAwake();
        BoostButtons.Bind(this, "Button_Close", OnBtnBack);
        BoostButtons.Bind(this, "Button_Confirm", OnBtnBack);
    }

    public override void Init(object[] param)
    {
        // Opened without a policy (a developer's push), it shows the privacy policy.
        _p = ParamOf<Param>(param) ?? _p ?? new Param();
        var type = (int)_p._ePolicyType;
        for (var i = 0; i < _scrollView.Length; i++) _scrollView[i]?.Object.SetActive(i == type);
        var blocks = _p._ePolicyType == ePolicyType.useinfoPolicy ? _useinfoObj : _policyObj;
        var index = PolicyTexts.CurrentLanguageIndex;
        for (var i = 0; i < blocks.Length; i++) blocks[i]?.Object.SetActive(i == index);
        if (_titleLabel?.Object.GetComponent<LocalizedLabel>() is { } title)
        {
            title.Key = _p._ePolicyType == ePolicyType.useinfoPolicy ? STR_USE_POLICY : STR_PERSONAL_POLICY;
            title.Repaint();
        }
        if (index >= blocks.Length || type >= _scrollView.Length || _scrollView[type] is not { } scroll) return;
        var shown = blocks[index];
        shown.Fill();
        scroll.Content = shown.Object.Rect();
        scroll.StopMovement();
        // Each opening starts at the top of the text.
        shown.Object.WidgetRect().AnchoredPosition = System.Numerics.Vector2.Zero;
    }

    /// <summary>The scroll view shown now and the text object it scrolls.</summary>
    public (ScrollRect? view, PolicyTextBlock? text) Shown =>
        (_scrollView.FirstOrDefault(s => s is not null && s.Object.ActiveSelf),
         _policyObj.Concat(_useinfoObj).FirstOrDefault(b => b is not null && b.Object.ActiveInHierarchy));
}

/// <summary>
/// The text object of one policy in one language: a column of paragraph labels, made from the shipped text
/// the first time it is shown.
/// </summary>
public class PolicyTextBlock : Component
{
    public ePolicyType PolicyType;
    public int LanguageIndex;
    public float BodySize = UiStyle.Size.Body;
    public float HeadingSize = UiStyle.Size.Title;
    public UiColor BodyColor = UiStyle.TextDark;
    public UiColor HeadingColor = UiColor.FromBytes(0x1F, 0x4E, 0x8C);

    /// <summary>The text shown, once filled.</summary>
    public PolicyDocument? Document { get; private set; }

    public void Fill()
    {
        if (Document is not null) return;
        Document = PolicyTexts.Get(PolicyType, LanguageIndex);
        var n = 0;
        foreach (var p in Document.Paragraphs)
        {
            var label = ScreenKit.Label(Object, (p.IsHeading ? "Heading" : "Paragraph") + n++, p.Text,
                p.IsHeading ? HeadingSize : BodySize, p.IsHeading ? HeadingColor : BodyColor, TextAnchor.UpperLeft, localize: false);
            label.Ellipsis = false;
            label.LineSpacing = p.IsHeading ? 1.05f : 1.15f;
        }
    }
}
