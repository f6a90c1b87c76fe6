#!/usr/bin/env python3
"""Compares two PNGs of the same size pixel by pixel: the share of pixels whose largest channel difference
exceeds --over (16 unless told), and an optional picture of where they lie (--map FILE, white = differs)."""
import struct, sys, zlib
from png_colours import pixels

def write_map(path, w, h, mask):
    raw = b"".join(b"\x00" + bytes(255 if mask[y * w + x] else 0 for x in range(w)) for y in range(h))
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 0, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(raw)) + chunk(b"IEND", b""))

def main():
    a, b = sys.argv[1], sys.argv[2]
    over = int(sys.argv[sys.argv.index("--over") + 1]) if "--over" in sys.argv else 16
    wa, ha, ca, ra = pixels(a)
    wb, hb, cb, rb = pixels(b)
    if (wa, ha) != (wb, hb):
        raise SystemExit(f"sizes differ: {wa}x{ha} and {wb}x{hb}")
    mask = bytearray(wa * ha)
    differs = worst = 0
    for y in range(ha):
        la, lb = ra[y], rb[y]
        for x in range(wa):
            d = max(abs(la[x * ca + k] - lb[x * cb + k]) for k in range(3))
            worst = max(worst, d)
            if d > over:
                differs += 1
                mask[y * wa + x] = 1
    print(f"{differs} of {wa * ha} pixels ({100.0 * differs / (wa * ha):.3f}%) differ by more than {over}/255; largest difference {worst}")
    if "--map" in sys.argv:
        write_map(sys.argv[sys.argv.index("--map") + 1], wa, ha, mask)

if __name__ == "__main__":
    main()
