#!/usr/bin/env python3
"""Plays the recordings of make_recordings.py to the game through a real capture path: a PulseAudio FIFO source that
the game captures from with --mic device:NAME (OpenAL), in a window, at the pace of the wall clock.

Usage: python3 tools/voice/device.py RECORDINGS [--dll PATH] [--old] [--settings voice_level_room,...] [--json OUT]

Needs PulseAudio (as .ci/run starts it, PULSE_RUNTIME_PATH set) and a display. The tool loads a FIFO source of its own
and unloads it at the end; wrap it in `flock /tmp/hollerun-mic.lock` when others use the sound server's microphone.
For each setting (default: every voice at -14 dB in the quiet room):
  1. the voice check on the menu (a returning player, a fresh data folder): the check's recording is written into the
     FIFO from the frame that opens the check on (--old: a check that listens from its Start button hears
     check0_*.wav from the frame that presses Start on);
  2. each round of that setting from the record the check stored (--scene GameScene): the round's recording is
     written from its 10th frame on.
With HOLLERUN_LOG_CLOCK=1 every log line carries the wall clock and its frame; the frame that measures second t of
a recording is the first frame logged at or after the moment that second was written. Counted as measure.py counts.
"""
import json, os, shutil, statistics, struct, subprocess, sys, tempfile, threading, time, wave

from common import DLL, RETURNING, ROOT as root, arguments, frame_bands, pipe_source, unload

FIFO = "/tmp/hollerun-voice-device.fifo"
SOURCE = "hollerun_voice_device"
RATE = 44100
CHUNK = 441

args, option = arguments(__doc__)
rec = args[0]


dll = option("--dll", DLL)
manifest = json.load(open(os.path.join(rec, "manifest.json")))
files = manifest["files"]
settings = option("--settings", ",".join(f"{v}_m14_quiet" for v in manifest["voices"])).split(",")
module = pipe_source(SOURCE, FIFO, RATE)


def pcm(name):
    with wave.open(os.path.join(rec, name), "rb") as w:
        return w.readframes(w.getnframes())


def lines_of(log):
    out = []
    if os.path.exists(log):
        for line in open(log, encoding="utf-8", errors="replace"):
            parts = line.rstrip("\n").split(" ", 3)
            if len(parts) == 4 and parts[1].isdigit():
                try:
                    out.append((float(parts[0]), int(parts[1]), parts[3]))
                except ValueError:
                    pass
    return out


def play(name, data, scene, frames, start_frame, script=None):
    """Runs the game in a window capturing from the FIFO; writes recording NAME from START_FRAME on, silence before
    and after. Returns (log lines, wall-clock ms at which the recording's first sample was written)."""
    log = os.path.join(data, "log.txt")
    cmd = ["dotnet", dll, "--scene", scene, "--mic", "device:" + FIFO, "--frames", str(frames), "--data-dir", data, "--log", log, "--seed", "1"]
    if script:
        path = os.path.join(data, "script.txt")
        open(path, "w").write(script)
        cmd += ["--input", path]
    game = subprocess.Popen(cmd, env=dict(os.environ, HOLLERUN_LOG_CLOCK="1"), stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    for _ in range(50):
        try:
            fd = os.open(FIFO, os.O_WRONLY | os.O_NONBLOCK)
            os.set_blocking(fd, True)
            break
        except OSError:
            time.sleep(0.1)
    else:
        raise SystemExit(f"nobody reads {FIFO}")
    body, silence = pcm(name), b"\0\0" * CHUNK
    start, sent, t0, at = time.monotonic(), 0, None, 0
    while game.poll() is None:
        due = start + sent / RATE
        now = time.monotonic()
        if due > now:
            time.sleep(due - now)
        if t0 is None and any(f >= start_frame for _, f, _ in lines_of(log)[-5:]):
            t0 = time.time() * 1000.0
        chunk = silence
        if t0 is not None and at < len(body):
            chunk = body[at:at + 2 * CHUNK]
            chunk += b"\0" * (2 * CHUNK - len(chunk))
            at += 2 * CHUNK
        try:
            os.write(fd, chunk)
        except BrokenPipeError:
            break
        sent += CHUNK
    os.close(fd)
    game.wait()
    return lines_of(log), t0


def bands(lines):
    by_frame, clock = {}, {}
    for ms, f, text in lines:
        by_frame.setdefault(f, []).append(text)
        clock.setdefault(f, ms)
    b, over = frame_bands(by_frame, max(by_frame) if by_frame else 0)
    return b, over, sorted(clock.items())


def frame_at(clock, ms):
    return next((f for f, t in clock if t >= ms), None)


results, checks = [], {}
try:
    for setting in settings:
        old = "--old" in args
        check = f"{'check0' if old else 'check'}_{setting}.wav"
        d = tempfile.mkdtemp(prefix="hollerun-device-")
        json.dump(RETURNING, open(os.path.join(d, "preferences.json"), "w"))
        lines, _ = play(check, d, "MainMenu", 800, 70 if old else 30, "30 click VoiceCheckButton\n70 click VoiceCheckStartButton\n")
        said = next((t for _, _, t in lines if t.startswith("Voice check: ")), "no result")
        stored = json.loads(json.load(open(os.path.join(d, "preferences.json"))).get("DataVoiceSave", "{}"))
        checks[setting] = [said, stored]
        print(setting, said.split(", noise")[0], json.dumps(stored), flush=True)
        for name in sorted(n for n, m in files.items() if m.get("kind") == "round" and n.startswith(f"round_{setting}_")):
            m = files[name]
            r = tempfile.mkdtemp(prefix="hollerun-device-")
            shutil.copy(os.path.join(d, "preferences.json"), r)
            length = m["shout"][1] + 1.5
            lines, t0 = play(name, r, "GameScene", 10 + int(length * 60) + 60, 10)
            b, over, clock = bands(lines)
            fs, fe, ss = (frame_at(clock, t0 + t * 1000.0) for t in (m["sentence"][0], m["sentence"][1], m["shout"][0]))
            talk = [b.get(f) for f in range(fs, fe)]
            stand = next((f for f in range(fe, ss) if b.get(f) == "stand"), None)
            first = frame_at(clock, t0)
            before = sum(1 for f in range(first, fs) if b.get(f) not in ("stand", None))
            # The wall clock lines the recording up with the frames to within a few frames (the log's stamps and the
            # sound server's fragments): a leap up to 6 frames before the computed onset is the shout's.
            leap = next((f for f in range(ss - 6, ss + 60) if b.get(f) == "leap"), None)
            at_frame = dict(clock)
            stop_ms = at_frame[stand] - (t0 + m["sentence"][1] * 1000.0) if stand in at_frame else None
            x = dict(file=name, runs=talk.count("run"), frames=len(talk), talk_leaps=talk.count("leap"), room_before=before,
                     stop_s=None if stop_ms is None else stop_ms / 1000.0, shout_frames=None if leap is None else max(0, leap - ss), over=over)
            results.append(x)
            print("  %s: %d of %d frames run (%.0f %%), %d leaps while talking, room %d, stands after %s, shout after %s" % (
                name, x["runs"], x["frames"], 100.0 * x["runs"] / max(1, x["frames"]), x["talk_leaps"], before,
                "never" if x["stop_s"] is None else "%.2f s" % x["stop_s"], x["shout_frames"]), flush=True)
            shutil.rmtree(r, ignore_errors=True)
        shutil.rmtree(d, ignore_errors=True)
finally:
    unload(module)
if results:
    shares = [100.0 * x["runs"] / x["frames"] for x in results if x["frames"]]
    print("summary: " + json.dumps(dict(sentences=len(results), median=statistics.median(shares), lowest=min(shares),
                                        talk_leaps=sum(x["talk_leaps"] for x in results), room_before=sum(x["room_before"] for x in results),
                                        stop_max=max((x["stop_s"] for x in results if x["stop_s"] is not None), default=None))))
if option("--json"):
    json.dump(dict(rounds=results, checks=checks), open(option("--json"), "w"), indent=1)
