#!/usr/bin/env python3
"""Capture latency of the device microphone path: from a loud sample entering the PulseAudio FIFO source
to the frame whose update sets the leap velocity.

Needs the FIFO source of the CI set-up (module-pipe-source at /tmp/mic.fifo, the default source) and a display.
Usage: python3 tools/latency/measure.py [trials]
"""
import json, os, struct, subprocess, sys, tempfile, threading, time

FIFO = "/tmp/mic.fifo"
RATE = 44100
CHUNK = 441  # 10 ms
trials = int(sys.argv[1]) if len(sys.argv) > 1 else 5
root = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
dll = os.path.join(root, "src/Hollerun.Desktop/bin/Release/net10.0/Hollerun.Desktop.dll")
subprocess.run(["dotnet", "build", "-c", "Release", os.path.join(root, "src/Hollerun.Desktop"), "-v", "q"], check=True,
               stdout=subprocess.DEVNULL)

silence = b"\0\0" * CHUNK
loud = b"".join(struct.pack("<h", 20000 if (i // 50) % 2 == 0 else -20000) for i in range(CHUNK))
results = []
for trial in range(trials):
    d = tempfile.mkdtemp()
    log = os.path.join(d, "log.txt")
    env = dict(os.environ, HOLLERUN_LOG_CLOCK="1")
    game = subprocess.Popen(["dotnet", dll, "--scene", "GameScene", "--mic", "device", "--frames", "420", "--data-dir", d, "--log", log],
                            env=env, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    fd = os.open(FIFO, os.O_WRONLY)
    start = time.monotonic()
    sent = 0
    t_loud = None
    # Real-time pace: 3 s of silence (the runner settles on its platform), then a shout for 1 s.
    while sent < 4 * RATE:
        due = start + sent / RATE
        now = time.monotonic()
        if due > now:
            time.sleep(due - now)
        if sent >= 3 * RATE:
            if t_loud is None:
                t_loud = time.time() * 1000.0
            os.write(fd, loud)
        else:
            os.write(fd, silence)
        sent += CHUNK
    while game.poll() is None:
        os.write(fd, silence)
        time.sleep(CHUNK / RATE)
    os.close(fd)
    leap = None
    for line in open(log):
        parts = line.split(" ", 2)
        if len(parts) == 3 and parts[2].startswith("loudness >= maxVal && rb.velocity.y == 0.0f"):
            leap = float(parts[0])
            break
    summary = json.loads(game.stdout.read().strip().splitlines()[-1])
    if leap is not None:
        results.append(leap - t_loud)
    print(f"trial {trial + 1}: latency {'-' if leap is None else f'{leap - t_loud:.0f} ms'} (mic={summary['mic']}, samples={summary['mic_samples']})")
if results:
    results.sort()
    print(f"median {results[len(results) // 2]:.0f} ms, min {results[0]:.0f} ms, max {results[-1]:.0f} ms over {len(results)} trials")
