#!/usr/bin/env python3
"""Prints the before/after tables of docs/voice.md from the --json files of measure.py.

Usage: python3 tools/voice/table.py BEFORE.json AFTER.json [HOLDOUT_VOICES]
Each file holds one build (the first in it is taken). HOLDOUT_VOICES (comma-separated) are marked in the table by voice.
"""
import json, statistics, sys


def load(path):
    d = json.load(open(path))
    return next(iter(d.values()))


before, after = load(sys.argv[1]), load(sys.argv[2])
holdout = set(sys.argv[3].split(",")) if len(sys.argv) > 3 else set()


def share(r):
    return 100.0 * r["runs"] / r["frames"]


def cells(rs):
    if not rs:
        return ["-"] * 6
    s = [share(r) for r in rs]
    stops = [r["stop_s"] for r in rs]
    shouts = [r["shout_frames"] for r in rs if not r["ended_early"]]
    missed = sum(1 for x in shouts if x is None)
    return ["%.0f %% / %.0f %%" % (statistics.median(s), min(s)), str(sum(r["talk_leaps"] for r in rs)),
            str(sum(r["room_before"] + (r["room_after"] or 0) for r in rs)),
            "never" if None in stops else "%.2f s" % max(stops),
            ("%d" % max(x for x in shouts if x is not None) if any(x is not None for x in shouts) else "-") +
            (" (%d no leap)" % missed if missed else ""), str(len(rs))]


def group(rs, key):
    g = {}
    for r in rs:
        g.setdefault(key(r), []).append(r)
    return g


print("| level, room | build | sentence frames that run: median / lowest | leaps while talking | room frames that moved | stands after talking (max) | shout leaps after (frames, max) | sentences |")
print("|---|---|---|---|---|---|---|---|")
order = [("m6", "quiet"), ("m14", "quiet"), ("m20", "quiet"), ("m6", "fan"), ("m14", "fan"), ("m14", "tv"), ("m14", "keys")]
gb, ga = group(before["rounds"], lambda r: (r["level"], r["room"])), group(after["rounds"], lambda r: (r["level"], r["room"]))
names = {"m6": "-6 dB", "m14": "-14 dB", "m20": "-20 dB"}
for k in order:
    for name, g in (("before", gb), ("after", ga)):
        print("| %s, %s | %s | " % (names[k[0]], k[1], name) + " | ".join(cells(g.get(k, []))) + " |")
print()
print("| voice | before: median / lowest | after: median / lowest |")
print("|---|---|---|")
vb, va = group(before["rounds"], lambda r: r["voice"]), group(after["rounds"], lambda r: r["voice"])
for v in va:
    mark = " (held out)" if v in holdout else ""
    print("| %s%s | %s | %s |" % (v, mark, cells(vb.get(v, []))[0], cells(va[v])[0]))
print()
print("| all sentences | build | " + " | ".join(["median / lowest", "leaps while talking", "room frames that moved", "stands after (max)", "shout (frames, max)", "sentences"]) + " | below 85 % |")
print("|---|---|---|---|---|---|---|---|---|")
for name, b in (("before", before), ("after", after)):
    print("| all | %s | " % name + " | ".join(cells(b["rounds"])) + " | %d |" % sum(1 for r in b["rounds"] if share(r) < 85))
if after.get("skipped"):
    print("| all, first round with the check skipped | after | " + " | ".join(cells(after["skipped"])) +
          " | %d |" % sum(1 for r in after["skipped"] if share(r) < 85))
print()
print("| nobody talks, then | before: frames that moved | after |")
print("|---|---|---|")
nb = {x["room"]: x for x in before["noise"]}
for x in after["noise"]:
    y = nb.get(x["room"])
    print("| %s | %s | %d of %d (%.1f %%) |" % (x["room"], "%d of %d (%.1f %%)" % (y["moved"], y["frames"], 100.0 * y["moved"] / y["frames"]) if y else "-",
                                             x["moved"], x["frames"], 100.0 * x["moved"] / x["frames"]))
print()
print("checks before: " + ", ".join(sorted({v[0].replace("Voice check: ", "").split(",")[0] for v in before["checks"].values()})))
print("checks after: " + ", ".join(sorted({v[0].replace("Voice check: ", "").split(",")[0] for v in after["checks"].values()})))
