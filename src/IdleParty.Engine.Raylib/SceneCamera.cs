using System.Numerics;
using Raylib_cs;
using EngineCamera = IdleParty.Engine.Camera;

namespace IdleParty.Engine.RaylibDevice;

/// <summary>
/// The scene's main camera (tagged "MainCamera", else the first enabled one) as a Raylib camera: its
/// position, a point one unit along its forward axis, its up axis, the vertical field of view, and for
/// an orthographic camera the view height (twice the orthographic size).
/// </summary>
public sealed class SceneCameraSource : ICameraSource
{
    public bool TryGetCamera(EngineHost host, out Camera3D camera)
    {
        var main = host.GetSystem<RenderWorld>()?.MainCamera;
        if (main is null || !main.IsActiveAndEnabled)
        {
            camera = default;
            return false;
        }
        camera = ToRaylib(main);
        return true;
    }

    public static Camera3D ToRaylib(EngineCamera c)
    {
        var t = c.Transform;
        var position = t.Position;
        return c.Orthographic
            ? new Camera3D(position, position + t.Forward, t.Up, c.OrthographicSize * 2f, Raylib_cs.CameraProjection.Orthographic)
            : new Camera3D(position, position + t.Forward, t.Up, c.FieldOfView, Raylib_cs.CameraProjection.Perspective);
    }
}
