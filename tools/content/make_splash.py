#!/usr/bin/env python3
"""Writes the launcher's splash clip: an animated GIF of a title band with a sweeping light, 2 s long."""
import struct, sys, math

W, H, FRAMES, DELAY = 160, 90, 20, 10  # delay in hundredths of a second

def palette():
    pal = []
    for i in range(128):            # deep blue to teal background ramp
        t = i / 127
        pal.append((int(10 + 20 * t), int(20 + 90 * t), int(60 + 120 * t)))
    for i in range(128):            # warm gold ramp for the title band and light
        t = i / 127
        pal.append((int(120 + 135 * t), int(80 + 140 * t), int(20 + 60 * t)))
    return pal

def frame(n):
    px = bytearray()
    sweep = (n / (FRAMES - 1)) * (W + 40) - 20
    for y in range(H):
        for x in range(W):
            if 34 <= y < 56 and 20 <= x < W - 20:
                glow = max(0.0, 1 - abs(x - sweep) / 18)
                px.append(128 + int(60 + 67 * glow))
            else:
                d = math.hypot(x - W / 2, y - H / 2) / math.hypot(W / 2, H / 2)
                px.append(int(127 * (1 - d) * (0.6 + 0.4 * n / FRAMES)))
    return bytes(px)

def lzw(data, min_size=8):
    clear, end = 1 << min_size, (1 << min_size) + 1
    out, bits, nbits = bytearray(), 0, 0
    def emit(code, size):
        nonlocal bits, nbits
        bits |= code << nbits
        nbits += size
        while nbits >= 8:
            out.append(bits & 0xFF); bits >>= 8; nbits -= 8
    table = {bytes([i]): i for i in range(clear)}
    size, nxt = min_size + 1, end + 1
    emit(clear, size)
    w = b""
    for b in data:
        wc = w + bytes([b])
        if wc in table:
            w = wc
            continue
        emit(table[w], size)
        if nxt < 4096:
            table[wc] = nxt; nxt += 1
            if nxt > (1 << size) and size < 12: size += 1
        else:
            emit(clear, size)
            table = {bytes([i]): i for i in range(clear)}
            size, nxt = min_size + 1, end + 1
        w = bytes([b])
    if w: emit(table[w], size)
    emit(end, size)
    if nbits: out.append(bits & 0xFF)
    return bytes(out)

def sub_blocks(data):
    out = bytearray()
    for i in range(0, len(data), 255):
        chunk = data[i:i + 255]
        out.append(len(chunk)); out += chunk
    out.append(0)
    return bytes(out)

def main(path):
    g = bytearray(b"GIF89a")
    g += struct.pack("<HHBBB", W, H, 0xF7, 0, 0)
    for r, gg, b in palette(): g += bytes((r, gg, b))
    for n in range(FRAMES):
        g += b"\x21\xF9\x04" + struct.pack("<BHBB", 0, DELAY, 0, 0)
        g += b"\x2C" + struct.pack("<HHHHB", 0, 0, W, H, 0)
        g.append(8)
        g += sub_blocks(lzw(frame(n)))
    g += b"\x3B"
    open(path, "wb").write(g)

main(sys.argv[1])
