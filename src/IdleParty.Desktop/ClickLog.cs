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
/// </summary>
public sealed class ClickLog : EngineSystem
{
    private readonly RaylibDevice _device;
    private SceneObject? _top;
    private bool _started;

    public ClickLog(RaylibDevice device) => _device = device;

    /// <summary>After the widgets, so a screen a click opened is seen in the same frame.</summary>
    public override int Order => 900;

    public static void Attach(EngineHost host, RaylibDevice device)
    {
        var log = new ClickLog(device);
        host.AddSystem(log);
        UiSystem.Of(host).Clicked += log.OnClicked;
    }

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
        var ui = UiManager.Instance;
        // The store's payment dialog covers every screen while it asks; it counts as the top screen.
        var dialog = IdleParty.Game.Services.LocalStorePurchaseService.Instance?.Dialog;
        SceneObject? top = dialog is { ActiveInHierarchy: true } ? dialog
            : (ui is null ? null : (Ui?)ui.GetLastPopup() ?? ui.GetLastPage())?.Object;
        if (ReferenceEquals(top, _top) || top is null) return;
        _top = top;
        var name = ReferenceEquals(top, dialog) ? top.Name : ((Ui?)ui!.GetLastPopup() ?? ui.GetLastPage())!.GetType().Name;
        Console.WriteLine($"screen {name} (frame {Host.Clock.FrameCount})");
        foreach (var button in top.GetComponentsInChildren<Button>(false))
        {
            var canvas = button.Object.GetComponentInParent<Canvas>();
            if (canvas is null || button.Rect() is not { } rect) continue;
            var window = _device.Viewport.CanvasToWindow(canvas.CanvasToScreen(rect.CanvasRect.Center));
            Console.WriteLine($"  button {button.Object.Name} at {Px(window.X)},{Px(window.Y)}");
        }
    }

    private static string Px(float v) => MathF.Round(v).ToString(CultureInfo.InvariantCulture);
}
