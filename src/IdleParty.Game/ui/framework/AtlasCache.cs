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
    public static SpriteAtlas[]? TryRead(string folder)
    {
        var path = PathFor(folder);
        if (!File.Exists(path)) return null;
        try
        {
            // Read straight from the file, hashing as it goes (a copy of the whole file would only add to the peak memory).
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            const int hash = 32;
            if (file.Length < hash) throw new InvalidDataException("it is too short");
            using var payload = new HashedSlice(file, file.Length - hash);
            using var r = new BinaryReader(payload, Encoding.UTF8, leaveOpen: true);
            if (r.ReadString() != Key) throw new InvalidDataException("it was written by another build");
            var atlases = new SpriteAtlas[r.ReadInt32()];
            if (atlases.Length != 3) throw new InvalidDataException($"it holds {atlases.Length} atlases, not 3");
            for (var i = 0; i < atlases.Length; i++) atlases[i] = SpriteAtlas.Read(r);
            if (payload.Position != payload.Length) throw new InvalidDataException("it holds more than its atlases");
            Span<byte> stored = stackalloc byte[hash];
            file.ReadExactly(stored);
            if (!payload.Hash().AsSpan().SequenceEqual(stored)) throw new InvalidDataException("its contents do not match their hash");
            return atlases;
        }
        catch (EndOfStreamException e)
        {
            Debug.LogWarning($"the kept sprite atlases {path} cannot be used (it ends early: {e.Message}); they are drawn again");
            return null;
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
            Directory.CreateDirectory(folder);
            // Written straight to the file and hashed on the way, like the read: no copy of the whole file in memory.
            var whole = false;
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            using (var hashed = new HashedWrites(file))
            {
                using (var w = new BinaryWriter(hashed, Encoding.UTF8, leaveOpen: true))
                {
                    w.Write(Key);
                    w.Write(atlases.Length);
                    // A sprite that shows a picture made at run time: nothing to keep.
                    whole = atlases.All(a => a.TryWrite(w));
                }
                if (whole) file.Write(hashed.Hash());
            }
            if (!whole) { File.Delete(temp); return; }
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

    /// <summary>The first <c>length</c> bytes of a stream, read once, front to back, and hashed on the way.</summary>
    private sealed class HashedSlice : Stream
    {
        private readonly Stream _inner;
        private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        private long _position;

        public HashedSlice(Stream inner, long length) { _inner = inner; Length = length; }

        public byte[] Hash() => _hash.GetHashAndReset();

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var wanted = (int)Math.Min(buffer.Length, Length - _position);
            if (wanted <= 0) return 0;
            var read = _inner.Read(buffer[..wanted]);
            _hash.AppendData(buffer[..read]);
            _position += read;
            return read;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length { get; }
        public override long Position { get => _position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) _hash.Dispose();
            base.Dispose(disposing);
        }
    }

    /// <summary>Writes through to a stream, hashing what passes.</summary>
    private sealed class HashedWrites : Stream
    {
        private readonly Stream _inner;
        private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

        public HashedWrites(Stream inner) => _inner = inner;

        public byte[] Hash() => _hash.GetHashAndReset();

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            _hash.AppendData(buffer);
            _inner.Write(buffer);
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => _inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) _hash.Dispose();
            base.Dispose(disposing);
        }
    }
}
