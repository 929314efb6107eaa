using System.Numerics;
using Raylib_cs;
using UiRenderTexture = IdleParty.Engine.UI.RenderTexture;

namespace IdleParty.Engine.RaylibDevice;

/// <summary>Stand-in 3-D content for widgets that show a render texture (until unit models are drawn there).</summary>
public static class UiDemoContent
{
    /// <summary>A turning cube on a small grid, drawn into the texture.</summary>
    public static void SpinningCube(UiRenderTexture rt)
    {
        var t = (float)Raylib.GetTime();
        var cam = new Camera3D(new Vector3(MathF.Cos(t) * 4.5f, 3f, MathF.Sin(t) * 4.5f), new Vector3(0, 0.6f, 0), Vector3.UnitY, 45f, Raylib_cs.CameraProjection.Perspective);
        Raylib.BeginMode3D(cam);
        Raylib.DrawGrid(6, 0.5f);
        Raylib.DrawCube(new Vector3(0, 0.75f, 0), 1.5f, 1.5f, 1.5f, new Color(246, 195, 67, 255));
        Raylib.DrawCubeWires(new Vector3(0, 0.75f, 0), 1.5f, 1.5f, 1.5f, new Color(60, 40, 10, 255));
        Raylib.DrawSphere(new Vector3(0, 2.1f, 0), 0.45f, new Color(61, 139, 242, 255));
        Raylib.EndMode3D();
    }
}
