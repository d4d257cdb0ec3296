#!/usr/bin/env python3
"""Writes BidiTestSample.txt: every 97th case of the Unicode Character Database's BidiTest.txt that
the reordering without isolates answers (automatic paragraph direction, no isolate classes, nesting
within 61 levels), one per line as "classes; levels; visual order" (x: a removed character).
Input: /usr/share/unicode/BidiTest.txt (Debian: package unicode-data)."""
import sys

source = sys.argv[1] if len(sys.argv) > 1 else "/usr/share/unicode/BidiTest.txt"
levels, order, eligible, picked = [], "", 0, []
for raw in open(source, encoding="utf-8"):
    line = raw.split("#")[0].strip()
    if not line:
        continue
    if line.startswith("@Levels:"):
        levels = line[8:].split()
        continue
    if line.startswith("@Reorder:"):
        order = " ".join(line[9:].split())
        continue
    if line.startswith("@"):
        continue
    classes, bits = [p.strip() for p in line.split(";")]
    if not int(bits) & 1 or any(c in ("LRI", "RLI", "FSI", "PDI") for c in classes.split()):
        continue
    if any(l != "x" and int(l) > 61 for l in levels):
        continue
    eligible += 1
    if eligible % 97 == 0:
        picked.append("%s; %s; %s" % (" ".join(classes.split()), " ".join(levels), order))
with open("BidiTestSample.txt", "w", encoding="utf-8") as out:
    out.write("# A sample of BidiTest.txt of the Unicode Character Database (Unicode License v3); see make_bidi_sample.py.\n")
    out.write("\n".join(picked) + "\n")
print(eligible, "eligible,", len(picked), "picked")
