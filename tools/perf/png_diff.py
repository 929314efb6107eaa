#!/usr/bin/env python3
"""Compares two screenshots of the game pixel by pixel (8-bit RGB or RGBA PNGs, as the game writes them).

    python3 tools/perf/png_diff.py before.png after.png [--threshold N] [--out diff.png]

Prints how many pixels differ by more than N levels (0 by default) in any channel, the largest difference
and the rows (in bands of 64) where they are; --out writes the second picture darkened with the differing
pixels in red. Exits 1 when the pictures differ in size.
"""
import argparse
import struct
import sys
import zlib


def read_png(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError(f"{path}: not a PNG")
    pos, idat, width = 8, [], None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            width, height, depth, colour, _, _, interlace = struct.unpack(">IIBBBBB", body)
            if depth != 8 or colour not in (2, 6) or interlace:
                raise ValueError(f"{path}: only 8-bit RGB/RGBA without interlacing is read")
            channels = 3 if colour == 2 else 4
        elif kind == b"IDAT":
            idat.append(body)
        elif kind == b"IEND":
            break
    raw = zlib.decompress(b"".join(idat))
    stride = width * channels
    rows, prev, i = [], bytearray(stride), 0
    for _ in range(height):
        f, line = raw[i], bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        for x in range(stride):
            a = line[x - channels] if x >= channels else 0
            b = prev[x]
            c = prev[x - channels] if x >= channels else 0
            if f == 1: line[x] = (line[x] + a) & 255
            elif f == 2: line[x] = (line[x] + b) & 255
            elif f == 3: line[x] = (line[x] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line))
        prev = line
    rgb = bytearray()
    for line in rows:
        for x in range(width):
            rgb += line[x * channels:x * channels + 3]
    return width, height, bytes(rgb)


def write_png(path, width, height, rgb):
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)
    raw = b"".join(b"\x00" + rgb[y * width * 3:(y + 1) * width * 3] for y in range(height))
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(raw)) + chunk(b"IEND", b""))


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("before")
    ap.add_argument("after")
    ap.add_argument("--threshold", type=int, default=0)
    ap.add_argument("--out")
    args = ap.parse_args()
    w, h, a = read_png(args.before)
    w2, h2, b = read_png(args.after)
    if (w, h) != (w2, h2):
        print(f"sizes differ: {w}x{h} and {w2}x{h2}")
        return 1
    differing, largest, bands, marked = 0, 0, {}, bytearray(len(b))
    for k in range(0, len(a), 3):
        d = max(abs(a[k] - b[k]), abs(a[k + 1] - b[k + 1]), abs(a[k + 2] - b[k + 2]))
        largest = max(largest, d)
        if d > args.threshold:
            differing += 1
            band = (k // 3) // w // 64
            bands[band] = bands.get(band, 0) + 1
            marked[k:k + 3] = b"\xff\x00\x00"
        else:
            marked[k:k + 3] = bytes(v // 3 for v in b[k:k + 3])
    print(f"{w}x{h}: {differing} pixels differ by more than {args.threshold} (largest {largest})")
    for band, n in sorted(bands.items()):
        print(f"  rows {band * 64}-{band * 64 + 63}: {n}")
    if args.out:
        write_png(args.out, w, h, bytes(marked))
    return 0


if __name__ == "__main__":
    sys.exit(main())
