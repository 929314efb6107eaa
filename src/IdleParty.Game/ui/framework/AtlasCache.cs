using System.Security.Cryptography;
using System.Text;
using IdleParty.Engine.UI;
using IdleParty.Game.Util;

namespace IdleParty.Game.Ui.Framework;

/// <summary>
/// Keeps the drawn sprite atlases in a file between runs, so a start reads them instead of drawing them
/// (a sixth of the start-up). The file's name holds a hash of the code that draws them (the game's and the
/// engine's assemblies, by their build identity) and of this file's format, so a changed build never reads
/// the atlases of another; the contents end with their own hash, so a damaged file is drawn afresh.
/// Without <see cref="Folder"/> (tests, tools) nothing is kept.
/// </summary>
public static class AtlasCache
{
    private const int FormatVersion = 1;
    private const string Prefix = "atlases-";
    private const int KeptBuilds = 3;

    /// <summary>The folder the atlases are kept in; set by the desktop executable before the game starts.</summary>
    public static string? Folder { get; set; }

    /// <summary>The hash of what the atlases are drawn by.</summary>
    public static string Key { get; } = MakeKey();

    private static string MakeKey()
    {
        var identity = $"{FormatVersion}|{typeof(AtlasCache).Assembly.ManifestModule.ModuleVersionId}|{typeof(SpriteAtlas).Assembly.ManifestModule.ModuleVersionId}";
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(identity)))[..32].ToLowerInvariant();
    }

    public static string PathFor(string folder) => Path.Combine(folder, Prefix + Key + ".bin");

    /// <summary>The kept atlases of this build, or null (none kept, or a file that does not read: it is drawn again).</summary>
    public static SpriteAtlas[] TryRead(string folder)
    {
        var path = PathFor(folder);
        if (!File.Exists(path)) return null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            const int hash = 32;
            if (bytes.Length < hash || !SHA256.HashData(bytes.AsSpan(0, bytes.Length - hash)).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - hash)))
                throw new InvalidDataException("its contents do not match their hash");
            using var r = new BinaryReader(new MemoryStream(bytes, 0, bytes.Length - hash));
            if (r.ReadString() != Key) throw new InvalidDataException("it was written by another build");
            var atlases = new SpriteAtlas[r.ReadInt32()];
            if (atlases.Length != 3) throw new InvalidDataException($"it holds {atlases.Length} atlases, not 3");
            for (var i = 0; i < atlases.Length; i++) atlases[i] = SpriteAtlas.Read(r);
            return atlases;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogWarning($"the kept sprite atlases {path} cannot be used ({e.Message}); they are drawn again");
            return null;
        }
    }

    /// <summary>Keeps the atlases for the next start; a failure only costs the next start its time.</summary>
    public static void Write(string folder, SpriteAtlas[] atlases)
    {
        var path = PathFor(folder);
        var temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            var buffer = new MemoryStream();
            using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
            {
                w.Write(Key);
                w.Write(atlases.Length);
                foreach (var a in atlases)
                    if (!a.TryWrite(w)) return; // a sprite shows a picture made at run time: nothing to keep
            }
            buffer.Write(SHA256.HashData(buffer.GetBuffer().AsSpan(0, (int)buffer.Length)));
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(temp, buffer.ToArray());
            File.Move(temp, path, overwrite: true);
            // Those of a few other builds stay (a built and a published copy of one version take turns); older ones go.
            foreach (var old in new DirectoryInfo(folder).EnumerateFiles(Prefix + "*.bin").OrderByDescending(f => f.LastWriteTimeUtc).Skip(KeptBuilds))
                old.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"the sprite atlases cannot be kept in {folder} ({e.Message}); the next start draws them again");
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (IOException inner) { Debug.LogWarning($"{temp} is left behind: {inner.Message}"); }
        }
    }
}
