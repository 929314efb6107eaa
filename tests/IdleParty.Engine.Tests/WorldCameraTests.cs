/*
 * Checks how a tilted main camera maps world points to the viewport and back, in perspective and
 * orthographic mode, and how that view decides whether a built rig is visible. The camera sits at
 * equal height and distance from the origin, so the expected numbers follow from simple geometry.
 */
using System.Numerics;

namespace IdleParty.Engine.Tests;

public class WorldCameraTests
{
    [Fact]
    public void Perspective_and_orthographic_projections_round_trip_and_tell_visibility()
    {
        var host = new EngineHost();
        WorldSystems.Install(host);
        var camObj = host.CreateObject("cam");
        camObj.Tag = "MainCamera";
        camObj.Transform.Position = new Vector3(0, 10, -10);
        camObj.Transform.LookAt(Vector3.Zero);
        var cam = camObj.AddComponent<Camera>();
        Assert.Same(cam, Camera.Main);

        var centre = cam.WorldToViewportPoint(Vector3.Zero);
        Assert.Equal(0.5f, centre.X, 4);
        Assert.Equal(0.5f, centre.Y, 4);
        // Z is distance from the camera: offset (0, -10, 10) has length sqrt(100 + 100), about
        // 14.14.
        Assert.Equal(MathF.Sqrt(200), centre.Z, 3);
        Assert.True(cam.WorldToViewportPoint(new Vector3(1, 0, 0)).X > 0.5f); // right is right
        Assert.True(cam.WorldToViewportPoint(new Vector3(0, 1, 0)).Y > 0.5f); // up is up
        var screen = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(cam.PixelWidth / 2f, screen.X, 2);
        Assert.Equal(cam.PixelHeight / 2f, screen.Y, 2);

        foreach (var ortho in new[] { false, true })
        {
            cam.Orthographic = ortho;
            // The point is off the view axis in all three coordinates, so a swapped or flipped
            // axis cannot round trip.
            var p = new Vector3(1.5f, 0.5f, 2f);
            var v = cam.WorldToViewportPoint(p);
            var back = cam.ViewportToWorldPoint(v);
            Assert.True(Vector3.Distance(p, back) < 1e-3f, $"ortho {ortho}: {back}");
        }
        // The visibility checks below run in perspective.
        cam.Orthographic = false;

        var unit = host.CreateObject("unit");
        var renderer = RigBuilder.Build(unit, RigKind.Humanoid);
        Assert.True(renderer.IsVisible);
        unit.Transform.Position = new Vector3(0, 0, -30); // behind the camera
        Assert.False(renderer.IsVisible);
        unit.Transform.Position = new Vector3(200, 0, 0);
        Assert.False(renderer.IsVisible);
    }
}
