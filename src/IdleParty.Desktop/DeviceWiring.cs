using IdleParty.Engine;
using IdleParty.Engine.RaylibDevice;
using IdleParty.Engine.UI;
using IdleParty.Game;

namespace IdleParty.Desktop;

/// <summary>Plugs the world renderer, the widget camera views, the audio output and exact text measuring into the window, and draws the hero portraits.</summary>
public static class DeviceWiring
{
    public static void Attach(EngineHost host, RaylibDevice device)
    {
        var world = WorldRenderer.Attach(device, host);
        device.Fonts.Fallback = IdleParty.Game.Localization.ShippedFonts.Instance;
        TextSettings.Of(host).Measurer = new RaylibTextMeasurer(device.Fonts);
        device.OverlayRenderers.Add(new DelegateOverlayRenderer(UiPainter.Draw));
        // Cameras that target render textures (hero models in panels) draw through the same shading.
        WidgetCameraPass.Install(host, world);
        RenderHeroPortraits(host, world);
    }

    /// <summary>Replaces the placeholder hero icons by pictures of the unit models; a failure keeps the placeholders.</summary>
    public static int RenderHeroPortraits(EngineHost host, WorldRenderer world)
    {
        var portraits = new PortraitRenderer(world);
        try
        {
            return HeroPortraits.Apply(host, (unit, shot) => portraits.Render(unit, new PortraitCamera
            {
                Width = shot.Size, Height = shot.Size,
                FocusBottom = shot.FocusBottom, FocusTop = shot.FocusTop,
                Yaw = shot.Yaw, Pitch = shot.Pitch,
            }));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or KeyNotFoundException)
        {
            Console.Error.WriteLine($"warning: hero portraits not drawn ({e.Message})");
            return 0;
        }
    }
}
