#!/usr/bin/env python3
"""Window and start-up figures of the game against its floors (bench/Floor), measured side by side in one run, the
same way for all: published for linux-x64 (self-contained, ReadyToRun or native), run under the X display of $DISPLAY
(Xvfb with Mesa here), timed and measured from outside the process.

Two floors: the same-frame floor replays a draw trace of the game's own round (HOLLERUN_DRAW_TRACE, recorded in a
first run that is not measured): every frame's quads and ribbons, from one atlas with the cheapest states, so that it
follows the game when the game changes what it draws. The empty window only clears and presents (the start-up floor
of the target); the start is also shown against the same-frame floor of its first frame (a one-frame trace replayed).

Usage: python3 bench/ratios.py [--frames 3000] [--rounds 3] [--starts 7] [--baseline GIT_REF] [--aot] [--items 1,2,3,4,5]

--rounds: runs of the game and of the floor, alternating, for item 1 (medians and ranges are shown).
--baseline also builds GIT_REF of this repository the same way and shows its figures beside the current tree's.
--aot publishes every build (the floor too) as native code ahead of time instead of ReadyToRun.
Prints one line per figure with its target, and exits 1 when a figure of the current tree misses its target.
"""
import argparse, json, math, os, shutil, statistics, struct, subprocess, sys, tempfile, time, wave

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
OUT = os.path.join(ROOT, "bench", "out")
RID = "linux-x64"
PUBLISH = ["-c", "Release", "-r", RID, "--self-contained", "-p:PublishReadyToRun=true", "-v", "q", "-nologo"]


AOT = ["-p:PublishAot=true", "-p:PublishReadyToRun=false"]
R2R = ["-p:PublishAot=false"]
native = False


def publish(project, dest):
    if os.path.isdir(dest):
        shutil.rmtree(dest)
    subprocess.run(["dotnet", "publish", project, *PUBLISH, *(AOT if native else R2R), "-o", dest], check=True, stdout=subprocess.DEVNULL)


class Child:
    """Resource usage of exactly one child process, read with wait4."""

    def __init__(self, cmd, env=None):
        self.t0 = time.monotonic()
        self.p = subprocess.Popen(cmd, stdout=subprocess.PIPE, stderr=subprocess.PIPE, env=env)

    def finish(self):
        out = self.p.stdout.read()
        err = self.p.stderr.read()
        _, status, usage = os.wait4(self.p.pid, 0)
        self.p.returncode = os.waitstatus_to_exitcode(status)
        wall = time.monotonic() - self.t0
        if self.p.returncode != 0:
            raise SystemExit(f"{' '.join(self.p.args)} failed ({self.p.returncode}): {err.decode(errors='replace')[-2000:]}")
        lines = [l for l in out.decode(errors="replace").splitlines() if l.startswith("{")]
        summary = json.loads(lines[-1]) if lines else {}
        return {"wall": wall, "cpu": usage.ru_utime + usage.ru_stime, "rss": usage.ru_maxrss / 1024.0, "summary": summary}


def measure(cmd, env=None):
    return Child(cmd, env).finish()


def tone(path, seconds=3.0, rate=44100):
    """A 441 Hz tone (100 samples a period at 44 100 Hz), quiet for a second out of every four."""
    period = b"".join(struct.pack("<h", int(12000 * math.sin(2 * math.pi * i / 100))) for i in range(100))
    loud, quiet = period * (3 * rate // 100), b"\0\0" * rate
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        for _ in range(int(seconds) // 4 + 1):
            w.writeframes(loud + quiet)


def visit_script(path, frames):
    """Menu, play, a fall, retry, a fall, retry, pause, home: again and again (the keyboard voice holds Space and the
    runner runs off the course)."""
    lines = ["10 click TutorialOkButton"]
    t = 120  # the first round is loaded after the start frames, so it counts
    while t + 960 <= frames:
        lines += [f"{t} click PlayButton", f"{t + 40} key Space down", f"{t + 400} key Space up", f"{t + 420} click RetryButton",
                  f"{t + 440} key Space down", f"{t + 800} key Space up", f"{t + 820} click RetryButton",
                  f"{t + 880} click PauseButton", f"{t + 920} click HomeButton"]
        t += 960
    with open(path, "w") as f:
        f.write("\n".join(lines) + "\n")


def spread(values, fmt="{:.2f}"):
    """Median and range of a list of figures, as text."""
    if len(values) == 1:
        return fmt.format(values[0])
    return f"{fmt.format(statistics.median(values))} ({fmt.format(min(values))}-{fmt.format(max(values))})"


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--frames", type=int, default=3000)
    ap.add_argument("--rounds", type=int, default=3)
    ap.add_argument("--starts", type=int, default=7)
    ap.add_argument("--baseline")
    ap.add_argument("--items", default="1,2,3,4,5", help="which items to measure, e.g. 1,3")
    ap.add_argument("--aot", action="store_true", help="publish ahead-of-time native builds instead of ReadyToRun")
    a = ap.parse_args()
    global native
    native = a.aot
    print(f"builds: {'native ahead of time' if native else 'ReadyToRun'}, {RID}, self-contained", flush=True)
    if not os.environ.get("DISPLAY"):
        raise SystemExit("needs an X display: start Xvfb (see .ci/run) and set DISPLAY")

    builds = {}
    publish(os.path.join(ROOT, "bench", "Floor", "Floor.csproj"), os.path.join(OUT, "floor"))
    publish(os.path.join(ROOT, "src", "Hollerun.Desktop", "Hollerun.Desktop.csproj"), os.path.join(OUT, "game"))
    builds["game"] = os.path.join(OUT, "game", "Hollerun.Desktop")
    if a.baseline:
        tree = tempfile.mkdtemp(prefix="hollerun-baseline-")
        subprocess.run(["git", "-C", ROOT, "worktree", "add", "--detach", tree, a.baseline], check=True, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        try:
            publish(os.path.join(tree, "src", "Hollerun.Desktop", "Hollerun.Desktop.csproj"), os.path.join(OUT, "baseline"))
        finally:
            subprocess.run(["git", "-C", ROOT, "worktree", "remove", "--force", tree], check=False)
        builds["baseline"] = os.path.join(OUT, "baseline", "Hollerun.Desktop")
    floor = os.path.join(OUT, "floor", "Floor")
    work = tempfile.mkdtemp(prefix="hollerun-ratios-")
    wav = os.path.join(work, "tone.wav")
    script = os.path.join(work, "visit.txt")
    visit_script(script, a.frames)

    def data_dir():
        return tempfile.mkdtemp(dir=work)

    rows = []  # (name, build, value, target, ok)

    def row(name, which, value, target, ok):
        rows.append((name, which, value, target, ok))
        print(f"  {name:<44} {which:<9} {value:<36} target {target:<10} {'ok' if ok is None or ok else 'MISSED'}", flush=True)

    items = set(a.items.split(","))
    round_args = ["--scene", "GameScene", "--mic", "autopilot", "--seed", "1", "--frames", str(a.frames)]
    fgaps = 0
    if "1" in items or "4" in items:
        empty = measure([floor, "--frames", str(a.frames)])
        fgaps = empty["summary"].get("present_gaps_25ms", 0)
    if "1" in items:
        print(f"item 1: window, GameScene with the autopilot, {a.frames} frames, {a.rounds} rounds alternating with the same-frame floor", flush=True)
        print(f"  empty window: cpu {empty['cpu'] / a.frames * 1000:.2f} ms/frame, peak RSS {empty['rss']:.1f} MiB, present gaps over 25 ms {fgaps}")
    for which, exe in builds.items() if "1" in items else ():
        trace = os.path.join(work, which + ".trace")
        env = dict(os.environ, HOLLERUN_DRAW_TRACE=trace)
        measure([exe, *round_args, "--data-dir", data_dir()], env)
        if not os.path.exists(trace):
            # A build from before the draw trace: the current tree's round draws the same.
            trace = os.path.join(work, "game.trace")
            print(f"  {which}: writes no draw trace; its floor replays the current tree's")
        with open(trace) as f:
            quads = sum(1 for l in f if l.startswith("Q "))
        floors, games = [], []
        for _ in range(a.rounds):
            floors.append(measure([floor, "--frames", str(a.frames), "--replay", trace]))
            games.append(measure([exe, *round_args, "--data-dir", data_dir()]))
        fc = [r["cpu"] / a.frames * 1000 for r in floors]
        gc = [r["cpu"] / a.frames * 1000 for r in games]
        fr = [r["rss"] for r in floors]
        gr = [r["rss"] for r in games]
        s = games[-1]["summary"]
        print(f"  {which}: trace of {quads} quads ({quads / a.frames:.1f} a frame); game cpu {spread(gc)} ms/frame, RSS {spread(gr, '{:.0f}')} MiB, "
              f"draw_ms_mean {s.get('draw_ms_mean', '-')}; floor cpu {spread(fc)} ms/frame, RSS {spread(fr, '{:.0f}')} MiB")
        cr = statistics.median(gc) / statistics.median(fc)
        pairs = [g / f for g, f in zip(gc, fc)]
        row("CPU per frame vs same-frame floor", which, f"{cr:.2f}x (pairs {min(pairs):.2f}-{max(pairs):.2f})", "<= 1.05x", cr <= 1.05)
        rr = statistics.median(gr) / statistics.median(fr)
        row("peak RSS vs same-frame floor", which, f"{rr:.2f}x ({statistics.median(gr):.0f} / {statistics.median(fr):.0f} MiB)", "<= 1.15x", rr <= 1.15)
        gaps = [r["summary"].get("present_gaps_25ms") for r in games]
        row("present intervals over 25 ms", which, f"{gaps} (floor {[r['summary'].get('present_gaps_25ms') for r in floors]})", "info", None)

    if "2" in items:
        print("item 2: headless, GameScene, 20 000 frames: peak RSS with --mic file: (a 340 s tone) against --mic none", flush=True)
        tone(wav, seconds=340)
    for which, exe in builds.items() if "2" in items else ():
        base = ["--headless", "--scene", "GameScene", "--seed", "1", "--frames", "20000"]
        ds = []
        for _ in range(2):
            none = measure([exe, *base, "--mic", "none", "--data-dir", data_dir()])
            filed = measure([exe, *base, "--mic", "file:" + wav, "--data-dir", data_dir()])
            ds.append(filed["rss"] - none["rss"])
        row("RSS file: minus none", which, f"{', '.join(f'{d:+.1f}' for d in ds)} MiB ({filed['rss']:.0f} / {none['rss']:.0f})", "<= 2 MB",
            max(ds) * 1.048576 <= 2)

    if "3" in items:
        print(f"item 3: window start to the first presented frame and exit (--frames 1), median of {a.starts}, alternating with the empty window", flush=True)
    # Besides the empty window, the same-frame floor of the start: the first frame the current tree draws, replayed.
    start_trace = os.path.join(work, "start.trace")
    if "3" in items:
        measure([builds["game"], "--frames", "1", "--data-dir", data_dir()], dict(os.environ, HOLLERUN_DRAW_TRACE=start_trace))
    starts = {"floor": [], "same-frame floor": []}
    for which in builds:
        starts[which] = []
    for _ in range(a.starts if "3" in items else 0):
        starts["floor"].append(measure([floor, "--frames", "1"]))
        starts["same-frame floor"].append(measure([floor, "--frames", "1", "--replay", start_trace]))
        for which, exe in builds.items():
            starts[which].append(measure([exe, "--frames", "1", "--data-dir", data_dir()]))
    if "3" in items:
        fw = statistics.median(r["wall"] for r in starts["floor"])
        fc = statistics.median(r["cpu"] for r in starts["floor"])
        sw = statistics.median(r["wall"] for r in starts["same-frame floor"])
        print(f"  empty window: wall {spread([r['wall'] * 1000 for r in starts['floor']], '{:.0f}')} ms, cpu {fc * 1000:.0f} ms; "
              f"same-frame floor (the first frame replayed): wall {spread([r['wall'] * 1000 for r in starts['same-frame floor']], '{:.0f}')} ms")
    for which in builds if "3" in items else ():
        w = statistics.median(r["wall"] for r in starts[which])
        c = statistics.median(r["cpu"] for r in starts[which])
        presented = starts[which][0]["summary"].get("frames_presented", "n/a")
        row("start-up wall vs empty window", which, f"{w / fw:.2f}x ({spread([r['wall'] * 1000 for r in starts[which]], '{:.0f}')} / {fw * 1000:.0f} ms)", "<= 1.3x", w / fw <= 1.3)
        row("start-up CPU vs empty window", which, f"{c / fc:.2f}x ({c * 1000:.0f} / {fc * 1000:.0f} ms)", "info", None)
        row("start-up wall vs same-frame floor", which, f"{w / sw:.2f}x ({w * 1000:.0f} / {sw * 1000:.0f} ms)", "info", None)
        row("frames presented with --frames 1", which, f"{presented}", "1", presented == 1)

    if "4" in items:
        print(f"item 4: menu, play, fall, retry, fall, home, again ({a.frames} frames, keyboard voice)", flush=True)
    for which, exe in builds.items() if "4" in items else ():
        args = ["--mic", "keyboard", "--input", script, "--frames", str(a.frames), "--seed", "1"]
        h = measure([exe, "--headless", *args, "--data-dir", data_dir()])["summary"]
        w = measure([exe, *args, "--data-dir", data_dir()])["summary"]
        for mode, s in (("headless", h), ("window", w)):
            v = s.get("update_ms_max_after_start")
            row(f"slowest update after frame 60 ({mode})", which, f"{v if v is not None else 'n/a'} ms (plays {s.get('playTimes')})", "<= 8 ms", v is not None and v <= 8)
        gaps = w.get("present_gaps_25ms")
        row("present intervals over 25 ms (window)", which, f"{gaps if gaps is not None else 'n/a'} (floor {fgaps})", "<= floor", gaps is not None and gaps <= fgaps)

    if "5" in items:
        print("item 5: headless autopilot round, 20 000 frames: the slowest update after the first second", flush=True)
    for which, exe in builds.items() if "5" in items else ():
        vs = []
        for _ in range(2):
            s = measure([exe, "--headless", "--scene", "GameScene", "--mic", "autopilot", "--seed", "1", "--frames", "20000", "--data-dir", data_dir()])["summary"]
            vs.append(s.get("update_ms_max_after_start") or float("inf"))
        row("slowest update after frame 60 (autopilot)", which, f"{', '.join(f'{v:.2f}' for v in vs)} ms (plays {s.get('playTimes')})", "<= 8 ms", max(vs) <= 8)

    shutil.rmtree(work, ignore_errors=True)
    scored = [r for r in rows if r[1] == "game" and r[4] is not None]
    missed = [r for r in scored if not r[4]]
    print(f"{len(scored) - len(missed)} of {len(scored)} figures of the current tree within target")
    sys.exit(1 if missed else 0)


if __name__ == "__main__":
    main()
