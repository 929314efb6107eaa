using IdleParty.Engine.UI;
using IdleParty.Game.Ui.Framework;

namespace IdleParty.Game.Tests;

/// <summary>
/// Drawn atlases kept in a file come back as drawn: the same sprites in the same places with the same pixels,
/// and packing goes on where it stopped. A damaged file or one of another build is never used.
/// </summary>
public sealed class AtlasCacheTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "idleparty-atlas-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => TestFolders.Delete(_folder);

    [Fact]
    public void Kept_atlases_read_back_as_drawn_and_pack_new_sprites_in_the_same_places()
    {
        var drawn = UiAtlases.Draw();
        AtlasCache.Write(_folder, drawn);
        var read = AtlasCache.TryRead(_folder);
        Assert.NotNull(read);
        Assert.Equal(drawn.Length, read.Length);
        for (var i = 0; i < drawn.Length; i++)
        {
            Assert.Equal(drawn[i].Name, read[i].Name);
            Assert.Equal(drawn[i].Names, read[i].Names);
            Assert.Equal(drawn[i].Pages.Count, read[i].Pages.Count);
            for (var p = 0; p < drawn[i].Pages.Count; p++)
                Assert.True(drawn[i].Pages[p].Pixels.AsSpan().SequenceEqual(read[i].Pages[p].Pixels), $"{drawn[i].Name} page {p}");
            foreach (var name in drawn[i].Names)
            {
                var (a, b) = (drawn[i].GetSprite(name)!, read[i].GetSprite(name)!);
                Assert.Equal((a.PixelRect, a.Border, drawn[i].Pages.ToList().IndexOf((RgbaImage)a.Texture)),
                             (b.PixelRect, b.Border, read[i].Pages.ToList().IndexOf((RgbaImage)b.Texture)));
            }
        }
        // An icon asked for later lands where it would have in the drawn atlas.
        read[2].MissingSpriteFactory = UiAtlases.MissingOutgameSprite;
        Assert.Equal(drawn[2].GetSprite("Icon_Sword")!.PixelRect, read[2].GetSprite("Icon_Sword")!.PixelRect);
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("cut short")]
    [InlineData("another build")]
    public void A_kept_file_that_is_not_this_builds_whole_file_is_not_used(string fault)
    {
        AtlasCache.Write(_folder, UiAtlases.Draw());
        var path = AtlasCache.PathFor(_folder);
        var bytes = File.ReadAllBytes(path);
        switch (fault)
        {
            case "damaged": bytes[bytes.Length / 2] ^= 0x40; File.WriteAllBytes(path, bytes); break;
            case "cut short": File.WriteAllBytes(path, bytes[..(bytes.Length / 3)]); break;
            case "another build":
                // The same layout under this build's name, written by a build with another key inside.
                var other = System.Text.Encoding.UTF8.GetBytes(AtlasCache.Key.ToUpperInvariant());
                Array.Copy(other, 0, bytes, 1, other.Length);
                var hash = System.Security.Cryptography.SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32));
                hash.CopyTo(bytes, bytes.Length - 32);
                File.WriteAllBytes(path, bytes);
                break;
        }
        Assert.Null(AtlasCache.TryRead(_folder));
        // Drawn again and kept again: the next start reads it.
        AtlasCache.Write(_folder, UiAtlases.Draw());
        Assert.NotNull(AtlasCache.TryRead(_folder));
    }
}
