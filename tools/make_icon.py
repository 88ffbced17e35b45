#!/usr/bin/env python3
"""Draws the game's icon (a gold coin marked Z on the cabinet's purple) and writes it in the forms the systems
want: assets/icon/zolvani.png (256 px, the window's icon and the Linux desktop's), packaging/zolvani.ico
(Windows) and packaging/zolvani.icns (macOS). Python's standard library only; run it again after changing it."""
import math, os, struct, zlib

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
SS = 4  # samples per pixel along each axis


def inside_rounded(x, y, r):
    """Point in the unit square with corners rounded by r."""
    cx, cy = min(max(x, r), 1 - r), min(max(y, r), 1 - r)
    return (x - cx) ** 2 + (y - cy) ** 2 <= r * r and 0 <= x <= 1 and 0 <= y <= 1


def in_z(x, y):
    """The letter Z centred on the coin: top bar, bottom bar and the diagonal between them."""
    left, right, top, bottom, bar = 0.36, 0.64, 0.34, 0.66, 0.065
    if not (left <= x <= right and top <= y <= bottom):
        return False
    if y <= top + bar or y >= bottom - bar:
        return True
    # the diagonal from the top right to the bottom left, bar thick measured across
    t = (y - top) / (bottom - top)
    along = right - t * (right - left)
    return abs(x - along) <= bar * 0.9


def shade(x, y):
    """RGBA of the icon at a point of the unit square."""
    if not inside_rounded(x, y, 0.18):
        return (0, 0, 0, 0)
    # the cabinet's purple, lighter at the top
    bg = (int(70 - 30 * y), int(30 - 14 * y), int(96 - 40 * y), 255)
    d = math.hypot(x - 0.5, y - 0.52)
    if d > 0.40:
        return bg
    light = 0.5 - (x - 0.5) * 0.6 - (y - 0.5) * 0.8  # light from the upper left
    if d > 0.33:  # the rim
        k = 0.85 + 0.3 * light
        return (min(255, int(232 * k)), min(255, int(170 * k)), int(40 * k), 255)
    if in_z(x, y):
        return (128, 78, 14, 255)
    k = 0.9 + 0.25 * light
    return (min(255, int(250 * k)), min(255, int(200 * k)), int(70 * k), 255)


def render(size):
    rows = []
    for py in range(size):
        row = bytearray()
        for px in range(size):
            acc = [0, 0, 0, 0]
            for sy in range(SS):
                for sx in range(SS):
                    c = shade((px + (sx + 0.5) / SS) / size, (py + (sy + 0.5) / SS) / size)
                    a = c[3]
                    acc[0] += c[0] * a; acc[1] += c[1] * a; acc[2] += c[2] * a; acc[3] += a
            n = SS * SS
            a = acc[3] / n
            row += bytes((int(acc[0] / acc[3]) if acc[3] else 0, int(acc[1] / acc[3]) if acc[3] else 0,
                          int(acc[2] / acc[3]) if acc[3] else 0, int(round(a))))
        rows.append(bytes(row))
    return rows


def png(size):
    raw = b"".join(b"\x00" + r for r in render(size))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def ico(images):
    """An ICO holding PNG images (read by Windows Vista and later)."""
    head = struct.pack("<HHH", 0, 1, len(images))
    offset = 6 + 16 * len(images)
    entries, data = b"", b""
    for size, blob in images:
        entries += struct.pack("<BBBBHHII", size % 256, size % 256, 0, 0, 1, 32, len(blob), offset + len(data))
        data += blob
    return head + entries + data


def icns(images):
    """An ICNS holding PNG images: ic07 128 px, ic08 256 px."""
    kinds = {128: b"ic07", 256: b"ic08"}
    body = b"".join(kinds[s] + struct.pack(">I", 8 + len(b)) + b for s, b in images if s in kinds)
    return b"icns" + struct.pack(">I", 8 + len(body)) + body


def main():
    images = [(s, png(s)) for s in (16, 32, 48, 128, 256)]
    os.makedirs(os.path.join(ROOT, "assets", "icon"), exist_ok=True)
    os.makedirs(os.path.join(ROOT, "packaging"), exist_ok=True)
    with open(os.path.join(ROOT, "assets", "icon", "zolvani.png"), "wb") as f:
        f.write(dict(images)[256])
    with open(os.path.join(ROOT, "packaging", "zolvani.ico"), "wb") as f:
        f.write(ico(images))
    with open(os.path.join(ROOT, "packaging", "zolvani.icns"), "wb") as f:
        f.write(icns(images))


if __name__ == "__main__":
    main()
