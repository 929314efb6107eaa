using IdleParty.Engine;
using IdleParty.Game.Player;
using IdleParty.Game.Util;

namespace IdleParty.Game.Flow;

/// <summary>
/// The warp banner ("FrontWarp" on the battle page): counts the stage number up from the old stage to
/// the new one while a warp or rebirth starts a stage. The count-up takes one second at speed 1.
/// </summary>
public class WarpUI : Component
{
    /// <summary>Receives the number shown (the page binds its label here).</summary>
    public Action<string>? _count;
    /// <summary>Receives the text key of the banner's title: the warp's, or the rebirth's.</summary>
    public Action<string>? _title;

    /// <summary>Shows the counted number through <paramref name="show"/> (the page's label) from now on.</summary>
    public void ShowCountWith(Action<string> show) => _count = show;

    public const string STR_WARP = "워프!";
    public const string STR_REBIRTH = "환생!";
    public Routine? co;

    /// <summary>The number shown now.</summary>
    public string CountText { get; private set; } = "";

    public void DoWarp(int start, int end)
    {
        // A rebirth counts down to its start stage under its own title, not the warp's.
        _title?.Invoke(GameManager.Instance is { CurrentStartType: GameManager.StartType.Rebirth } ? STR_REBIRTH : STR_WARP);
        Object.SetActive(true);
        if (!Object.ActiveInHierarchy) return;
        if (co is not null) StopRoutine(co);
        co = StartRoutine(CountUp(start, end));
    }

    private void Show(int value)
    {
        CountText = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _count?.Invoke(CountText);
    }

    private System.Collections.IEnumerator CountUp(int start, int end)
    {
        Show(start);
        var t = 0f;
        while (t <= 1f)
        {
            t += Clock.DeltaTime * Ratio;
            Show((int)(start + (end - start) * Math.Clamp(t, 0f, 1f)));
            yield return null;
        }
        Show(end);
        yield return new WaitSeconds(Ratio);
        co = null;
        Object.SetActive(false);
        var gm = GameManager.Instance;
        var tutorial = Port<IStageTutorial>.Current;
        if (tutorial.IsOn && gm is not null && tutorial.TutorialSceneAt(gm.m_stage) != 0) tutorial.WarpShown();
    }

    private static float Ratio => GameManager.Instance?.gameSpeedRatio ?? 1f;
}
