#!/usr/bin/env python3
"""Builds content/packs/** from the compact source tables in tools/content.

Source: categories.json (pack metadata per language; a language may keep its titles, descriptions and
groups in text/<code>/packs.json instead, as {slug: {"title", "description", "group"}}) and
text/<code>/<NN>-<slug>.txt,
one challenge per line: id|title|question[|options[|rule end]]
  id       running number inside the pack; empty on a new line, filled in (and written
           back to the source) by this script as the pack's highest number + 1
  title    optional heading
  options  space separated: tN timer seconds, pN least players, cN colour index,
           rN a lasting rule: the game deals the rule end card N turns later
  rule end the end card's text; given exactly when rN is, e.g.
           |Rule|Nobody may say "drink" ...|r5|The rule about "drink" is over.
A lasting rule adds "rule_turns" and "rule_end" to the challenge; other challenges are
written without them, and a game that ignores them deals the card as a plain challenge.
Lines starting with # are comments.

Ids never change once written:
  category id  = language index * 100 + categoryId
  challenge id = language index * 1,000,000 + categoryId * 10,000 + running number
Run from anywhere: python3 tools/content/build_packs.py
"""
import json
import os
import re
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.abspath(os.path.join(HERE, "..", ".."))
OUT = os.path.join(ROOT, "content", "packs")
COLOR_COUNT = 10  # length of BackgroundColors.Hex


def parse_line(line, path, lineno):
    parts = [p.strip() for p in line.split("|")]
    if len(parts) == 3:
        parts.append("")
    if len(parts) == 4:
        parts.append(None)
    if len(parts) != 5:
        sys.exit(f"{path}:{lineno}: expected id|title|question[|options[|rule end]]"
                 " (a '|' inside a text is not allowed)")
    num, title, question, opts, rule_end = parts
    rec = {"num": int(num) if num else None, "timer": 0, "player_min": 2,
           "colortemp": None, "title": title, "question": question, "rule_turns": 0}
    for opt in opts.split():
        m = re.fullmatch(r"([tpcr])(\d+)", opt)
        if not m:
            sys.exit(f"{path}:{lineno}: bad option {opt!r}")
        key = {"t": "timer", "p": "player_min", "c": "colortemp", "r": "rule_turns"}[m.group(1)]
        rec[key] = int(m.group(2))
    if not question:
        sys.exit(f"{path}:{lineno}: empty question")
    if rec["rule_turns"] and not rule_end:
        sys.exit(f"{path}:{lineno}: option r{rec['rule_turns']} needs the rule's end text as a fifth field")
    if rule_end is not None and not rec["rule_turns"]:
        sys.exit(f"{path}:{lineno}: a fifth field (rule end text) needs an option rN with N >= 1")
    rec["rule_end"] = rule_end or ""
    return rec


def read_source(path):
    lines = open(path, encoding="utf-8").read().splitlines()
    recs, changed = [], False
    for i, line in enumerate(lines):
        if not line.strip() or line.startswith("#"):
            continue
        recs.append((i, parse_line(line, path, i + 1)))
    used = [r["num"] for _, r in recs if r["num"] is not None]
    if len(used) != len(set(used)):
        sys.exit(f"{path}: duplicate running number")
    nxt = max(used, default=0) + 1
    for i, r in recs:
        if r["num"] is None:
            r["num"] = nxt
            nxt += 1
            lines[i] = f"{r['num']:03d}" + lines[i]
            changed = True
    if changed:
        with open(path, "w", encoding="utf-8") as f:
            f.write("\n".join(lines) + "\n")
    return [r for _, r in recs]


def main():
    meta = json.load(open(os.path.join(HERE, "categories.json"), encoding="utf-8"))
    os.makedirs(OUT, exist_ok=True)
    # A language is shipped once its texts exist.
    langs = [l for l in meta["languages"] if os.path.isdir(os.path.join(HERE, "text", l["code"]))]
    with open(os.path.join(OUT, "languages.json"), "w", encoding="utf-8") as f:
        json.dump([{"code": l["code"], "language": l["language"]} for l in langs], f, ensure_ascii=False)
        f.write("\n")
    for lang in langs:
        code, li = lang["code"], lang["index"]
        os.makedirs(os.path.join(OUT, code), exist_ok=True)
        own_meta_path = os.path.join(HERE, "text", code, "packs.json")
        own_meta = json.load(open(own_meta_path, encoding="utf-8")) if os.path.exists(own_meta_path) else {}
        for pack in meta["packs"]:
            def text_of(key):
                if code in pack[key]:
                    return pack[key][code]
                try:
                    return own_meta[pack["slug"]][key]
                except KeyError:
                    sys.exit(f"{code}: no {key} for pack {pack['slug']} (categories.json or text/{code}/packs.json)")
            cid = pack["categoryId"]
            name = f"{cid:02d}-{pack['slug']}"
            recs = read_source(os.path.join(HERE, "text", code, name + ".txt"))
            chalenges = []
            for r in recs:
                colortemp = r["colortemp"]
                if colortemp is None:
                    colortemp = (r["num"] * 3 + cid) % COLOR_COUNT
                ch = {
                    "id": li * 1_000_000 + cid * 10_000 + r["num"],
                    "colortemp": colortemp,
                    "timer": r["timer"],
                    "player_min": r["player_min"],
                    "title": r["title"],
                    "question": r["question"],
                }
                # Only lasting rules carry these keys, so every other card stays as it was.
                if r["rule_turns"]:
                    ch["rule_turns"] = r["rule_turns"]
                    ch["rule_end"] = r["rule_end"]
                chalenges.append(ch)
            doc = {
                "category": {
                    "id": li * 100 + cid,
                    "categoryId": cid,
                    "ordre": pack["ordre"],
                    "activ": 1,
                    "free": pack["free"],
                    "icon": pack["icon"],
                    "title": text_of("title"),
                    "description": text_of("description"),
                    "information": "",
                    "colorcode": pack["colorcode"],
                    "group": text_of("group"),
                },
                "chalenges": chalenges,
            }
            with open(os.path.join(OUT, code, name + ".json"), "w", encoding="utf-8") as f:
                json.dump(doc, f, ensure_ascii=False, indent=2)
                f.write("\n")
            print(f"{code}/{name}: {len(chalenges)} challenges")


if __name__ == "__main__":
    main()
