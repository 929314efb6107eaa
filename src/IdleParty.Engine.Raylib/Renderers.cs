using Raylib_cs;

namespace IdleParty.Engine.RaylibDevice;

/// <summary>Draws 3-D content; called between BeginMode3D and EndMode3D with the frame's camera.</summary>
public interface IWorldRenderer
{
    void Draw(EngineHost host, Camera3D camera);
}

/// <summary>Draws 2-D content over the 3-D pass, in reference-canvas pixels (y down).</summary>
public interface IOverlayRenderer
{
    void Draw(EngineHost host);
}

/// <summary>Supplies the frame's camera (the scene's camera); false lets the device use its default view.</summary>
public interface ICameraSource
{
    bool TryGetCamera(EngineHost host, out Camera3D camera);
}

/// <summary>Adapters so a plain method can be plugged in as a renderer.</summary>
public sealed class DelegateWorldRenderer(Action<EngineHost, Camera3D> draw) : IWorldRenderer
{
    public void Draw(EngineHost host, Camera3D camera) => draw(host, camera);
}

public sealed class DelegateOverlayRenderer(Action<EngineHost> draw) : IOverlayRenderer
{
    public void Draw(EngineHost host) => draw(host);
}
