using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Ui.Framework;

/// <summary>Gives a raw image a render texture and has the camera draw into it once.</summary>
public class RenderTextureSetter : Component
{
    public ESize TextureSize = ESize.LowSize256;
    public EAntiAlSize AntiAlSize = EAntiAlSize.None;
    public EUseType UseType;
    public RawImage? TargetTexture;
    public object? TargetCamera;
    /// <summary>Draws the texture's content when no camera is set (device drawing calls).</summary>
    public Action<RenderTexture>? Content;
    /// <summary>Redraws the view every frame (a moving model) instead of once.</summary>
    public bool RenderEveryFrame;

    protected override void OnBegin()
    {
        if (UseType != EUseType.TempTexture) return;
        if (TargetTexture != null && TargetTexture.Texture is RenderTexture) return;
        Use(RenderTextureMng.Currrent?.GetTexture(EUseType.TempTexture, TextureSize, AntiAlSize)
            ?? new RenderTexture((int)TextureSize, (int)TextureSize, RenderTextureMng.Depth, (int)AntiAlSize));
    }

    protected override void OnEnable()
    {
        if (UseType != EUseType.ReuseTexture) return;
        Use(RenderTextureMng.Currrent?.GetTexture(EUseType.ReuseTexture, ESize.HighSize1024, EAntiAlSize.None)
            ?? new RenderTexture(1024, 1024));
    }

    private void Use(RenderTexture rt)
    {
        rt.SourceCamera = TargetCamera;
        if (TargetCamera is Camera cam) cam.TargetTexture = rt;
        if (Content != null) rt.Content = Content;
        if (RenderEveryFrame) rt.RenderEveryFrame = true;
        rt.RequestRender();
        if (TargetTexture != null) TargetTexture.Texture = rt;
    }
}
