#!/usr/bin/env python3
"""Compares ways of holding the level, on the recordings of make_recordings.py, frame by frame as a round measures it
(the mean absolute value of the newest 256 samples at 60 frames a second, times the sensitivity).

Usage: python3 tools/voice/holds.py RECORDINGS

The thresholds are those the voice check chooses with steady running (the leap threshold 1.6 times the loudest
talking frame of check_<level>.wav, or less when its shout is closer, down to 1.25; the running threshold 3/8 of it). For each way
of holding: the share of the sentences' frames that run, frames that would leap while talking, and how long the
runner keeps running after a sentence ends and after a shout ends (the longest of each).
"""
import json, math, os, struct, sys, wave

FPS, HOP, WINDOW = 60, 735, 256


def levels(path):
    with wave.open(path, "rb") as w:
        raw = w.readframes(w.getnframes())
    xs = [s / 32768.0 for s in struct.unpack("<%dh" % (len(raw) // 2), raw)]
    # Frame i measures the 256 samples before sample (i + 1) * 735, that is second (i + 1) / 60 of the file.
    return [sum(abs(x) for x in xs[e - WINDOW:e]) / WINDOW * 100 for e in range(HOP, len(xs) + 1, HOP)]


def frame(t):
    return int(round(t * FPS)) - 1


def hold(ls, seconds):
    n = int(round(seconds * FPS))
    return [max(ls[max(0, i - n):i + 1]) for i in range(len(ls))]


def release(ls, tau):
    out, h = [], 0.0
    k = math.exp(-1 / (FPS * tau))
    for x in ls:
        h = max(x, h * k)
        out.append(h)
    return out


def main():
    if len(sys.argv) != 2:
        raise SystemExit(__doc__)
    rec = sys.argv[1]
    m = json.load(open(os.path.join(rec, "manifest.json")))
    ways = [("frame by frame", lambda l: l)] + [("hold %.1f s" % h, lambda l, h=h: hold(l, h)) for h in (0.2, 0.3, 0.4, 0.5)] + \
           [("release, time constant %.1f s" % t, lambda l, t=t: release(l, t)) for t in (0.2, 0.4, 0.8)]
    print("| level | held level | sentence frames that run | leaps while talking | runs on after a sentence (s) | runs on after a shout (s) |")
    print("|---|---|---|---|---|---|")
    for tag, db in m["levels"].items():
        check = levels(os.path.join(rec, "check_%s.wav" % tag))
        marks = m["files"]["check_%s.wav" % tag]
        noise = max(check[frame(0.4):frame(marks["talk"][0])])
        talk = check[frame(marks["talk"][0]):frame(marks["talk"][1])]
        shout = sorted(check[frame(marks["shout"][0]):frame(marks["shout"][1])])[-3]
        margin = min(1.6, max(1.25, math.sqrt(shout / max(talk))))
        # The leap threshold: above the talking by the margin, with the running threshold (3/8 of it) 1.3 times
        # above the room, and no lower than the slider's top with the microphone turned up 8 times allows.
        top = max(max(talk) * margin, noise * 1.3 * 8 / 3, 1.0)
        low = top * 3 / 8
        rounds = []
        for name, mk in m["files"].items():
            if name.startswith("round_%s_" % tag):
                rounds.append((levels(os.path.join(rec, name)), mk))
        for way, f in ways:
            runs = frames = leaps = 0
            after_talk = after_shout = 0.0
            for ls, mk in rounds:
                h = f(ls)
                a, b = frame(mk["sentence"][0]), frame(mk["sentence"][1])
                s, e = frame(mk["shout"][0]), frame(mk["shout"][1])
                for i in range(a, b):
                    frames += 1
                    if ls[i] >= top:
                        leaps += 1
                    elif h[i] > low:
                        runs += 1
                j = b
                while j < s and h[j] > low:
                    j += 1
                after_talk = max(after_talk, (j - b) / FPS)
                j = e
                while j < len(h) and h[j] > low:
                    j += 1
                after_shout = max(after_shout, (j - e) / FPS)
            print("| %+.0f dB | %s | %.0f %% | %d | %.2f | %.2f |" % (db, way, 100 * runs / frames, leaps, after_talk, after_shout))


if __name__ == "__main__":
    main()
