using System.Globalization;
using IdleParty.Engine;
using IdleParty.Engine.RaylibDevice;
using IdleParty.Engine.UI;
using IdleParty.Game;

namespace IdleParty.Desktop;

/// <summary>
/// The --log-clicks diagnostic: prints on stdout where the mouse button comes from and where the window
/// is on the screen, each click a widget receives, and each change of the top page or popup with the
/// window positions of its buttons (the store's payment dialog counts as one), so a script (or a test) can click a button and see what it did.
/// It also prints each stage the battle starts, each tutorial step that waits for a tap with the buttons that take it,
/// the top screen again when its buttons have moved and stand still (a page sliding in lists them where it began),
/// and every drawn label that shows the missing-text form (a key the string table has no text for, followed by "!").
/// </summary>
public sealed class ClickLog : EngineSystem
{
    private readonly RaylibDevice _device;
    private SceneObject? _top;
    private bool _started;
    private int _stage;
    private string? _tutorial;
    private string? _listed, _pending;
    private readonly HashSet<string> _missingSeen = new(StringComparer.Ordinal);
    private HashSet<string>? _texts;
    private SystemLanguage _textsLanguage;

    /// <summary>Frames between two looks at the labels and at the top screen's buttons.</summary>
    private const int ScanFrames = 15;

    public ClickLog(RaylibDevice device) => _device = device;

    /// <summary>After the widgets, so a screen a click opened is seen in the same frame.</summary>
    public override int Order => 900;

    private volatile bool _labelsAsked;
    private System.Runtime.InteropServices.PosixSignalRegistration? _labelSignal;

    /// <summary>SIGUSR1: the labels on screen are printed at the end of the next frame.</summary>
    private const int LabelsSignal = 10;

    public static void Attach(EngineHost host, RaylibDevice device)
    {
        var log = new ClickLog(device);
        host.AddSystem(log);
        UiSystem.Of(host).Clicked += log.OnClicked;
        if (OperatingSystem.IsLinux())
            log._labelSignal = System.Runtime.InteropServices.PosixSignalRegistration.Create((System.Runtime.InteropServices.PosixSignal)LabelsSignal, c =>
            {
                c.Cancel = true;
                log._labelsAsked = true;
            });
    }

    public override void Shutdown() => _labelSignal?.Dispose();

    private void OnClicked(SceneObject receiver, PointerEventData e)
    {
        var window = _device.Viewport.CanvasToWindow(e.ScreenPosition);
        Console.WriteLine($"click {receiver.Name} at {Px(window.X)},{Px(window.Y)} (frame {Host.Clock.FrameCount})");
    }

    public override void EndFrame()
    {
        if (!_started)
        {
            _started = true;
            var at = Raylib_cs.Raylib.GetWindowPosition();
            Console.WriteLine($"window {_device.Width}x{_device.Height} at {Px(at.X)},{Px(at.Y)}; mouse button: {_device.ButtonSource}");
        }
        LogStage();
        LogTutorialStep();
        if (_labelsAsked)
        {
            _labelsAsked = false;
            LogLabels();
        }
        if (Host.Clock.FrameCount % ScanFrames == 0) LogMissingTexts();
        var ui = UiManager.Instance;
        // The store's payment dialog covers every screen while it asks; it counts as the top screen.
        var dialog = IdleParty.Game.Services.LocalStorePurchaseService.Instance?.Dialog;
        SceneObject? top = dialog is { ActiveInHierarchy: true } ? dialog
            : (ui is null ? null : (Ui?)ui.GetLastPopup() ?? ui.GetLastPage())?.Object;
        if (top is null) return;
        if (ReferenceEquals(top, _top))
        {
            // Listed again once its buttons stand somewhere else for two looks running, as "screen again NAME" so
            // that a script counting "screen NAME " lines counts the screens opened.
            if (Host.Clock.FrameCount % ScanFrames != 0) return;
            var now = Buttons(top);
            if (now == _listed) { _pending = null; return; }
            if (now != _pending) { _pending = now; return; }
            _listed = now;
            _pending = null;
            Console.WriteLine($"screen again {ScreenName(ui, top, dialog)} (frame {Host.Clock.FrameCount})");
            Console.Write(now);
            return;
        }
        _top = top;
        _pending = null;
        _listed = Buttons(top);
        Console.WriteLine($"screen {ScreenName(ui, top, dialog)} (frame {Host.Clock.FrameCount})");
        Console.Write(_listed);
    }

    private static string ScreenName(UiManager? ui, SceneObject top, SceneObject? dialog) =>
        ReferenceEquals(top, dialog) ? top.Name : ((Ui?)ui!.GetLastPopup() ?? ui.GetLastPage())!.GetType().Name;

    /// <summary>
    /// The active controls under an object, one "  button NAME at X,Y" line each (window pixels; toggles, text
    /// fields, drop-downs and sliders say "toggle", "input", "dropdown" and "slider").
    /// </summary>
    private string Buttons(SceneObject root)
    {
        var lines = new System.Text.StringBuilder();
        foreach (var control in root.GetComponentsInChildren<Selectable>(false))
        {
            var canvas = control.Object.GetComponentInParent<Canvas>();
            if (canvas is null || control.Rect() is not { } rect) continue;
            var kind = control switch { Button => "button", Toggle => "toggle", InputField => "input", Dropdown => "dropdown", Slider => "slider", _ => "control" };
            var window = _device.Viewport.CanvasToWindow(canvas.CanvasToScreen(rect.CanvasRect.Center));
            lines.Append(CultureInfo.InvariantCulture, $"  {kind} {control.Object.Name} at {Px(window.X)},{Px(window.Y)}\n");
            // An open drop-down's rows, named by their text.
            if (control is Dropdown { ExpandedList: { } list })
                foreach (var row in list.GetComponentsInChildren<Button>(false))
                {
                    if (row.Rect() is not { } rowRect || row.Object.GetComponentInChildren<UiText>() is not { } text) continue;
                    var at = _device.Viewport.CanvasToWindow(canvas.CanvasToScreen(rowRect.CanvasRect.Center));
                    lines.Append(CultureInfo.InvariantCulture, $"  option {text.Text.Replace(' ', '_')} at {Px(at.X)},{Px(at.Y)}\n");
                }
        }
        return lines.ToString();
    }

    private void LogStage()
    {
        if (IdleParty.Game.Flow.GameManager.Instance is not { IsStarted: true } gm || gm.m_stage == _stage) return;
        _stage = gm.m_stage;
        Console.WriteLine($"stage {_stage} {OperationalDataManager.Instance?.GetInGameMode()} (frame {Host.Clock.FrameCount})");
    }

    /// <summary>A tutorial step waiting for the player, with what takes the tap: its tap catcher, its own buttons or the hero popup's.</summary>
    private void LogTutorialStep()
    {
        var manager = IdleParty.Game.Tutorial.TutorialManager.Instance;
        var ctrl = IdleParty.Game.Tutorial.TutorialUiManager.Current?.m_curCtrl;
        if (manager is not { isOn: true } || ctrl is not { IsDestroyed: false, m_bWait: true } || ctrl.m_curItem is not { } item)
        {
            if (_tutorial is not null) Console.WriteLine($"tutorial step answered (frame {Host.Clock.FrameCount})");
            _tutorial = null;
            return;
        }
        var buttons = Buttons(ctrl.Object) + (ctrl.m_popup is { IsDestroyed: false } popup && popup.Object.ActiveInHierarchy ? Buttons(popup.Object) : "");
        var shown = $"tutorial {ctrl.m_tutorialSequence} step {ctrl.i + 1} {item.m_type}\n{buttons}";
        if (shown == _tutorial) return;
        _tutorial = shown;
        Console.Write(shown);
    }

    /// <summary>Every label on screen, one "  label TEXT" line each (line breaks as spaces), between "labels" and "labels end".</summary>
    private void LogLabels()
    {
        Console.WriteLine($"labels (frame {Host.Clock.FrameCount})");
        foreach (var o in Host.AllObjects())
            if (o.ActiveInHierarchy && o.GetComponent<UiText>() is { } label && label.Text.Length > 0)
                Console.WriteLine($"  label {label.Text.ReplaceLineEndings(" ")}");
        Console.WriteLine("labels end");
    }

    /// <summary>
    /// Labels on screen in the missing-text form: ending in "!" and no text of the string table in the
    /// language shown (the table's own texts that end in "!" are not gaps).
    /// </summary>
    private void LogMissingTexts()
    {
        var language = LocalizeText.CurrentLanguage;
        if (_texts is null || _textsLanguage != language)
        {
            _textsLanguage = language;
            _texts = new HashSet<string>(StringComparer.Ordinal);
            if (DataManager.Instance?.GetList<StringData>(DataManager.KEY_STRING) is { } rows)
                foreach (var row in rows)
                    if (LocalizeText.Get(row.nId, language) is { } text) _texts.Add(text);
        }
        foreach (var o in Host.AllObjects())
        {
            if (!o.ActiveInHierarchy || o.GetComponent<UiText>() is not { } label) continue;
            var text = label.Text;
            if (text.Length < 2 || !text.EndsWith('!') || _texts.Contains(text) || !_missingSeen.Add(text)) continue;
            Console.WriteLine($"missing text {text} (object {o.Name}, frame {Host.Clock.FrameCount})");
        }
    }

    private static string Px(float v) => MathF.Round(v).ToString(CultureInfo.InvariantCulture);
}
