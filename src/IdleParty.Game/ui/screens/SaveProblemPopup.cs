using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Flow;
using IdleParty.Game.Player;
using IdleParty.Game.Localization;
using IdleParty.Game.Util;

namespace IdleParty.Game.Ui.Screens;

/// <summary>
/// Asked when no copy of the save can be used: "start fresh" (the unusable files stay kept aside, a new
/// game is saved) or "quit" (nothing is written). It cannot be dismissed any other way, because until the
/// player decides nothing may be saved.
/// </summary>
public class SaveProblemPopup : Popup
{
    public const string StartFreshButton = "Button_StartFresh";
    public const string QuitButton = "Button_Quit";

    public class Param
    {
        /// <summary>The folder to name instead of the save's own (a picture of the popup that must not change run to run).</summary>
        public string? folder;
    }

    public UiText _text = null!;
    /// <summary>Where the unusable files are, so the player (or support) can find them.</summary>
    public UiText? _where;

    public override EUiPopup GetPopupType() => EUiPopup.SaveProblemPopup;

    public override void OnAwake()
    {
        base.OnAwake();
        Find(StartFreshButton)?.Object.GetComponent<Button>()?.OnClick.AddListener(OnStartFresh);
        Find(QuitButton)?.Object.GetComponent<Button>()?.OnClick.AddListener(OnQuit);
    }

    private string? _folder;

    public override void Init(object[] param)
    {
        _folder = ParamOf<Param>(param)?.folder;
        UpdateView();
    }

    public override void UpdateView()
    {
        if (_where is not null) _where.Text = LocalizeText.Format(SaveNotices.STR_KEY_SAVE_FILES_AT, "\n" + BreakPath(_folder ?? SaveNotices.Current.FilesFolder));
    }

    /// <summary>
    /// A folder path as lines of about <paramref name="perLine"/> characters, broken before a '/' or after a
    /// '-': a path has no spaces, so the label would otherwise cut a folder's name anywhere.
    /// </summary>
    internal static string BreakPath(string path, int perLine = 30)
    {
        var pieces = new List<string>();
        var start = 0;
        for (var i = 1; i <= path.Length; i++)
            if (i == path.Length || path[i] == '/' || path[i - 1] == '-')
            {
                pieces.Add(path[start..i]);
                start = i;
            }
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var piece in pieces)
        {
            if (line.Length > 0 && line.Length + piece.Length > perLine)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            line.Append(piece);
        }
        lines.Add(line.ToString());
        return string.Join("\n", lines);
    }

    public override void OnBtnBack() { } // the question must be answered

    private void OnStartFresh()
    {
        if (SaveNotices.Current.StartFresh(GameManager.Instance?.m_stage ?? 1)) base.OnBtnBack();
    }

    private void OnQuit()
    {
        SaveLog.Write($"the player quit rather than start fresh; nothing was written, the files stay in {SaveNotices.Current.FilesFolder}");
        Port<IPlayerDevice>.Current.QuitApplication();
    }

    /// <summary>Opens the question a frame later, once the battle page's own push has finished.</summary>
    internal static System.Collections.IEnumerator OpenNextFrame()
    {
        yield return null;
        OpenIfPending();
    }

    /// <summary>Opens the question over the battle page when a load is waiting for the player's choice.</summary>
    internal static void OpenIfPending()
    {
        if (SaveNotices.Current.PendingChoice is null || UiManager.Instance is not { } ui) return;
        if (ui.GetLastPopup() is SaveProblemPopup) return;
        ui.Push(EUiPopup.SaveProblemPopup);
    }
}
