using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Ui.Framework;

/// <summary>Shows a 3-D model (a hero of a panel) under <see cref="_posParent"/>; the view reaches the widget through a render texture.</summary>
public class UIModelSetter : Component
{
    public Transform? _posParent;
    public SceneObject? _model;
    /// <summary>Spawns so far (a model already shown is not spawned again).</summary>
    public int SpawnCount { get; private set; }

    protected override void OnBegin()
    {
        _posParent ??= Transform;
        if (Object.GetComponent<Camera>() is { } cam) cam.OrthographicSize = UiManager.conventResolutionRatio2.X * 1.07f;
    }

    protected override void OnLateUpdate()
    {
        // The camera's view is stretched over this widget: it takes the widget's shape so the model keeps its proportions.
        if (Transform is not RectTransform rt || Object.GetComponent<Camera>() is not { } cam) return;
        var size = rt.Size;
        if (size.X < 1 || size.Y < 1) return;
        cam.PixelWidth = (int)MathF.Round(size.X);
        cam.PixelHeight = (int)MathF.Round(size.Y);
    }

    /// <summary>
    /// Makes a widget show the models placed under it: a camera on the UI layer that draws the widget's own
    /// tree into a render texture, redrawn every frame (the model moves) and shown by a raw image on the widget.
    /// </summary>
    public static UIModelSetter AddView(SceneObject widget, ESize textureSize = ESize.LowSize256, float fieldOfView = 26f)
    {
        var view = widget.GetComponent<RawImage>() ?? widget.AddComponent<RawImage>();
        view.RaycastTarget = false;
        var cam = widget.AddComponent<Camera>();
        cam.CullingMask = 1 << Layers.UI;
        cam.FieldOfView = fieldOfView;
        cam.BackgroundColor = Vector4.Zero;
        var setter = widget.AddComponent<RenderTextureSetter>();
        setter.UseType = EUseType.TempTexture;
        setter.TextureSize = textureSize;
        setter.TargetTexture = view;
        setter.TargetCamera = cam;
        setter.RenderEveryFrame = true;
        var models = widget.AddComponent<UIModelSetter>();
        models._posParent = widget.Transform;
        return models;
    }

    public void SetModel(string path, string name)
    {
        _posParent ??= Transform;
        if (_model != null && _model.IsAlive && _model.Name == name) return;
        if (_model != null) Host.Pool.Despawn(_model);
        _model = Host.Pool.Spawn(path, name, _posParent);
        SpawnCount++;
        _model.Name = name;
        _model.Transform.LocalPosition = Vector3.Zero;
        _model.Transform.LocalRotation = Quaternion.Identity;
        _model.Transform.LocalScale = Vector3.One;
    }
}
