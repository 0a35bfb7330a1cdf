#!/usr/bin/python3
"""Writes the Unicode security data the name rules read (src/Pelko.Protocol/unicode-security.txt.gz)
from the ICU the system's python3-icu is built on: the skeleton of every code point (what its
spoof checker compares), the identifier set it allows, the script extensions of every code
point, and the canonical decompositions and combining classes the skeleton is normalised with.

The file is pinned: the game and the service read only it, whatever ICU or .NET their system
has. Run it again (and commit the output) to move to another ICU:

    /usr/bin/python3 tools/unicode-security/generate.py
"""
import gzip
import os
import sys

import icu

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "src", "Pelko.Protocol", "unicode-security.txt.gz")
MAX = 0x110000


def hexseq(s):
    return " ".join("%X" % ord(c) for c in s)


def ranges(pred):
    out, start = [], None
    for cp in range(MAX):
        if pred(cp):
            if start is None:
                start = cp
        elif start is not None:
            out.append((start, cp - 1))
            start = None
    if start is not None:
        out.append((start, MAX - 1))
    return out


def is_surrogate(cp):
    return 0xD800 <= cp <= 0xDFFF


def main():
    nfd = icu.Normalizer2.getNFDInstance()
    spoof = icu.SpoofChecker()
    lines = ["# Unicode security data for player names, made by tools/unicode-security/generate.py",
             "icu %s unicode %s" % (icu.ICU_VERSION, icu.UNICODE_VERSION)]

    # Skeletons: only code points that are their own NFD form can meet the table (the input is
    # decomposed first); each maps to the NFD of its prototype.
    lines.append("@skeleton")
    for cp in range(MAX):
        if is_surrogate(cp):
            continue
        c = chr(cp)
        if nfd.normalize(c) != c:
            continue
        sk = spoof.getSkeleton(0, c)
        if sk != c:
            lines.append("%X %s" % (cp, hexseq(sk)))

    # The identifier set: recommended and inclusion characters (a copy of a frozen set is frozen).
    allowed = icu.UnicodeSet()
    allowed.addAll(spoof.getRecommendedUnicodeSet())
    allowed.addAll(spoof.getInclusionUnicodeSet())
    # The recommended set leaves out the scripts of Unicode's limited-use and aspirational
    # tables (Cherokee, Lisu, Canadian syllabics, Tifinagh, Yi, ...), whose speakers need them
    # for names all the same: their identifier characters (XID_Continue, NFKC-stable) are
    # allowed too, as the identifier profile's limited-use type has them.
    nfkc = icu.Normalizer2.getNFKCInstance()
    usable = (icu.UScriptUsage.LIMITED_USE, icu.UScriptUsage.ASPIRATIONAL)
    for cp in range(MAX):
        if is_surrogate(cp) or allowed.contains(chr(cp)):
            continue
        if icu.Script.getScript(cp).getUsage() not in usable:
            continue
        if icu.Char.hasBinaryProperty(cp, icu.UProperty.XID_CONTINUE) and nfkc.normalize(chr(cp)) == chr(cp):
            allowed.add(chr(cp))
    lines.append("@allowed")
    for i in range(allowed.getRangeCount()):
        lines.append("%X %X" % (ord(allowed.getRangeStart(i)), ord(allowed.getRangeEnd(i))))

    # Script extensions in runs of equal sets; unassigned code points (Zzzz) are left out.
    lines.append("@scripts")
    prev, start = None, 0
    def flush(end):
        if prev is not None and prev != "Zzzz":
            lines.append("%X %X %s" % (start, end, prev))
    for cp in range(MAX):
        scx = ",".join(sorted(icu.Script(s).getShortName() for s in icu.Script.getScriptExtensions(cp)))
        if scx != prev:
            flush(cp - 1)
            prev, start = scx, cp
    flush(MAX - 1)

    # Full canonical decompositions (Hangul syllables are decomposed by rule, not listed).
    lines.append("@nfd")
    for cp in range(MAX):
        if is_surrogate(cp) or 0xAC00 <= cp <= 0xD7A3:
            continue
        d = nfd.normalize(chr(cp))
        if d != chr(cp):
            lines.append("%X %s" % (cp, hexseq(d)))

    lines.append("@ccc")
    prev, start = 0, 0
    for cp in range(MAX + 1):
        ccc = icu.Char.getCombiningClass(cp) if cp < MAX else -1
        if ccc != prev:
            if prev > 0:
                lines.append("%X %X %d" % (start, cp - 1, prev))
            prev, start = ccc, cp
    lines.append("@end")

    data = ("\n".join(lines) + "\n").encode("ascii")
    with open(OUT, "wb") as f:
        # mtime 0: the same ICU gives the same bytes.
        with gzip.GzipFile(fileobj=f, mode="wb", compresslevel=9, mtime=0, filename="") as z:
            z.write(data)
    print("%s: %d lines, %d bytes raw, %d bytes compressed" % (os.path.normpath(OUT), len(lines), len(data), os.path.getsize(OUT)))


if __name__ == "__main__":
    sys.exit(main())
