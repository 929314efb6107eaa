/*
 * Scales the camera's view once, when the component begins, by screen width over _defaultWidth; it
 * does not follow later changes of the screen size.
 */
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Ui.Framework;

/// <summary>Widens a camera's view with the screen width against the 720 reference.</summary>
public class RenderCamera : Component
{
    public Camera? _camera;
    public float _defaultWidth = 720;
    public float _defaultSize;

    protected override void OnBegin()
    {
        _camera ??= Object.GetComponent<Camera>();
        if (_camera == null) return;
        var k = UiSystem.Of(Host).ScreenSize.X / _defaultWidth;
        // _defaultSize keeps the value from before scaling. At a width of 1080, k is 1.5, so an
        // orthographic size of 5 becomes 7.5.
        if (_camera.Orthographic) { _defaultSize = _camera.OrthographicSize; _camera.OrthographicSize = _defaultSize * k; }
        else { _defaultSize = _camera.FieldOfView; _camera.FieldOfView = _defaultSize * k; }
    }
}
