#!/usr/bin/env python3
"""Expands a model's quantised mixture weights (sendump) into the full mixture_weights file that the
adaptation tools (bw) need: sendump2mixw.py SENDUMP OUT_MIXW."""
import struct, sys, array

def main(src, dst):
    data = open(src, 'rb').read()
    pos = 0; fmt = '<I'
    def u32():
        nonlocal pos, fmt
        v = struct.unpack_from(fmt, data, pos)[0]
        if v > 65536 and fmt == '<I':
            fmt = '>I'; v = struct.unpack_from(fmt, data, pos)[0]
        pos += 4
        return v
    hdr = {}
    while True:
        n = u32()
        if n == 0: break
        s = data[pos:pos + n - 1].decode('latin-1'); pos += n
        parts = s.split()
        if len(parts) == 2 and parts[1].isdigit(): hdr[parts[0]] = int(parts[1])
    shift = hdr.get('mixw_shift', 10)
    nfeat = hdr.get('feature_count', 1)
    ncw = hdr.get('mixture_count'); nsen = hdr.get('model_count')
    if hdr.get('cluster_count', 0) != 0: raise SystemExit('clustered sendump not supported')
    if ncw is None:
        ncw = u32(); nsen = u32()
    print(f"senones {nsen}, codewords {ncw}, features {nfeat}, shift {shift}", file=sys.stderr)
    # Stored per feature, per codeword: one byte per senone (negative log, base 1.0001, shifted).
    out = array.array('f', [0.0]) * (nsen * nfeat * ncw)
    table = [1.0001 ** -(b << shift) for b in range(256)]
    for f in range(nfeat):
        for c in range(ncw):
            row = data[pos:pos + nsen]; pos += nsen
            for s, b in enumerate(row):
                out[(s * nfeat + f) * ncw + c] = table[b]
    with open(dst, 'wb') as fh:
        head = b"s3\nversion 1.0\n"
        lsb = (len(head) + len(b"endhdr\n")) & 3
        head += (b" " * (4 - lsb) if lsb else b"") + b"endhdr\n"
        fh.write(head)
        fh.write(struct.pack('=i', 0x11223344))
        fh.write(struct.pack('=IIII', nsen, nfeat, ncw, nsen * nfeat * ncw))
        out.tofile(fh)

if __name__ == '__main__':
    main(sys.argv[1], sys.argv[2])
