#!/usr/bin/env python3
"""Plays the recordings of make_recordings.py to the real game and counts what the runner does in each frame.

Usage: python3 tools/voice/measure.py RECORDINGS [--dll NAME=PATH]... [--variants]

For each build (default: this tree's Release build, named "this"), and each talking level:
  1. the voice check on the menu, as a player runs it (headless, --mic file:check_<level>.wav, a script that
     presses VoiceCheckStartButton), on a fresh data folder: its verdict and what it stored;
  2. rounds (--scene GameScene --mic file:round_<level>_<k>.wav) started from that data folder: the band of every
     frame, read from the band lines of --log (a frame without one stands);
  3. the first round with long_<level>.wav: when it ends.
With --variants the rounds are also played with the stored steady-running switch turned the other way.
Frame numbers come with HOLLERUN_LOG_CLOCK=1; calibrate.wav (a loud burst at a known moment) gives the frame
at which a moment of a file is measured. Prints a Markdown table.
"""
import json, os, shutil, subprocess, sys, tempfile

RUN = "(loudness > minVal && loudness < maxVal"
LEAP = "loudness >= maxVal && rb.velocity.y == 0.0f"
AIR = "loudness > minVal"
GAME_OVER = "RateController IsShowRate"
FPS = 60

root = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
args = sys.argv[1:]
if not args or args[0].startswith("--"):
    raise SystemExit(__doc__)
rec = args[0]
builds = []
for i, a in enumerate(args):
    if a == "--dll":
        name, path = args[i + 1].split("=", 1)
        builds.append((name, path))
if not builds:
    subprocess.run(["dotnet", "build", "-c", "Release", os.path.join(root, "src/Hollerun.Desktop"), "-v", "q"], check=True,
                   stdout=subprocess.DEVNULL)
    builds.append(("this", os.path.join(root, "src/Hollerun.Desktop/bin/Release/net10.0/Hollerun.Desktop.dll")))
variants = "--variants" in args
manifest = json.load(open(os.path.join(rec, "manifest.json")))
levels = list(manifest["levels"].keys())


def play(dll, data, mic, frames, scene="GameScene", script=None):
    """Runs the game headless; returns ({frame: [lines]}, summary)."""
    log = os.path.join(data, "log.txt")
    if os.path.exists(log):
        os.remove(log)
    # One course for every run (the seed), so that runs differ only by what they hear.
    cmd = ["dotnet", dll, "--headless", "--scene", scene, "--mic", "file:" + mic, "--frames", str(frames), "--data-dir", data, "--log", log,
           "--seed", "1"]
    if script:
        path = os.path.join(data, "script.txt")
        open(path, "w").write(script)
        cmd += ["--input", path]
    out = subprocess.run(cmd, env=dict(os.environ, HOLLERUN_LOG_CLOCK="1"), capture_output=True, text=True, check=True).stdout
    lines = {}
    for line in open(log):
        parts = line.rstrip("\n").split(" ", 3)
        if len(parts) == 4:
            lines.setdefault(int(parts[1]), []).append(parts[3])
    return lines, json.loads(out.strip().splitlines()[-1])


def bands(lines, last):
    """The band of each frame up to the game over (or last): run, leap, air or stand."""
    over = next((f for f in sorted(lines) if any(l.startswith(GAME_OVER) for l in lines[f])), None)
    end = over if over is not None else last
    b = {}
    for f in range(0, end):
        ls = lines.get(f, [])
        b[f] = "run" if RUN in ls else "leap" if LEAP in ls else "air" if AIR in ls else "stand"
    return b, over


def calibrate(dll):
    """The frame that measures second 0 of a round's file."""
    d = tempfile.mkdtemp()
    lines, _ = play(dll, d, os.path.join(rec, "calibrate.wav"), 200)
    b, _ = bands(lines, 200)
    leap = next(f for f in sorted(b) if b[f] == "leap")
    return leap - round(manifest["files"]["calibrate.wav"]["burst"][0] * FPS)


def voice_check(dll, level):
    d = tempfile.mkdtemp()
    # A fresh folder opens the tutorial, whose voice check button opens the check.
    script = "30 click TutorialVoiceCheckButton\n70 click VoiceCheckStartButton\n"
    lines, _ = play(dll, d, os.path.join(rec, f"check_{level}.wav"), 700, scene="MainMenu", script=script)
    said = next((l for f in sorted(lines) for l in lines[f] if l.startswith("Voice check: ")), "no result")
    prefs = json.load(open(os.path.join(d, "preferences.json")))
    stored = json.loads(prefs.get("DataVoiceSave", "{}"))
    return d, said, stored


def with_steady(data, on):
    d = tempfile.mkdtemp()
    shutil.copy(os.path.join(data, "preferences.json"), d)
    p = os.path.join(d, "preferences.json")
    prefs = json.load(open(p))
    rec_ = json.loads(prefs.get("DataVoiceSave", "{}"))
    rec_["steady"] = on
    prefs["DataVoiceSave"] = json.dumps(rec_)
    json.dump(prefs, open(p, "w"))
    return d


def play_stored(dll, data, name, frames):
    """Plays recording NAME in a round from the record stored in DATA (copied, so each round starts alike)."""
    d = tempfile.mkdtemp()
    shutil.copy(os.path.join(data, "preferences.json"), d)
    lines, _ = play(dll, d, os.path.join(rec, name), frames)
    return bands(lines, frames)


def round_figures(dll, data, f0, level):
    """Per sentence: frames that ran, leaps while talking, frames until it stands, room frames that moved, shout."""
    out = []
    for k in range(len([n for n in manifest["files"] if n.startswith(f"round_{level}_")])):
        name = f"round_{level}_{k}.wav"
        marks = manifest["files"][name]
        b, over = play_stored(dll, data, name, 600)
        fs, fe = (f0 + round(t * FPS) for t in marks["sentence"])
        ss = f0 + round(marks["shout"][0] * FPS)
        talk = [b.get(f) for f in range(fs, fe)]
        stand = next((f for f in range(fe, ss) if b.get(f) == "stand"), None)
        moved = sum(1 for f in range(f0 + 10, fs) if b.get(f) not in ("stand", None))
        if stand is not None:
            moved += sum(1 for f in range(stand, ss) if b.get(f) not in ("stand", None))
        leap = next((f for f in range(ss, ss + 60) if b.get(f) == "leap"), None)
        out.append(dict(runs=talk.count("run"), frames=len(talk), talk_leaps=talk.count("leap"),
                        stop_s=None if stand is None else (stand - fe) / FPS, room_moved=moved,
                        shout_frames=None if leap is None else leap - ss, over=over))
    name = f"long_{level}.wav"
    marks = manifest["files"][name]
    b, over = play_stored(dll, data, name, 900)
    start = f0 + round(marks["sentence0"][0] * FPS)
    first = [b.get(f) for f in range(start, start + round(2.3 * FPS))]
    leaps = sum(1 for f in b if f >= start and b[f] == "leap")
    return out, dict(first_runs=first.count("run"), first_frames=len(first), leaps=leaps,
                     ends_s=None if over is None else (over - start) / FPS)


def pct(a, b):
    return f"{a} of {b} ({100 * a / b:.0f} %)" if b else "-"


print("| build | level | voice check says (stored) | steady | sentences: frames that run | leaps while talking | "
      "stands after talking (s, max) | room frames that moved | shout leaps after (frames, max) | first 2.3 s: run | first round ends after (s) |")
print("|---|---|---|---|---|---|---|---|---|---|---|")
for name, dll in builds:
    f0 = calibrate(dll)
    for level in levels:
        data, said, stored = voice_check(dll, level)
        runs = [stored.get("steady", False)]
        # Only a build whose check speaks of steady running can take it.
        if variants and "steady" in said:
            runs.append(not runs[0])
        for steady in runs:
            d = data if steady == stored.get("steady", False) else with_steady(data, steady)
            rounds, first = round_figures(dll, d, f0, level)
            r = sum(x["runs"] for x in rounds)
            n = sum(x["frames"] for x in rounds)
            stops = [x["stop_s"] for x in rounds]
            shouts = [x["shout_frames"] for x in rounds]
            verdict = said.replace("Voice check: ", "").split(", noise")[0]
            each = ", ".join("%.0f" % (100 * x["runs"] / x["frames"]) for x in rounds)
            stop = "never" if None in stops else "%.2f" % max(stops)
            # Rounds that ended (a leap while talking, a fall) before the shout came have no shout to count.
            ended = [x for x in rounds if x["over"] is not None and x["shout_frames"] is None]
            heard = [x["shout_frames"] for x in rounds if x not in ended]
            shout = "no leap" if None in heard or not heard else str(max(heard))
            if ended:
                shout += " (%d of %d rounds had ended before the shout)" % (len(ended), len(rounds))
            ends = "not in 15 s" if first["ends_s"] is None else "%.2f" % first["ends_s"]
            if first["leaps"]:
                ends += " (%d leaps while talking)" % first["leaps"]
            cells = [name, "%+.0f dB" % manifest["levels"][level], "%s (%s)" % (verdict, json.dumps(stored)), "on" if steady else "off",
                     "%s (each: %s %%)" % (pct(r, n), each), str(sum(x["talk_leaps"] for x in rounds)), stop,
                     str(sum(x["room_moved"] for x in rounds)), shout, pct(first["first_runs"], first["first_frames"]), ends]
            print("| " + " | ".join(cells) + " |", flush=True)
