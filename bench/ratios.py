#!/usr/bin/env python3
"""Window and start-up figures of the game against its floors (bench/Floor), measured side by side in one run, the
same way for all: published for linux-x64 (self-contained, ReadyToRun or native), run under the X display of $DISPLAY
(Xvfb with Mesa here), timed and measured from outside the process.

Three floors: the round floor (bench/Floor --round) draws what a round shows, written down on its own in the floor
(the game's pictures scaled once to their sizes, one atlas, the cheapest states, the game-over panel twice in 3000
frames as the autopilot round falls twice): the floor of the round's targets. The replay floor replays a draw trace
of the game's own round (HOLLERUN_DRAW_TRACE, recorded in a first run that is not measured): every frame's quads and
ribbons, from one atlas with the cheapest states, so it follows the game when the game changes what it draws, and it
draws whatever the game draws more than it shows too. The empty window only clears and presents (the start-up floor
of the target); the start is also shown against the replay floor of its first frame (a one-frame trace replayed).
Item 6 samples the resident memory of a 17-round window session from /proc (Linux only, as this script is). Item 7 runs
window sessions that stay on a screen other than a round (the menu, the voice check with a file microphone, a promotion
and the promotion quit dialog with the sample host file) for as many frames as the round floor, one after the other.

Usage: python3 bench/ratios.py [--frames 3000] [--rounds 3] [--starts 7] [--baseline GIT_REF] [--aot] [--items 1,2,3,4,5,6,7]

--rounds: runs of the game and of the floors, alternating, for items 1 and 7 (each ratio is the median of the pairs, a game run
and the floor run just before it, with the smallest and largest pair).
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
        return {"wall": wall, "cpu": usage.ru_utime + usage.ru_stime, "rss": usage.ru_maxrss / 1024.0, "summary": summary,
                "stderr": err.decode(errors="replace")}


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


def session_script(path, rounds):
    """One window session: play, then fall and retry ROUNDS - 1 times (the keyboard voice holds Space and the runner runs
    off the course); the rating dialog of the 5th and 10th rounds is closed. Returns the frame of each round's retry
    click (the game-over panel of that round is up just before it)."""
    lines, retries = ["10 click TutorialOkButton", "120 click PlayButton"], []
    t = 120
    for k in range(1, rounds + 1):
        lines += [f"{t + 40} key Space down", f"{t + 700} key Space up"]
        wait = 720
        if k in (5, 10):
            lines.append(f"{t + 710} click RateCloseButton")
            wait = 750
        lines.append(f"{t + wait} click RetryButton")
        retries.append(t + wait)
        t += wait
    with open(path, "w") as f:
        f.write("\n".join(lines) + "\n")
    return retries, t + 60


class Sampled(Child):
    """A child whose resident memory is read from /proc every 0.1 s while it runs."""

    def __init__(self, cmd, env=None):
        super().__init__(cmd, env)
        self.samples = []  # (wall clock in Unix ms, VmRSS in MiB)
        import threading
        self.thread = threading.Thread(target=self.sample, daemon=True)
        self.thread.start()

    def sample(self):
        while self.p.poll() is None:
            try:
                with open(f"/proc/{self.p.pid}/status") as f:
                    for line in f:
                        if line.startswith("VmRSS:"):
                            self.samples.append((time.time() * 1000, int(line.split()[1]) / 1024.0))
            except OSError:
                return
            time.sleep(0.1)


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
    ap.add_argument("--items", default="1,2,3,4,5,6,7", help="which items to measure, e.g. 1,3")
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
        # Each round: the replay floor, the round floor and the game, one after the other, so that each ratio is of
        # runs made in the same minute.
        replays, rounds, games = [], [], []
        for _ in range(a.rounds):
            replays.append(measure([floor, "--frames", str(a.frames), "--replay", trace]))
            rounds.append(measure([floor, "--frames", str(a.frames), "--round"]))
            games.append(measure([exe, *round_args, "--data-dir", data_dir()]))
        cpu = lambda runs: [r["cpu"] / a.frames * 1000 for r in runs]
        rss = lambda runs: [r["rss"] for r in runs]
        s = games[-1]["summary"]
        print(f"  {which}: game cpu {spread(cpu(games))} ms/frame, RSS {spread(rss(games), '{:.0f}')} MiB, draw_ms_mean {s.get('draw_ms_mean', '-')}; "
              f"round floor cpu {spread(cpu(rounds))} ms/frame, RSS {spread(rss(rounds), '{:.0f}')} MiB; "
              f"replay floor ({quads / a.frames:.1f} quads a frame) cpu {spread(cpu(replays))} ms/frame, RSS {spread(rss(replays), '{:.0f}')} MiB")

        def pairs(name, mine, theirs, target):
            ps = sorted(m / t for m, t in zip(mine, theirs))
            mid = statistics.median(ps)
            row(name, which, f"{mid:.2f}x (pairs {ps[0]:.2f}-{ps[-1]:.2f}; {statistics.median(mine):.1f} / {statistics.median(theirs):.1f})",
                f"<= {target:.2f}x" if target else "info", mid <= target if target else None)

        pairs("CPU per frame vs round floor", cpu(games), cpu(rounds), 1.03)
        pairs("peak RSS vs round floor", rss(games), rss(rounds), 1.15 if native else 1.10)
        pairs("CPU per frame vs replay floor", cpu(games), cpu(replays), None)
        pairs("peak RSS vs replay floor", rss(games), rss(replays), None)
        gaps = [r["summary"].get("present_gaps_25ms") for r in games]
        row("present intervals over 25 ms", which, f"{gaps} (round floor {[r['summary'].get('present_gaps_25ms') for r in rounds]}, "
            f"replay floor {[r['summary'].get('present_gaps_25ms') for r in replays]})", "info", None)
        alloc = [r["summary"].get("allocated_bytes_per_frame_after_start", float("inf")) for r in games]
        row("bytes allocated per frame after frame 60", which, f"{spread(alloc, '{:.1f}')}", "<= 64", max(alloc) <= 64)
        collections = [r["summary"].get("gc_after_start", -1) for r in games]
        row("collections after frame 60", which, f"{collections}", "0", max(collections) == 0 and min(collections) == 0)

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
        # Each start against the empty window's start just before it (same minute, same load): the median pair is
        # the figure, with the smallest and largest pair.
        ps = sorted(g["wall"] / f["wall"] for g, f in zip(starts[which], starts["floor"]))
        mid = statistics.median(ps)
        row("start-up wall vs empty window", which, f"{mid:.2f}x (pairs {ps[0]:.2f}-{ps[-1]:.2f}; medians {w / fw:.2f}x, "
            f"{spread([r['wall'] * 1000 for r in starts[which]], '{:.0f}')} / {fw * 1000:.0f} ms)", "<= 1.2x", mid <= 1.2)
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

    if "6" in items:
        print("item 6: one window session of 17 rounds (keyboard voice, play, fall, retry): resident memory after round 2 and after round 17", flush=True)
    for which, exe in builds.items() if "6" in items else ():
        retries, frames = session_script(script + ".session", 17)
        log = os.path.join(work, which + "-session.log")
        child = Sampled([exe, "--mic", "keyboard", "--input", script + ".session", "--frames", str(frames), "--seed", "1",
                         "--data-dir", data_dir(), "--log", log], dict(os.environ, HOLLERUN_LOG_CLOCK="1"))
        s = child.finish()["summary"]
        presented = {}
        with open(log, errors="replace") as f:
            for line in f:
                parts = line.split()
                if len(parts) >= 6 and parts[3:5] == ["presented", "frame"]:
                    presented.setdefault(int(parts[5]), float(parts[0]))

        def rss_before(frame):
            """The last sample taken in the second before the frame was presented (the game-over panel is up)."""
            when = presented.get(frame) or presented.get(min((f for f in presented if f >= frame), default=-1))
            near = [v for t, v in child.samples if when is not None and when - 1000 <= t <= when]
            return near[-1] if near else float("nan")

        after = [rss_before(f) for f in retries]
        grow = after[16] - after[1]
        row("RSS after round 17 minus after round 2", which, f"{grow:+.1f} MiB ({after[1]:.1f} -> {after[16]:.1f}; plays {s.get('playTimes')}, "
            f"labels baked {s.get('labels_baked')}, pictures scaled {s.get('pictures_scaled')})", "<= 3 MiB", grow <= 3)
        print("    after each round, MiB: " + " ".join(f"{v:.0f}" for v in after))

    if "7" in items:
        print(f"item 7: window sessions that stay on one screen, {a.frames} frames each, {a.rounds} rounds alternating with the "
              "round floor", flush=True)
        tone(wav, seconds=a.frames / 60 + 20)
    host = os.path.join(ROOT, "samples", "host", "promo.json")
    # Each screen: its script, and the arguments beyond the common ones. The first launch's tutorial is closed at frame
    # 10; the promotion screens wait for the sample catalogue's gift icon (read from the disk beside the frames).
    screens = [
        ("menu", ["10 click TutorialOkButton"], ["--mic", "keyboard"]),
        ("voice check", ["10 click TutorialOkButton", "60 click VoiceCheckButton", "180 click VoiceCheckStartButton"],
         ["--mic", "file:" + wav]),
        ("promotion", ["10 click TutorialOkButton", "240 click GiftIcon"], ["--mic", "keyboard", "--host", host]),
        ("promotion quit dialog", ["10 click TutorialOkButton", "240 key Escape down", "241 key Escape up"],
         ["--mic", "keyboard", "--host", host]),
    ]
    for which, exe in builds.items() if "7" in items else ():
        floors, runs = [], {name: [] for name, _, _ in screens}
        for _ in range(a.rounds):
            floors.append(measure([floor, "--frames", str(a.frames), "--round"]))
            for name, lines, extra in screens:
                path = os.path.join(work, name.replace(" ", "-") + ".txt")
                with open(path, "w") as f:
                    f.write("\n".join(lines) + "\n")
                r = measure([exe, "--input", path, "--frames", str(a.frames), "--seed", "1", *extra, "--data-dir", data_dir()])
                # A step that found nothing to click left the run on another screen: not a figure of this one.
                if "warning: " + path in r["stderr"]:
                    raise SystemExit(f"item 7, {name}: the script did not reach its screen: {r['stderr'].strip()[-600:]}")
                runs[name].append(r)
        fcpu = [r["cpu"] / a.frames * 1000 for r in floors]
        print(f"  {which}: round floor cpu {spread(fcpu)} ms/frame", flush=True)
        for name, _, _ in screens:
            cpu = [r["cpu"] / a.frames * 1000 for r in runs[name]]
            ps = sorted(m / t for m, t in zip(cpu, fcpu))
            mid = statistics.median(ps)
            s = runs[name][-1]["summary"]
            row(f"CPU per frame, {name} vs round floor", which,
                f"{mid:.2f}x (pairs {ps[0]:.2f}-{ps[-1]:.2f}; {statistics.median(cpu):.1f} / {statistics.median(fcpu):.1f})",
                "<= 1.00x", mid <= 1.0)
            print(f"    {name}: draw_ms_mean {s.get('draw_ms_mean', '-')}, present gaps over 25 ms "
                  f"{[r['summary'].get('present_gaps_25ms') for r in runs[name]]}, peak RSS {spread([r['rss'] for r in runs[name]], '{:.0f}')} MiB",
                  flush=True)

    shutil.rmtree(work, ignore_errors=True)
    scored = [r for r in rows if r[1] == "game" and r[4] is not None]
    missed = [r for r in scored if not r[4]]
    print(f"{len(scored) - len(missed)} of {len(scored)} figures of the current tree within target")
    sys.exit(1 if missed else 0)


if __name__ == "__main__":
    main()
