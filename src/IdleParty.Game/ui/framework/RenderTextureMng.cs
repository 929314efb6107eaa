/*
 * Makes square render textures on request. A temporary one is not tracked here, so its release is
 * up to whoever asked for it; the reusable one sits in a single field and is shared by its
 * callers.
 */
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Util;

namespace IdleParty.Game.Ui.Framework;

/// <summary>Hands out render textures: a new one each time, or one shared texture kept for reuse.</summary>
public class RenderTextureMng : Component
{
    public static RenderTextureMng? Currrent { get => HostSlot<RenderTextureMng>.Get(); private set => HostSlot<RenderTextureMng>.Set(value); }
    public const int MRenderTextureFormat = 0;
    public const int Depth = 24;
    public RenderTexture? _reuseRenderTexture;

    protected override void OnCreate() => Currrent = this;
    /// <summary>
    /// Clears the slot only while it holds this instance, so a newer one that took it over stays
    /// registered.
    /// </summary>
    protected override void OnDestroy() { if (Currrent == this) Currrent = null; }

    public RenderTexture GetTexture(EUseType useType, ESize size, EAntiAlSize antiAlias)
    {
        if (useType == EUseType.TempTexture) return Make(size, antiAlias);
        // The kept texture serves again only if it is unreleased and matches in both size and
        // anti-aliasing. Any other request releases it first, so earlier holders must not count on
        // it after that.
        if (_reuseRenderTexture != null && !_reuseRenderTexture.IsReleased &&
            _reuseRenderTexture.Width == (int)size && _reuseRenderTexture.AntiAliasing == (int)antiAlias)
            return _reuseRenderTexture;
        _reuseRenderTexture?.Release();
        return _reuseRenderTexture = Make(size, antiAlias);
    }

    private static RenderTexture Make(ESize size, EAntiAlSize aa)
    {
        var t = new RenderTexture((int)size, (int)size, Depth, (int)aa);
        t.Create();
        return t;
    }

    public void DestroyReUseRenderTexture()
    {
        _reuseRenderTexture?.Release();
        _reuseRenderTexture = null;
    }
}
