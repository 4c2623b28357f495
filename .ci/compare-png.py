#!/usr/bin/env python3
"""Compares a window's read-back frame with the headless render of the same frame, pixel by pixel.

usage: compare-png.py WINDOW.png HEADLESS.png LABEL [--max-beyond N] [--max-stray N]

A pixel differs beyond 1% when a channel is more than 2 levels (of 255) from the headless render's; it is a
stray when a channel also lies more than 2 levels outside the range of the headless render's 3 x 3 pixels
around it, which an edge anti-aliased another way never does. Prints the figures in one line; fails when
the sizes differ, when the window's frame is one flat colour, or when more pixels than allowed (by default
60 beyond 1%, any number of strays) differ.
"""
import struct
import sys
import zlib


def decode(path):
    data = open(path, 'rb').read()
    if data[:8] != b'\x89PNG\r\n\x1a\n':
        raise SystemExit(f'{path}: not a PNG')
    pos, idat, header = 8, [], None
    while pos < len(data):
        n, kind = struct.unpack('>I4s', data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + n]
        if kind == b'IHDR':
            header = struct.unpack('>IIBBBBB', body)
        elif kind == b'IDAT':
            idat.append(body)
        pos += 12 + n
    w, h, depth, colour, _, _, interlace = header
    channels = {2: 3, 6: 4}.get(colour)
    if depth != 8 or channels is None or interlace:
        raise SystemExit(f'{path}: only 8-bit RGB or RGBA, not interlaced (depth {depth}, colour type {colour})')
    raw = zlib.decompress(b''.join(idat))
    stride = w * channels
    rows, prev = [], bytearray(stride)
    for y in range(h):
        kind = raw[y * (stride + 1)]
        line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        if kind == 1:
            for i in range(channels, stride):
                line[i] = (line[i] + line[i - channels]) & 255
        elif kind == 2:
            line = bytearray((a + b) & 255 for a, b in zip(line, prev))
        elif kind == 3:
            for i in range(stride):
                left = line[i - channels] if i >= channels else 0
                line[i] = (line[i] + ((left + prev[i]) >> 1)) & 255
        elif kind == 4:
            for i in range(stride):
                a = line[i - channels] if i >= channels else 0
                b = prev[i]
                c = prev[i - channels] if i >= channels else 0
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        elif kind != 0:
            raise SystemExit(f'{path}: bad filter {kind} on row {y}')
        rows.append(line)
        prev = line
    if channels == 3:
        rows = [bytearray(b for i in range(0, stride, 3) for b in (*row[i:i + 3], 255)) for row in rows]
    return w, h, b''.join(rows)


def stray(window, headless, w, h, x, y):
    """True when a channel of the window's pixel lies outside what the headless pixels around it span."""
    around = [headless[(yy * w + xx) * 4:(yy * w + xx) * 4 + 4]
              for yy in range(max(0, y - 1), min(h, y + 2)) for xx in range(max(0, x - 1), min(w, x + 2))]
    pixel = window[(y * w + x) * 4:(y * w + x) * 4 + 4]
    return any(not min(p[c] for p in around) - 2 <= pixel[c] <= max(p[c] for p in around) + 2 for c in range(4))


def main():
    args = sys.argv[1:]
    limits = {'--max-beyond': 60, '--max-stray': None}
    for name in limits:
        if name in args:
            at = args.index(name)
            limits[name] = int(args[at + 1])
            del args[at:at + 2]
    window_path, headless_path, label = args
    ww, wh, window = decode(window_path)
    hw, hh, headless = decode(headless_path)
    if (ww, wh) != (hw, hh):
        raise SystemExit(f'{label}: the window frame is {ww}x{wh}, the headless one {hw}x{hh}')
    if len(set(window[i:i + 64] for i in range(0, len(window), 4096))) <= 4:
        raise SystemExit(f'{label}: the window frame is one flat colour')
    differing = beyond = strays = worst = 0
    for i in range(0, len(window), 4):
        a, b = window[i:i + 4], headless[i:i + 4]
        if a != b:
            differing += 1
            d = max(abs(x - y) for x, y in zip(a, b))
            worst = max(worst, d)
            if d > 2:
                beyond += 1
                strays += stray(window, headless, ww, wh, (i // 4) % ww, (i // 4) // ww)
    max_beyond, max_stray = limits['--max-beyond'], limits['--max-stray']
    allowed = f'at most {max_beyond} beyond 1%' + ('' if max_stray is None else f' and {max_stray} strays')
    print(f'{label}: {ww}x{wh}, {differing} pixels differ, {beyond} beyond 1%, {strays} strays, '
          f'largest difference {worst} levels ({allowed})')
    if beyond > max_beyond or (max_stray is not None and strays > max_stray):
        raise SystemExit(f'{label}: the window drew another picture than the headless render')


main()
