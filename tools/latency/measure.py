#!/usr/bin/env python3
"""Capture latency of the device microphone path: from the first loud sample entering the PulseAudio FIFO source
to the presented frame whose update set the leap velocity.

Needs PulseAudio (as .ci/run starts it) and a display. The tool loads a FIFO source of its own for the game
(chosen with --mic device:NAME), so that other programs writing into the shared /tmp/mic.fifo do not disturb it, and unloads it at
the end. Usage: python3 tools/latency/measure.py [trials] [--dll PATH] [--steady]
(--steady: every trial starts with steady running stored on, as the voice check stores it).

Each trial starts the game in a window on GameScene with the capture device, writes silence into the FIFO at
real-time pace, then a shout. The silence lasts 2.5 s plus a different fraction of 100 ms in every trial (the
burst phase), so that the shout begins at a different point of the game's frame and of the sound server's
capture fragments each time. With HOLLERUN_LOG_CLOCK=1 every log line carries the wall clock (Unix ms) and the
frame number, and the window logs each presented frame: the latency is the time of the first present of the leap
frame (or a later one) minus the time the first loud sample was written.
"""
import json, os, struct, subprocess, sys, tempfile, time

sys.path.insert(0, os.path.join(os.path.dirname(os.path.dirname(os.path.abspath(__file__))), "voice"))
from common import DLL, LEAP, ROOT as root, pipe_source, unload  # noqa: E402

FIFO = "/tmp/hollerun-latency.fifo"
SOURCE = "hollerun_latency"
RATE = 44100
CHUNK = 441  # 10 ms

# Positional arguments, leaving out the value that follows --dll.
args = [a for i, a in enumerate(sys.argv[1:], 1) if not a.startswith("--") and sys.argv[i - 1] != "--dll"]
if "--dll" in sys.argv and sys.argv.index("--dll") + 1 >= len(sys.argv):
    raise SystemExit("--dll needs the path of Hollerun.Desktop.dll")
if args and not args[0].isdigit():
    raise SystemExit(f"the number of trials must be a whole number, not '{args[0]}'")
trials = int(args[0]) if args else 20
dll = DLL
if "--dll" in sys.argv:
    dll = sys.argv[sys.argv.index("--dll") + 1]
else:
    subprocess.run(["dotnet", "build", "-c", "Release", os.path.join(root, "src/Hollerun.Desktop"), "-v", "q"], check=True,
                   stdout=subprocess.DEVNULL)
module = pipe_source(SOURCE, FIFO, RATE)

silence = b"\0\0" * CHUNK
loud = b"".join(struct.pack("<h", 20000 if (i // 50) % 2 == 0 else -20000) for i in range(CHUNK))


def parse(log):
    """(ms of the first leap line, its frame) and the list of (ms, frame) presents."""
    leap, presents = None, []
    for line in open(log):
        parts = line.rstrip("\n").split(" ", 3)
        if len(parts) < 4:
            continue
        ms, frame, text = float(parts[0]), int(parts[1]), parts[3]
        if text.startswith("presented frame "):
            presents.append((ms, int(text.rsplit(" ", 1)[1])))
        elif leap is None and text.startswith(LEAP):
            leap = (ms, frame)
    return leap, presents


def open_fifo():
    """The FIFO for writing, once the sound server reads it (a few seconds at most)."""
    for _ in range(50):
        try:
            fd = os.open(FIFO, os.O_WRONLY | os.O_NONBLOCK)
            os.set_blocking(fd, True)
            return fd
        except OSError:
            time.sleep(0.1)
    raise SystemExit(f"nobody reads {FIFO}: the sound server did not load the source")


def run_trial(trial):
    """One game run; returns the latency in ms, or None when no leap was seen."""
    d = tempfile.mkdtemp()
    if "--steady" in sys.argv:
        with open(os.path.join(d, "preferences.json"), "w") as f:
            json.dump({"DataVoiceSave": json.dumps({"sliderValue": 0.5, "device": "", "steady": True})}, f)
    log = os.path.join(d, "log.txt")
    env = dict(os.environ, HOLLERUN_LOG_CLOCK="1")
    game = subprocess.Popen(["dotnet", dll, "--scene", "GameScene", "--mic", "device:" + FIFO, "--frames", "330", "--data-dir", d, "--log", log],
                            env=env, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    fd = open_fifo()
    # The burst phase: a short first write moves every later chunk boundary by a different number of samples.
    phase = (trial * 37) % 100  # ms, spread over the trials
    shift = int(RATE * ((trial * 0.61803) % 1.0) * 0.01)  # 0..440 samples
    os.write(fd, b"\0\0" * shift)
    start = time.monotonic()
    sent = 0
    t_loud = None
    quiet = int(RATE * (2.5 + phase / 1000.0))
    while sent < quiet + RATE // 2:
        due = start + sent / RATE
        now = time.monotonic()
        if due > now:
            time.sleep(due - now)
        if sent >= quiet:
            if t_loud is None:
                t_loud = time.time() * 1000.0
            os.write(fd, loud)
        else:
            os.write(fd, silence)
        sent += CHUNK
    while game.poll() is None:
        try:
            os.write(fd, silence)
        except BrokenPipeError:
            break
        time.sleep(CHUNK / RATE)
    os.close(fd)
    out = game.stdout.read().strip().splitlines()
    summary = json.loads(out[-1]) if out else {}
    leap, presents = parse(log)
    shown = None
    if leap is not None:
        shown = next((ms for ms, frame in presents if frame >= leap[1]), None)
    if shown is not None:
        print(f"trial {trial + 1:2}: {shown - t_loud:5.0f} ms to the presented leap frame "
              f"({leap[0] - t_loud:.0f} ms to its update; phase {phase} ms + {shift} samples; mic={summary.get('mic')})", flush=True)
    else:
        print(f"trial {trial + 1:2}: no leap seen (mic={summary.get('mic')}, samples={summary.get('mic_samples')})", flush=True)
    return None if shown is None else shown - t_loud


results = []
try:
    for trial in range(trials):
        latency = run_trial(trial)
        if latency is not None:
            results.append(latency)
finally:
    unload(module)
if results:
    results.sort()
    n = len(results)
    median = (results[(n - 1) // 2] + results[n // 2]) / 2
    p95 = results[min(n - 1, max(0, -(-95 * n // 100) - 1))]
    print(f"median {median:.0f} ms, 95th percentile {p95:.0f} ms, min {results[0]:.0f} ms, max {results[-1]:.0f} ms "
          f"over {n} of {trials} trials")
