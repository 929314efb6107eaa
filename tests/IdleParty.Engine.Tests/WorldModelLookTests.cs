/*
 * Checks two visual details of a humanoid body's ModelRenderer: the hit flash and the blob shadow.
 * Body builds a fresh host and rig for each test, and the flash tests advance time by running
 * frames. FlashAmount is only the request, while VisibleFlash is what is left of the pulse at the
 * current time.
 */
namespace IdleParty.Engine.Tests;

public class WorldModelLookTests
{
    private static (EngineHost, ModelRenderer) Body()
    {
        var host = new EngineHost();
        WorldSystems.Install(host);
        var renderer = RigBuilder.Build(host.CreateObject("unit"), RigKind.Humanoid);
        return (host, renderer);
    }

    [Fact]
    public void A_hit_flash_is_a_pulse_that_fades_even_when_nobody_resets_it()
    {
        var (host, r) = Body();
        Assert.Equal(0f, r.VisibleFlash());

        r.FlashAmount = 1; // the hit; the reset to 0 never comes (a paused game, a routine cut short)
        var start = r.VisibleFlash();
        Assert.InRange(start, 0.01f, r.FlashPeak); // tinted, never drawn fully white
        // Three frames are 0.05 s, still inside the pulse; the 30 more below bring it to 0.55 s,
        // when it must be over.
        host.RunFrames(3, 1 / 60f);
        var mid = r.VisibleFlash();
        Assert.True(mid < start && mid > 0, $"fading: {start} then {mid}");
        host.RunFrames(30, 1 / 60f);
        Assert.Equal(1f, r.FlashAmount);
        Assert.Equal(0f, r.VisibleFlash());

        // The value is already 1, so the assignment itself has to restart the pulse, not a change
        // of value.
        r.FlashAmount = 1; // a second hit on a body still marked as flashing starts a new pulse
        Assert.Equal(start, r.VisibleFlash(), 3);
        r.FlashAmount = 0;
        Assert.Equal(0f, r.VisibleFlash());
    }

    [Fact]
    public void A_flash_raised_on_the_material_directly_also_pulses()
    {
        var (host, r) = Body();
        r.Material.SetFloat("_FlashAmount", 1);
        Assert.True(r.VisibleFlash() > 0);
        host.RunFrames(30, 1 / 60f);
        Assert.Equal(0f, r.VisibleFlash());
    }

    [Fact]
    public void The_blob_shadow_stays_on_the_ground_under_a_lunging_or_leaping_body()
    {
        var (_, r) = Body();
        r.Transform.Position = new System.Numerics.Vector3(2, 0.5f, 3);
        Assert.Equal(r.Transform.Position, r.ShadowPoint);
        Assert.Equal(0f, r.ShadowLift);

        var root = r.Transform.Find(RigBuilder.Root)!;
        root.LocalPosition = new System.Numerics.Vector3(0, 1.5f, 0.8f); // mid-leap, lunging forward
        // The root's forward offset moves the shadow, 3 + 0.8 = 3.8, while its height stays at the
        // body's 0.5. The 1.5 of leap is reported as ShadowLift instead.
        Assert.Equal(new System.Numerics.Vector3(2, 0.5f, 3.8f), r.ShadowPoint);
        Assert.Equal(1.5f, r.ShadowLift, 3);
    }
}
