/*
 * Reads a PNG into an array of packed pixels and writes such an array back as a PNG. Decode walks
 * the chunks to gather header and compressed data, inflates the data in one go, then undoes each
 * row's filter, with Paeth for filter 4, and packs the row. Write goes the other way, compressing
 * unfiltered rows in memory before Chunk frames each part with its length and a checksum from
 * Crc32. Both directions share the signature and a layout with red in the top byte; Write drops
 * alpha, so its files read back with alpha 255.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace IdleParty.Desktop.Tests;

/// <summary>A small PNG reader for checking screenshots: 8-bit grey, grey-alpha, RGB and RGBA, not interlaced.</summary>
internal sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>Pixels as RGBA, row by row from the top.</summary>
    public uint[] Pixels { get; }

    private PngImage(int w, int h, uint[] pixels) { Width = w; Height = h; Pixels = pixels; }

    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static PngImage Read(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, colourType = -1;
        var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= file.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            // A length that is negative or runs past the end of the file makes AsSpan throw here.
            var data = file.AsSpan(pos + 8, length);
            pos += 12 + length; // length, type, data, CRC
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    var depth = data[8];
                    colourType = data[9];
                    if (depth != 8) throw new NotSupportedException($"bit depth {depth}");
                    if (data[12] != 0) throw new NotSupportedException("interlaced PNG");
                    break;
                case "IDAT":
                    // The image data may be split over several IDAT chunks that form one zlib
                    // stream, so they are joined before inflating.
                    idat.Write(data);
                    break;
                case "IEND":
                    // The break leaves only the switch; moving pos to the end is what stops the
                    // loop.
                    pos = file.Length;
                    break;
            }
        }
        // Without an IHDR chunk colourType is still -1 and is refused here, as is a palette image
        // (3).
        var channels = colourType switch
        {
            0 => 1, 4 => 2, 2 => 3, 6 => 4,
            _ => throw new NotSupportedException($"colour type {colourType}"),
        };
        // Writing left the position at the end, where the inflater would find nothing.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // One filter byte precedes each row: a 2x2 RGB image has a stride of 6 and needs 14 bytes.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);

        // The filters take the row above the first as zeros, which a new array holds; the two
        // buffers swap after each row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var pixels = new uint[width * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // Neighbours are already unfiltered bytes of the same channel: a left, b above, c
                // above left.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The casts wrap at 256, as the filters require: 250 + 10 gives 4.
                cur[i] = filter switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + (a + b) / 2),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
            }
            for (var x = 0; x < width; x++)
            {
                var o = x * channels;
                byte r, g, bl, al = 255;
                switch (channels)
                {
                    case 1: r = g = bl = cur[o]; break;
                    case 2: r = g = bl = cur[o]; al = cur[o + 1]; break;
                    case 3: r = cur[o]; g = cur[o + 1]; bl = cur[o + 2]; break;
                    default: r = cur[o]; g = cur[o + 1]; bl = cur[o + 2]; al = cur[o + 3]; break;
                }
                pixels[y * width + x] = (uint)(r << 24 | g << 16 | bl << 8 | al);
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage(width, height, pixels);
    }

    private static int Paeth(int a, int b, int c)
    {
        // With a = 10, b = 20, c = 12, p is 18 and the distances are 8, 2 and 6, so b wins. Ties
        // go to a, then b.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public uint this[int x, int y] => Pixels[y * Width + x];

    /// <summary>Writes RGBA pixels (as <see cref="Pixels"/> holds them) as an 8-bit RGB PNG.</summary>
    public static void Write(string path, int width, int height, uint[] rgba)
    {
        var raw = new MemoryStream();
        // Disposing the compressor writes out its remaining bytes, so it must happen before
        // raw.ToArray below.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            // The first byte stays 0 for each row, meaning no filter.
            var line = new byte[1 + width * 3];
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var c = rgba[y * width + x];
                    line[1 + x * 3] = (byte)(c >> 24);
                    line[2 + x * 3] = (byte)(c >> 16);
                    line[3 + x * 3] = (byte)(c >> 8);
                }
                z.Write(line);
            }
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits a sample
        header[9] = 2; // RGB
        using var file = File.Create(path);
        file.Write(Signature);
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", Array.Empty<byte>());
    }

    private static void Chunk(Stream to, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        to.Write(head);
        to.Write(data);
        // The checksum covers type and data but not the length. It runs on through both calls, so
        // it is inverted only after the second.
        var crc = Crc32(head.AsSpan(4), 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        to.Write(tail);
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes, uint crc)
    {
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }
}
