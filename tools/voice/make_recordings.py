#!/usr/bin/env python3
"""Makes the recordings that tools/voice/measure.py plays to the game, with espeak-ng and sox.

Usage: python3 tools/voice/make_recordings.py OUTDIR

Everything is 44 100 Hz mono 16-bit. Six voices (espeak-ng): a man and a woman at a normal pace, a fast talker
(220 words a minute), a slow one (130), a German and a French voice. Each talks at three levels, the voice's peak at
-6 dBFS (a microphone at arm's length), -14 dBFS (a quiet microphone) and -20 dBFS (a very quiet one), in four rooms:
  quiet   pink room noise at -45 dBFS RMS
  fan     the quiet room and a fan: brown noise at -35 dBFS RMS
  tv      the quiet room and a distant TV: another voice talking on, band-limited and with an echo, its peak 20 dB below
          the talker's
  keys    the quiet room and keyboard clicks (short bursts, four to nine a second, peaks about -24 dBFS)
The quiet room comes at every level; the other rooms at -14 dBFS (and -6 dBFS for the fan). For each (voice, level, room):
  check_<voice>_<level>_<room>.wav  what the voice check hears from the moment it opens (it listens from then on;
                       measure.py presses Start 40 frames later): 3.3 s of room, 3 s of talking (the check's own
                       sentence), 1 s of room (the player reads "Now SHOUT!"), 2 s of shouting, 0.5 s of room
  check0_<voice>_<level>_<room>.wav  the same for a check that listens only from its Start button and times its
                       phases from there (as the check did before it had a live meter): 0.3 s of room while the
                       microphone settles, 2 s of room, 3 s of talking, 2 s of shouting
  round_<voice>_<level>_<room>_<k>.wav  a round: 1.5 s of room, sentence k (other sentences than the check's, with
                       commas), 1.5 s of room, a shout, 1.5 s of room
And rounds where nobody talks (after a check in the quiet room by the first voice at -6 dBFS): 2 s of the quiet room,
then music (-24 dBFS RMS: a song as a radio plays it, plucked notes that die away each beat, a synth pad with a held
melody, a piano-like arpeggio with the pedal down) or a fan (brown noise, -35 and -28 dBFS RMS) for 10 s:
  noise_<what>.wav
Plus calibrate.wav (1 s of room, then a loud square burst) for the frame of a known moment, and manifest.json with
every file's voice, level, room, and the start and end of every sentence and shout (seconds in the file). The same
inputs give the same files.
"""
import json, math, os, random, struct, subprocess, sys, tempfile, wave

RATE = 44100
LEVELS = {"m6": -6.0, "m14": -14.0, "m20": -20.0}
ROOM_RMS_DB = -45.0
FAN_RMS_DB = -35.0
TV_BELOW_DB = 20.0
SHOUT_ABOVE_TALK_DB = 5.5
MAX_SENTENCE_S = 2.2   # a round's sentence ends on the first platform (2.7 s of running), with the hold to spare

# (name, espeak voice, words a minute, pitch, sentences, check sentence)
EN = ["Run on the rooftops, find coins.", "Go on, little ninja, keep running.", "We talk, and we run, and jump."]
VOICES = [
    ("en_m", "en-us", 175, 45, EN, "Hello ninja, this is my normal voice, I am talking to you."),
    ("en_f", "en-us+f3", 175, 60, EN, "Hello ninja, this is my normal voice, I am talking to you."),
    ("en_fast", "en-gb+m3", 220, 50, ["Run along the rooftops, find coins, quick.",
                                      "Go on, little ninja, keep on running, now.",
                                      "We talk and we run across the river, then jump."],
     "Hello ninja, this is my normal voice, I am talking to you quite fast."),
    ("en_slow", "en-us+f2", 130, 55, ["Run, find coins.", "Go on, little ninja.", "We talk, and we run."],
     "Hello ninja, this is my voice, I talk slowly."),
    ("de_m", "de", 160, 40, ["Lauf, kleiner Ninja, lauf!", "Wir laufen, und wir springen.", "Sammle die Münzen, schnell."],
     "Hallo Ninja, das ist meine normale Stimme, ich spreche mit dir."),
    ("fr_f", "fr+f4", 170, 60, ["Cours, petit ninja, cours encore.", "Nous parlons, et nous courons.", "Prends les pièces, vite."],
     "Bonjour ninja, voici ma voix normale, je te parle."),
]
SHOUT = "HEYY! JUMP!"
TV_TEXT = ("Good evening, and welcome to the news. Tonight the weather turns, with rain across the north and wind along "
           "the coast. In the city, the new bridge opens on Monday, and traffic is expected to be heavy. Sports follow "
           "after the break, with the final score from last night's match.")
# (voice, level, room) combinations: the quiet room at every level, the others where a player meets them.
ROOMS = [("quiet", "m6"), ("quiet", "m14"), ("quiet", "m20"), ("fan", "m6"), ("fan", "m14"), ("tv", "m14"), ("keys", "m14")]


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


def speech(tmp, name, text, level_db, voice, speed, pitch, amp=100, shout=False, effects=()):
    """espeak-ng's voice, resampled, trimmed of silence at both ends, its peak at level_db."""
    raw, out = os.path.join(tmp, name + "_raw.wav"), os.path.join(tmp, name + ".wav")
    run("espeak-ng", "-v", voice, "-s", str(speed), "-p", str(pitch), "-a", str(amp), "-w", raw, text)
    fx = ["silence", "1", "0.01", "0.5%", "reverse", "silence", "1", "0.01", "0.5%", "reverse"]
    if shout:
        fx += ["gain", "-n", "-1", "overdrive", "20", "0"]
    fx += list(effects)
    run("sox", raw, "-r", str(RATE), "-c", "1", "-b", "16", out, *fx, "gain", "-n", str(level_db))
    return read(out)


def scaled_rms(xs, rms_db):
    rms = (sum(x * x for x in xs) / max(1, len(xs))) ** 0.5
    k = 10 ** (rms_db / 20) / rms if rms > 0 else 0
    return [x * k for x in xs]


def pink(n, rms_db, seed):
    """Pink noise (Paul Kellet's filter over seeded white noise) at an RMS level in dBFS."""
    rng = random.Random(seed)
    b0 = b1 = b2 = b3 = b4 = b5 = b6 = 0.0
    xs = [0.0] * n
    for i in range(n):
        w = rng.uniform(-1, 1)
        b0 = 0.99886 * b0 + w * 0.0555179
        b1 = 0.99332 * b1 + w * 0.0750759
        b2 = 0.96900 * b2 + w * 0.1538520
        b3 = 0.86650 * b3 + w * 0.3104856
        b4 = 0.55000 * b4 + w * 0.5329522
        b5 = -0.7616 * b5 - w * 0.0168980
        xs[i] = b0 + b1 + b2 + b3 + b4 + b5 + b6 + w * 0.5362
        b6 = w * 0.115926
    return scaled_rms(xs, rms_db)


def brown(n, rms_db, seed):
    """Brown noise (leaky integrated white noise): a fan's or an air conditioner's rumble."""
    rng = random.Random(seed)
    y, xs = 0.0, [0.0] * n
    for i in range(n):
        y = 0.998 * y + rng.uniform(-1, 1)
        xs[i] = y
    return scaled_rms(xs, rms_db)


def clicks(n, peak_db, seed):
    """Keyboard clicks: 3-6 ms bursts of decaying noise, four to nine a second, peaks around peak_db."""
    rng = random.Random(seed)
    xs = [0.0] * n
    t = int(rng.uniform(0.05, 0.2) * RATE)
    while t < n:
        a = 10 ** ((peak_db + rng.uniform(-4, 2)) / 20)
        length = int(rng.uniform(0.003, 0.006) * RATE)
        for i in range(length):
            if t + i < n:
                xs[t + i] += a * math.exp(-i / (length / 4)) * rng.uniform(-1, 1)
        t += int(rng.uniform(1 / 9, 1 / 4) * RATE)
    return xs


def music(n, rms_db, seed):
    """Plucked music: a melody over chords that die away within each beat (a few harmonics each), a kick and a hi-hat,
    120 beats a minute. Its level rises and falls by 13 dB a beat, as speech does between syllables."""
    rng = random.Random(seed)
    xs = [0.0] * n
    beat = RATE // 2
    chords = [(220.0, 277.2, 329.6), (196.0, 246.9, 293.7), (174.6, 220.0, 261.6), (196.0, 246.9, 293.7)]
    melody = [659.3, 587.3, 523.3, 587.3, 659.3, 659.3, 659.3, 587.3, 587.3, 659.3, 784.0, 784.0]
    for b in range(n // beat + 1):
        start = b * beat
        chord = chords[(b // 4) % len(chords)]
        note = melody[b % len(melody)]
        for i in range(beat):
            k = start + i
            if k >= n:
                break
            t = i / RATE
            env = math.exp(-t * 3)
            s = 0.0
            for f in chord:
                s += 0.3 * env * (math.sin(2 * math.pi * f * t) + 0.4 * math.sin(4 * math.pi * f * t))
            s += 0.5 * math.exp(-t * 6) * (math.sin(2 * math.pi * note * t) + 0.3 * math.sin(6 * math.pi * note * t))
            s += 0.8 * math.exp(-t * 25) * math.sin(2 * math.pi * (50 + 80 * math.exp(-t * 30)) * t)  # kick
            if b % 2 == 1:
                s += 0.15 * math.exp(-t * 60) * rng.uniform(-1, 1)  # hi-hat
            xs[k] = s
    return scaled_rms(xs, rms_db)


def pop(n, rms_db, seed):
    """Music as a radio plays it: a pad and a bass that hold their chords, a plucked melody, a kick, a snare and a
    hi-hat, 120 beats a minute, mixed and compressed as songs are (the level moves by a few dB within a beat)."""
    rng = random.Random(seed)
    xs = [0.0] * n
    beat = RATE // 2
    chords = [(220.0, 277.2, 329.6), (196.0, 246.9, 293.7), (174.6, 220.0, 261.6), (196.0, 246.9, 293.7)]
    melody = [659.3, 587.3, 523.3, 587.3, 659.3, 659.3, 659.3, 0, 587.3, 587.3, 659.3, 784.0, 784.0, 0]
    for k in range(n):
        b, i = divmod(k, beat)
        t, T = i / RATE, k / RATE
        chord = chords[(b // 4) % len(chords)]
        s = sum(0.25 * (math.sin(2 * math.pi * f * T) + 0.3 * math.sin(4 * math.pi * f * T)) for f in chord)
        s += 0.5 * math.sin(2 * math.pi * chord[0] / 2 * T)
        note = melody[b % len(melody)]
        if note:
            s += 0.5 * math.exp(-t * 4) * (math.sin(2 * math.pi * note * t) + 0.3 * math.sin(6 * math.pi * note * t))
        s += 0.8 * math.exp(-t * 25) * math.sin(2 * math.pi * (50 + 80 * math.exp(-t * 30)) * t)
        if b % 2 == 1:
            s += 0.3 * math.exp(-t * 30) * rng.uniform(-1, 1)
        if i % (beat // 2) < 400:
            s += 0.1 * rng.uniform(-1, 1)
        xs[k] = math.tanh(1.5 * s)
    return scaled_rms(xs, rms_db)


def pad(n, rms_db, seed):
    """A synth pad with a melody: chords that hold for two beats with a slow attack and a slow vibrato, a lead whose
    notes hold for a beat with a little vibrato, no drums, 100 beats a minute. The level hardly moves."""
    rng = random.Random(seed)
    xs = [0.0] * n
    beat = int(RATE * 0.6)
    chords = [(261.6, 329.6, 392.0), (220.0, 261.6, 329.6), (174.6, 220.0, 261.6), (196.0, 246.9, 293.7)]
    lead = [523.3, 587.3, 659.3, 784.0, 659.3, 587.3, 523.3, 440.0]
    phases = [rng.uniform(0, 2 * math.pi) for _ in range(8)]
    for k in range(n):
        b, i = divmod(k, beat)
        T, t = k / RATE, i / RATE
        chord = chords[(b // 2) % len(chords)]
        ca = min(1.0, ((b % 2) * beat + i) / (0.15 * RATE))
        s = sum(0.2 * ca * (math.sin(2 * math.pi * f * T * (1 + 0.002 * math.sin(2 * math.pi * 0.3 * T)) + phases[j])
                            + 0.5 * math.sin(4 * math.pi * f * T + phases[j + 3]) + 0.25 * math.sin(6 * math.pi * f * T))
                for j, f in enumerate(chord))
        f = lead[b % len(lead)]
        la = min(1.0, t / 0.03) * (0.8 + 0.2 * math.exp(-t * 3)) * min(1.0, (beat - i) / (0.04 * RATE))
        vib = 1 + 0.004 * math.sin(2 * math.pi * 5.5 * t)
        s += 0.35 * la * (math.sin(2 * math.pi * f * vib * t) + 0.5 * math.sin(4 * math.pi * f * vib * t)
                          + 0.3 * math.sin(6 * math.pi * f * vib * t))
        xs[k] = s
    return scaled_rms(xs, rms_db)


def arpeggio(n, rms_db, seed):
    """A piano-like arpeggio: four notes a beat (132 beats a minute) up and down a chord, each struck hard and dying
    away with the pedal held (notes ring on under the next ones), a few slightly sharp partials that die faster the
    higher they are, the chord changing every bar, no drums."""
    rng = random.Random(seed)
    xs = [0.0] * n
    step = int(RATE * 60 / 132 / 4)
    chords = [(261.6, 329.6, 392.0, 523.3), (220.0, 261.6, 329.6, 440.0), (174.6, 220.0, 261.6, 349.2), (196.0, 246.9, 293.7, 392.0)]
    order = [0, 1, 2, 3, 2, 1, 0, 1, 2, 3, 2, 1, 0, 1, 2, 3]
    ring = int(1.2 * RATE)
    for s_i in range(n // step + 1):
        start = s_i * step
        f0 = chords[(s_i // 16) % len(chords)][order[s_i % 16]]
        a = rng.uniform(0.8, 1.0)
        for i in range(min(ring, n - start)):
            t = i / RATE
            v = 0.0
            for h in range(1, 6):
                f = f0 * h * (1 + 0.0004 * h * h)
                v += math.exp(-t * (2.5 + 1.5 * h)) * math.sin(2 * math.pi * f * t) / h
            xs[start + i] += a * v * min(1.0, i / 40)
    return scaled_rms(xs, rms_db)


def add(a, b, at=0):
    for i in range(len(b)):
        if 0 <= at + i < len(a):
            a[at + i] += b[i]
    return a


class Track:
    """Pieces laid end to end; remembers where each named piece starts and ends."""

    def __init__(self):
        self.parts, self.marks, self.n = [], {}, 0

    def room(self, seconds):
        self.parts.append([0.0] * int(round(seconds * RATE)))
        self.n += len(self.parts[-1])

    def add(self, name, xs):
        self.marks[name] = [round(self.n / RATE, 4), round((self.n + len(xs)) / RATE, 4)]
        self.parts.append(xs)
        self.n += len(xs)

    def samples(self):
        return [x for p in self.parts for x in p]


def room_bed(kind, n, talk_db, seed, tv):
    bed = pink(n, ROOM_RMS_DB, seed)
    if kind == "fan":
        add(bed, brown(n, FAN_RMS_DB, seed + 1))
    elif kind == "tv":
        # The TV's voice, its peak 20 dB below the talker's, looped over the whole file.
        k = 10 ** (-TV_BELOW_DB / 20) * 10 ** (talk_db / 20)
        add(bed, [tv[i % len(tv)] * k for i in range((seed * 7919) % len(tv), (seed * 7919) % len(tv) + n)])
    elif kind == "keys":
        add(bed, clicks(n, -24.0, seed + 2))
    return bed


def main():
    if len(sys.argv) != 2:
        raise SystemExit(__doc__)
    out = sys.argv[1]
    os.makedirs(out, exist_ok=True)
    manifest = {"rate": RATE, "room_rms_db": ROOM_RMS_DB, "levels": LEVELS, "voices": [v[0] for v in VOICES], "files": {}}
    with tempfile.TemporaryDirectory() as tmp:
        # The TV: a voice of its own, band-limited like a small speaker across the room, at peak 0 dBFS here.
        tv = speech(tmp, "tv", TV_TEXT, 0.0, "en-us+m7", 165, 50, effects=("highpass", "250", "lowpass", "4000", "reverb", "40"))
        seed = 100
        for name, voice, speed, pitch, sentences, check_sentence in VOICES:
            for lv, db in LEVELS.items():
                rooms = [r for r, l in ROOMS if l == lv]
                if not rooms:
                    continue
                talk = []
                for k, s in enumerate(sentences):
                    x = speech(tmp, f"{name}_s{k}_{lv}", s, db, voice, speed, pitch)
                    assert len(x) <= MAX_SENTENCE_S * RATE, (name, s, len(x) / RATE)
                    talk.append(x)
                shout = speech(tmp, f"{name}_shout_{lv}", SHOUT, db + SHOUT_ABOVE_TALK_DB, voice, 120, pitch + 25, amp=200, shout=True)
                check_talk = speech(tmp, f"{name}_check_{lv}", check_sentence, db, voice, speed, pitch)[: 3 * RATE]
                for room in rooms:
                    seed += 1
                    for prefix, lead, gap in (("check", 3.3, 1.0), ("check0", 0.3 + 2.0, 0.0)):
                        t = Track()
                        t.room(lead)
                        t.add("talk", check_talk + [0.0] * (3 * RATE - len(check_talk)))
                        if gap:
                            t.room(gap)
                        t.add("shout", (shout + [0.0] * (2 * RATE))[: 2 * RATE])
                        t.room(0.5)
                        xs = t.samples()
                        fname = f"{prefix}_{name}_{lv}_{room}.wav"
                        write(os.path.join(out, fname), add(room_bed(room, len(xs), db, seed, tv), xs))
                        manifest["files"][fname] = dict(t.marks, kind=prefix, voice=name, level=lv, room=room)
                    for k, s in enumerate(talk):
                        seed += 1
                        t = Track()
                        t.room(1.5)
                        t.add("sentence", s)
                        t.room(1.5)
                        t.add("shout", shout)
                        t.room(1.5)
                        xs = t.samples()
                        fname = f"round_{name}_{lv}_{room}_{k}.wav"
                        write(os.path.join(out, fname), add(room_bed(room, len(xs), db, seed, tv), xs))
                        manifest["files"][fname] = dict(t.marks, kind="round", voice=name, level=lv, room=room,
                                                        check=f"check_{name}_{lv}_{room}.wav")
            print("voice", name, "done", flush=True)

    # Nobody talks: the quiet room, then music or a fan from the 2nd second on, after a check in the quiet room.
    for what, make in [("music", lambda n: pop(n, -24.0, 6)), ("plucks", lambda n: music(n, -24.0, 7)), ("fan", lambda n: brown(n, FAN_RMS_DB, 8)),
                       ("loud_fan", lambda n: brown(n, -28.0, 9)), ("pad", lambda n: pad(n, -24.0, 10)),
                       ("arpeggio", lambda n: arpeggio(n, -24.0, 11))]:
        n = 12 * RATE
        bed = pink(n, ROOM_RMS_DB, 500)
        add(bed, make(10 * RATE), at=2 * RATE)
        fname = f"noise_{what}.wav"
        write(os.path.join(out, fname), bed)
        manifest["files"][fname] = dict(kind="noise", onset=[2.0, 12.0], room=what, check="check_en_m_m6_quiet.wav")

    t = Track()
    t.room(1.0)
    t.add("burst", [0.6 if (i // 50) % 2 == 0 else -0.6 for i in range(int(0.3 * RATE))])
    t.room(1.0)
    write(os.path.join(out, "calibrate.wav"), add(pink(t.n, ROOM_RMS_DB, 99), t.samples()))
    manifest["files"]["calibrate.wav"] = dict(t.marks, kind="calibrate")
    with open(os.path.join(out, "manifest.json"), "w") as f:
        json.dump(manifest, f, indent=1)
    print("recordings in", out)


if __name__ == "__main__":
    main()
