using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Ui.Framework;

namespace IdleParty.Game.Tutorial;

/// <summary>The widget root's tutorial layer: tutorial templates are placed under it, above every page and popup.</summary>
public class TutorialUiManager : Component
{
    public Transform? m_tutorialDimmer;
    public Image? m_tutorialImage;
    /// <summary>The last started tutorial.</summary>
    public TutorialUIController? m_curCtrl;

    /// <summary>The tutorial layer of the current game's widget root.</summary>
    public static TutorialUiManager? Current => UiManager.Instance?._tutorialUiManager as TutorialUiManager;

    protected override void OnCreate()
    {
        m_tutorialDimmer ??= Transform;
        m_tutorialImage ??= Object.GetComponent<Image>();
    }
}
