#!/usr/bin/env python3
"""Makes the recordings that tools/voice/measure.py plays to the game, with espeak-ng and sox.

Usage: python3 tools/voice/make_recordings.py OUTDIR

Everything is 44 100 Hz mono 16-bit, speech over pink room noise, at three talking levels: the voice's peak at
-6 dBFS (a microphone at arm's length), at -14 dBFS (a quiet microphone) and at -20 dBFS (a very quiet one, which
needs the microphone turned up). For each level it writes
  check_<level>.wav    what the voice check hears after its Start button: 0.3 s of room while the microphone settles,
                       2 s of room, 3 s of talking (a sentence of its own), 2 s of shouting
  round_<level>_<k>.wav  a round: 1.5 s of room, sentence k, 1 s of room, a shout, 1.5 s of room
  long_<level>.wav     1 s of room, then the sentences back to back (0.4 s apart), then room: the first round
and calibrate.wav (1 s of room, then a loud square burst) for the frame of a known moment, plus manifest.json with
the start and end of every sentence and shout (seconds in the file). The same inputs give the same files.
"""
import json, os, random, struct, subprocess, sys, tempfile, wave

RATE = 44100
LEVELS = {"m6": -6.0, "m14": -14.0, "m20": -20.0}
ROOM_RMS_DB = -45.0       # pink noise of a quiet room, RMS in dBFS
SHOUT_ABOVE_TALK_DB = 5.5  # the shout's peak above the talking's peak (a real shout is denser too, see the overdrive)
# Sentences of about 2 s: a round's first sentence ends on the starting platform, with room to stop.
SENTENCES = [
    "Run along the rooftops and find the coins.",
    "Go on, little ninja, keep on running.",
    "We talk and we run across the river.",
]
CHECK_SENTENCE = "Hello ninja, this is my normal voice, I am talking to you."
SHOUT = "HEYY! JUMP!"


def run(*cmd):
    subprocess.run(cmd, check=True, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE)


def read(path):
    with wave.open(path, "rb") as w:
        assert w.getnchannels() == 1 and w.getsampwidth() == 2 and w.getframerate() == RATE, path
        raw = w.readframes(w.getnframes())
    return [s / 32768.0 for s in struct.unpack("<%dh" % (len(raw) // 2), raw)]


def write(path, xs):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(struct.pack("<%dh" % len(xs), *(max(-32768, min(32767, int(round(x * 32767)))) for x in xs)))


def speech(tmp, name, text, level_db, *, speed=175, pitch=50, amp=100, shout=False):
    """espeak-ng's voice, resampled, trimmed of silence at both ends, its peak at level_db."""
    raw, out = os.path.join(tmp, name + "_raw.wav"), os.path.join(tmp, name + ".wav")
    run("espeak-ng", "-v", "en-us", "-s", str(speed), "-p", str(pitch), "-a", str(amp), "-w", raw, text)
    effects = ["silence", "1", "0.01", "0.5%", "reverse", "silence", "1", "0.01", "0.5%", "reverse"]
    if shout:
        effects += ["gain", "-n", "-1", "overdrive", "20", "0"]
    run("sox", raw, "-r", str(RATE), "-c", "1", "-b", "16", out, *effects, "gain", "-n", str(level_db))
    return read(out)


def pink(n, rms_db, seed):
    """Pink noise (Paul Kellet's filter over seeded white noise) at an RMS level in dBFS."""
    rng = random.Random(seed)
    b = [0.0] * 7
    xs = []
    for _ in range(n):
        w = rng.uniform(-1, 1)
        b[0] = 0.99886 * b[0] + w * 0.0555179
        b[1] = 0.99332 * b[1] + w * 0.0750759
        b[2] = 0.96900 * b[2] + w * 0.1538520
        b[3] = 0.86650 * b[3] + w * 0.3104856
        b[4] = 0.55000 * b[4] + w * 0.5329522
        b[5] = -0.7616 * b[5] - w * 0.0168980
        xs.append(b[0] + b[1] + b[2] + b[3] + b[4] + b[5] + b[6] + w * 0.5362)
        b[6] = w * 0.115926
    rms = (sum(x * x for x in xs) / n) ** 0.5
    k = 10 ** (rms_db / 20) / rms
    return [x * k for x in xs]


class Track:
    """Pieces laid end to end over a bed of room noise; remembers where each named piece starts and ends."""

    def __init__(self):
        self.parts, self.marks, self.n = [], {}, 0

    def room(self, seconds):
        self.parts.append([0.0] * int(round(seconds * RATE)))
        self.n += len(self.parts[-1])

    def add(self, name, xs):
        self.marks[name] = [round(self.n / RATE, 4), round((self.n + len(xs)) / RATE, 4)]
        self.parts.append(xs)
        self.n += len(xs)

    def render(self, seed):
        voice = [x for p in self.parts for x in p]
        noise = pink(len(voice), ROOM_RMS_DB, seed)
        return [v + r for v, r in zip(voice, noise)]


def main():
    if len(sys.argv) != 2:
        raise SystemExit(__doc__)
    out = sys.argv[1]
    os.makedirs(out, exist_ok=True)
    manifest = {"rate": RATE, "room_rms_db": ROOM_RMS_DB, "levels": LEVELS, "files": {}}
    with tempfile.TemporaryDirectory() as tmp:
        for tag, db in LEVELS.items():
            talk = [speech(tmp, f"s{k}_{tag}", s, db) for k, s in enumerate(SENTENCES)]
            shout = speech(tmp, f"shout_{tag}", SHOUT, db + SHOUT_ABOVE_TALK_DB, speed=120, pitch=75, amp=200, shout=True)
            check_talk = speech(tmp, f"check_{tag}", CHECK_SENTENCE, db)[: 3 * RATE]

            t = Track()
            t.room(0.3 + 2.0)
            t.add("talk", check_talk + [0.0] * (3 * RATE - len(check_talk)))
            t.add("shout", (shout + [0.0] * (2 * RATE))[: 2 * RATE])
            write(os.path.join(out, f"check_{tag}.wav"), t.render(seed=1))
            manifest["files"][f"check_{tag}.wav"] = t.marks

            for k, s in enumerate(talk):
                t = Track()
                t.room(1.5)
                t.add("sentence", s)
                t.room(1.0)
                t.add("shout", shout)
                t.room(1.5)
                name = f"round_{tag}_{k}.wav"
                write(os.path.join(out, name), t.render(seed=10 + k))
                manifest["files"][name] = t.marks

            t = Track()
            t.room(1.0)
            for k, s in enumerate(talk + talk):
                t.add(f"sentence{k}", s)
                t.room(0.4)
            t.room(2.0)
            name = f"long_{tag}.wav"
            write(os.path.join(out, name), t.render(seed=30))
            manifest["files"][name] = t.marks

    t = Track()
    t.room(1.0)
    t.add("burst", [0.6 if (i // 50) % 2 == 0 else -0.6 for i in range(int(0.3 * RATE))])
    t.room(1.0)
    write(os.path.join(out, "calibrate.wav"), t.render(seed=99))
    manifest["files"]["calibrate.wav"] = t.marks
    with open(os.path.join(out, "manifest.json"), "w") as f:
        json.dump(manifest, f, indent=1)
    print("recordings in", out)


if __name__ == "__main__":
    main()
