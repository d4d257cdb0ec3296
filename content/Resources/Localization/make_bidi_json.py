#!/usr/bin/env python3
"""Writes bidi.json, the decomposition and composition maps that the right-to-left conversion reads
at start ("Localization/bidi").

- decomMapping: decimal code point -> its decomposition (the characters, without the <tag>, whose
  kind the compiled-in decomposition types give), for every character of the Basic Multilingual
  Plane that has one. The Arabic presentation forms among them are what shaping picks glyphs from.
- composeMapping: two-character canonical sequence -> its composed character (as its decimal code,
  the way the JSON serializer writes a character), for every primary composite of the plane, so
  that a letter followed by a combining hamza or madda becomes the precomposed letter.

Input: the Unicode Character Database (Debian: package unicode-data, /usr/share/unicode)."""
import json, os, re, sys

ucd = sys.argv[1] if len(sys.argv) > 1 else "/usr/share/unicode"
here = os.path.dirname(os.path.abspath(__file__))

excluded = set()
for line in open(os.path.join(ucd, "DerivedNormalizationProps.txt"), encoding="utf-8"):
    line = line.split("#")[0].strip()
    if not line:
        continue
    fields = [f.strip() for f in line.split(";")]
    if fields[1] != "Full_Composition_Exclusion":
        continue
    lo, _, hi = fields[0].partition("..")
    excluded.update(range(int(lo, 16), int(hi or lo, 16) + 1))

decompositions, compositions = {}, {}
for line in open(os.path.join(ucd, "UnicodeData.txt"), encoding="utf-8"):
    f = line.split(";")
    cp = int(f[0], 16)
    if cp > 0xFFFE or not f[5]:
        continue
    canonical = not f[5].startswith("<")
    codes = [int(x, 16) for x in re.sub(r"<\w+>", "", f[5]).split()]
    text = "".join(chr(c) for c in codes)
    decompositions[str(cp)] = text
    if canonical and len(codes) == 2 and cp not in excluded and all(c <= 0xFFFF for c in codes):
        compositions[text] = cp

data = {"decomMapping": decompositions, "composeMapping": compositions}
with open(os.path.join(here, "bidi.json"), "w", encoding="utf-8") as out:
    json.dump(data, out, ensure_ascii=True, indent="\t", sort_keys=False)
    out.write("\n")
print(len(decompositions), "decompositions,", len(compositions), "compositions")
