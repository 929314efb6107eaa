using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Tutorial;

/// <summary>
/// Marks a screen element that tutorial steps can point at: at creation it registers its own rectangle
/// under its key. A list cell that shows different things over time changes its key with <see cref="SetKey"/>.
/// </summary>
public class TutorialFocusTarget : Component
{
    public enum Targets
    {
        None = 0,
        InvenMenu = 1, InvenReceiveAllButton = 2, PopupnReceiveAllButton = 3, WeaponMenu = 4, SelectWeaponIcon = 5,
        EquipWeapon = 6, OpenUpgradeWeapon = 7, PopupUpgradeWeapon = 8, CloseUpgradeWeapon = 9, UpgradeCheckWeaponIcon = 10,
        CloseUpgradePage = 11, HeroIconLevelUp = 12, OpenSpeedUpPopup = 13, SpeedUpUseAD = 14, CloseSpeedUpPopup = 15,
        HeroMenu = 16, HeroIconInUpgradePageScroll = 17, ResearchIconInUpgradePage = 18, PartyOutIn = 19, IdolIconInUpgradePage = 20,
        OpenAutoLevelUpPopup = 21, AutoLevelUpUseAD = 22, CloseAutoLevelUpPopup = 23, MenuRebirth = 24, DoRebirth = 25,
        OpenHeroUpgradePopup = 26, HeroUpgrade = 27, CloseHeroUpgradePopup = 28, UpgradeSlimeActiveSkill = 29, UpgradeSlimePassiveSkill = 30,
    }

    public Targets m_key;
    public RectTransform? m_target;

    protected override void OnCreate()
    {
        m_target = Object.Rect();
        Register();
    }

    protected override void OnDestroy() => Unregister();

    /// <summary>Moves the registration to another key (None: not a target now); a list cell takes its key over from the cell that showed the row before.</summary>
    public void SetKey(Targets key, bool takeOver = false)
    {
        if (key != m_key) Unregister();
        m_key = key;
        m_target ??= Object.Rect();
        Register(takeOver);
    }

    private void Register(bool takeOver = false)
    {
        if (m_key != Targets.None && m_target is not null) TutorialManager.Instance?.AddFocusble(m_key, m_target, takeOver);
    }

    private void Unregister()
    {
        if (m_key != Targets.None && m_target is not null) TutorialManager.Instance?.RemoveFocusble(m_key, m_target);
    }

    /// <summary>Puts a target on an existing widget of a screen template.</summary>
    public static TutorialFocusTarget? Mark(SceneObject? widget, Targets key)
    {
        if (widget is null) return null;
        var t = widget.AddComponent<TutorialFocusTarget>();
        t.SetKey(key);
        return t;
    }
}
