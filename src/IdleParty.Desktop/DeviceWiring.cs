using IdleParty.Engine;
using IdleParty.Engine.RaylibDevice;
using IdleParty.Engine.UI;

namespace IdleParty.Desktop;

/// <summary>Plugs the world renderer, the audio output and exact text measuring into the window.</summary>
public static class DeviceWiring
{
    public static void Attach(EngineHost host, RaylibDevice device)
    {
        WorldRenderer.Attach(device, host);
        UiText.Measurer = new RaylibTextMeasurer(device.Fonts);
        device.OverlayRenderers.Add(new DelegateOverlayRenderer(UiPainter.Draw));
    }
}
