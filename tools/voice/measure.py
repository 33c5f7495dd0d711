#!/usr/bin/env python3
"""Plays the recordings of make_recordings.py to the real game and counts what the runner does in each frame.

Usage: python3 tools/voice/measure.py RECORDINGS [--dll NAME=PATH]... [--old NAME]... [--skipped NAME]... [--voices a,b] [--jobs N]
       [--json OUT]

For each build (default: this tree's Release build, named "this"):
  1. each voice check (check_*.wav) on the menu, as a returning player runs it: headless, --mic file:..., a script that
     opens the check (VoiceCheckButton) and presses VoiceCheckStartButton, on a fresh data folder: its verdict and what
     it stored (--old NAME: the build's check listens only from its Start button, and hears check0_*.wav);
  2. each round (round_*.wav, --scene GameScene --mic file:...) started from what its check stored: the band of every
     frame, read from the band lines of --log (a frame without one stands);
  3. each round where nobody talks (noise_*.wav), from the quiet check of the first voice: the frames that move;
  4. with --skipped, each round again as a first round without a check: a returning player with no voice record
     presses PlayButton on the menu, the voice check opens, VoiceCheckSkipButton, and the round plays the recording.
Frame numbers come with HOLLERUN_LOG_CLOCK=1; calibrate.wav (a loud burst at a known moment) gives the frame that
measures a given second of a file. --voices keeps only those voices (for tuning on some and holding out the others).
Prints a Markdown table per build and a summary against the targets; --json writes every figure.
"""
import concurrent.futures, json, os, shutil, statistics, subprocess, sys, tempfile

from common import DLL, RETURNING, ROOT as root, arguments, frame_bands as bands

FPS = 60
args, option = arguments(__doc__)
rec = args[0]


builds = [tuple(args[i + 1].split("=", 1)) for i, a in enumerate(args) if a == "--dll"]
old = {args[i + 1] for i, a in enumerate(args) if a == "--old"}
if not builds:
    subprocess.run(["dotnet", "build", "-c", "Release", os.path.join(root, "src/Hollerun.Desktop"), "-v", "q"], check=True,
                   stdout=subprocess.DEVNULL)
    builds.append(("this", DLL))
jobs = int(option("--jobs", "4"))
manifest = json.load(open(os.path.join(rec, "manifest.json")))
files = manifest["files"]
voices = option("--voices", ",".join(manifest["voices"])).split(",")


def play(dll, data, mic, frames, scene="GameScene", script=None):
    """Runs the game headless; returns {frame: [lines]}."""
    log = os.path.join(data, "log.txt")
    cmd = ["dotnet", dll, "--headless", "--scene", scene, "--mic", "file:" + mic, "--frames", str(frames), "--data-dir", data, "--log", log,
           "--seed", "1"]
    if script:
        path = os.path.join(data, "script.txt")
        open(path, "w").write(script)
        cmd += ["--input", path]
    subprocess.run(cmd, env=dict(os.environ, HOLLERUN_LOG_CLOCK="1"), capture_output=True, text=True, check=True)
    lines = {}
    for line in open(log, encoding="utf-8", errors="replace"):
        parts = line.rstrip("\n").split(" ", 3)
        if len(parts) == 4 and parts[1].isdigit():
            lines.setdefault(int(parts[1]), []).append(parts[3])
    return lines


def calibrate(dll, skipped=False):
    """The frame that measures second 0 of a round's file (in a round after the skipped check with SKIPPED)."""
    d = tempfile.mkdtemp(prefix="hollerun-measure-")
    if skipped:
        json.dump(RETURNING, open(os.path.join(d, "preferences.json"), "w"))
        b, _ = bands(play(dll, d, os.path.join(rec, "calibrate.wav"), 260, scene="MainMenu", script=SKIP_SCRIPT), 260)
    else:
        b, _ = bands(play(dll, d, os.path.join(rec, "calibrate.wav"), 200), 200)
    leap = next(f for f in sorted(b) if b[f] == "leap")
    shutil.rmtree(d, ignore_errors=True)
    return leap - round(files["calibrate.wav"]["burst"][0] * FPS)


def voice_check(dll, name, layout="check"):
    name = name.replace("check_", layout + "_", 1)
    d = tempfile.mkdtemp(prefix="hollerun-measure-")
    json.dump(RETURNING, open(os.path.join(d, "preferences.json"), "w"))
    script = "30 click VoiceCheckButton\n70 click VoiceCheckStartButton\n"
    lines = play(dll, d, os.path.join(rec, name), 800, scene="MainMenu", script=script)
    said = next((l for f in sorted(lines) for l in lines[f] if l.startswith("Voice check: ")), "no result")
    prefs = json.load(open(os.path.join(d, "preferences.json")))
    stored = json.loads(prefs.get("DataVoiceSave", "{}"))
    return d, said, stored


SKIP_SCRIPT = "30 click PlayButton\n60 click VoiceCheckSkipButton\n"


def round_frames(dll, data, name, skipped=False):
    """Plays recording NAME in a round from the record stored in DATA (copied, so each round starts alike), or as a
    first round after the skipped check (DATA None)."""
    d = tempfile.mkdtemp(prefix="hollerun-measure-")
    start = f0_skip if skipped else f0
    frames = start + int(files[name]["sentence" if "sentence" in files[name] else "onset"][1] * FPS) + 4 * FPS
    if skipped:
        json.dump(RETURNING, open(os.path.join(d, "preferences.json"), "w"))
        b = bands(play(dll, d, os.path.join(rec, name), frames, scene="MainMenu", script=SKIP_SCRIPT), frames)
    else:
        shutil.copy(os.path.join(data, "preferences.json"), d)
        b = bands(play(dll, d, os.path.join(rec, name), frames), frames)
    shutil.rmtree(d, ignore_errors=True)
    return b, frames


def round_figures(dll, data, name, skipped=False):
    m = files[name]
    (b, over), frames = round_frames(dll, data, name, skipped)
    f0 = f0_skip if skipped else globals()["f0"]
    fs, fe = (f0 + round(t * FPS) for t in m["sentence"])
    ss = f0 + round(m["shout"][0] * FPS)
    talk = [b.get(f) for f in range(fs, fe)]
    stand = next((f for f in range(fe, ss) if b.get(f) == "stand"), None)
    before = sum(1 for f in range(f0 + 10, fs) if b.get(f) not in ("stand", None))
    after = sum(1 for f in range(stand, ss) if b.get(f) not in ("stand", None)) if stand is not None else None
    leap = next((f for f in range(ss, ss + 60) if b.get(f) == "leap"), None)
    return dict(file=name, voice=m["voice"], level=m["level"], room=m["room"], runs=talk.count("run"), frames=len(talk),
                talk_leaps=talk.count("leap"), stop_s=None if stand is None else (stand - fe) / FPS, room_before=before,
                room_after=after, shout_frames=None if leap is None else leap - ss, over=over,
                ended_early=over is not None and over < ss)


def noise_figures(dll, data, name):
    m = files[name]
    (b, over), frames = round_frames(dll, data, name)
    start = f0 + 10
    moved = sum(1 for f in range(start, frames) if b.get(f) not in ("stand", None))
    onset = f0 + round(m["onset"][0] * FPS)
    return dict(file=name, room=m["room"], moved=moved, frames=frames - start, moved_after_onset=sum(
        1 for f in range(onset, frames) if b.get(f) not in ("stand", None)), over=over)


def verdict(said):
    return said.replace("Voice check: ", "").split(", noise")[0]


def pct(a, b):
    return "%.0f %%" % (100.0 * a / b) if b else "-"


out = {}
skipped_builds = {args[i + 1] for i, a in enumerate(args) if a == "--skipped"}
for bname, dll in builds:
    f0 = calibrate(dll)
    f0_skip = calibrate(dll, skipped=True) if bname in skipped_builds else None
    checks = sorted({m["check"] for n, m in files.items() if m.get("kind") == "round" and m["voice"] in voices} |
                    {m["check"] for m in files.values() if m.get("kind") == "noise"})
    with concurrent.futures.ThreadPoolExecutor(jobs) as pool:
        layout = "check0" if bname in old else "check"
        done = dict(zip(checks, pool.map(lambda c: voice_check(dll, c, layout), checks)))
        rounds = sorted(n for n, m in files.items() if m.get("kind") == "round" and m["voice"] in voices)
        results = list(pool.map(lambda n: round_figures(dll, done[files[n]["check"]][0], n), rounds))
        noises = sorted(n for n, m in files.items() if m.get("kind") == "noise")
        noise = list(pool.map(lambda n: noise_figures(dll, done[files[n]["check"]][0], n), noises))
        skipped = list(pool.map(lambda n: round_figures(dll, None, n, skipped=True), rounds)) if f0_skip is not None else []
    for d, _, _ in done.values():
        shutil.rmtree(d, ignore_errors=True)

    print(f"\n### {bname}\n")
    print("| voice | level | room | the check says (stored) | sentence frames that run (each) | leaps while talking | "
          "stands after talking (s, max) | room frames that moved | shout leaps after (frames, max) |")
    print("|---|---|---|---|---|---|---|---|---|")
    groups = {}
    for r in results:
        groups.setdefault((r["voice"], r["level"], r["room"]), []).append(r)
    for (v, lv, room), rs in groups.items():
        check = rs[0]["file"].rsplit("_", 1)[0].replace("round_", "check_") + ".wav"
        _, said, stored = done[check]
        runs, n = sum(r["runs"] for r in rs), sum(r["frames"] for r in rs)
        stops = [r["stop_s"] for r in rs]
        shouts = [r["shout_frames"] for r in rs if not r["ended_early"]]
        moved = sum(r["room_before"] + (r["room_after"] or 0) for r in rs)
        print("| " + " | ".join([v, "%+.0f dB" % manifest["levels"][lv], room, "%s (%s)" % (verdict(said), json.dumps(stored)),
                                 "%s (%s)" % (pct(runs, n), ", ".join(pct(r["runs"], r["frames"]) for r in rs)),
                                 str(sum(r["talk_leaps"] for r in rs)),
                                 "never" if None in stops else "%.2f" % max(stops), str(moved),
                                 ("no leap" if None in shouts or not shouts else str(max(shouts))) +
                                 (" (%d ended before the shout)" % sum(r["ended_early"] for r in rs) if any(r["ended_early"] for r in rs) else "")]) + " |")
    print("\n| round without talking | frames that moved (all) | after the noise starts |")
    print("|---|---|---|")
    for x in noise:
        print(f"| {x['room']} | {x['moved']} of {x['frames']} ({pct(x['moved'], x['frames'])}) | {x['moved_after_onset']} |")

    shares = [100.0 * r["runs"] / r["frames"] for r in results if r["frames"]]
    stops = [r["stop_s"] for r in results]
    shouts = [r["shout_frames"] for r in results if not r["ended_early"]]
    summary = dict(
        sentences=len(results), lowest=min(shares), median=statistics.median(shares),
        below_85=sum(1 for s in shares if s < 85), talk_leaps=sum(r["talk_leaps"] for r in results),
        room_before=sum(r["room_before"] for r in results), never_stood=sum(1 for s in stops if s is None),
        stop_max=max((s for s in stops if s is not None), default=None),
        shout_max=None if None in shouts or not shouts else max(shouts), shouts_missed=sum(1 for s in shouts if s is None),
        noise_worst=max(100.0 * x["moved"] / x["frames"] for x in noise),
        checks=sorted({verdict(s) for _, s, _ in done.values()}))
    print("\nsummary: " + json.dumps(summary))
    if skipped:
        shares = [100.0 * r["runs"] / r["frames"] for r in skipped if r["frames"]]
        stops = [r["stop_s"] for r in skipped]
        shouts = [r["shout_frames"] for r in skipped if not r["ended_early"]]
        summary["skipped"] = dict(
            sentences=len(skipped), lowest=min(shares), median=statistics.median(shares), below_85=sum(1 for x in shares if x < 85),
            talk_leaps=sum(r["talk_leaps"] for r in skipped), room_before=sum(r["room_before"] for r in skipped),
            never_stood=sum(1 for x in stops if x is None), stop_max=max((x for x in stops if x is not None), default=None),
            shouts_missed=sum(1 for x in shouts if x is None), shout_max=max((x for x in shouts if x is not None), default=None),
            by_level={lv: statistics.median([100.0 * r["runs"] / r["frames"] for r in skipped if r["level"] == lv]) for lv in manifest["levels"]})
        print("first round with the check skipped: " + json.dumps(summary["skipped"]))
    out[bname] = dict(f0=f0, rounds=results, noise=noise, skipped=skipped, checks={k: [v[1], v[2]] for k, v in done.items()}, summary=summary)

if option("--json"):
    json.dump(out, open(option("--json"), "w"), indent=1)
