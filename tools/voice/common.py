"""What the voice tools share: the game's log texts a frame's band is read from, the returning player's records, the
game's Release build, and the PulseAudio pipe source that plays recordings into the real capture path."""
import json, os, subprocess, sys

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
DLL = os.path.join(ROOT, "src/Hollerun.Desktop/bin/Release/net10.0/Hollerun.Desktop.dll")

RUN = "(loudness > minVal && loudness < maxVal"
LEAP = "loudness >= maxVal && rb.velocity.y == 0.0f"
AIR = "loudness > minVal"
GAME_OVER = "RateController IsShowRate"
RETURNING = {"DataGameUserSave": json.dumps({"BestScore": 0, "isFirstTime": False})}


def frame_bands(by_frame, last):
    """The band of each frame up to the game over (or last): run, leap, air or stand; and the game over's frame."""
    over = next((f for f in sorted(by_frame) if any(t.startswith(GAME_OVER) for t in by_frame[f])), None)
    b = {}
    for f in range(0, over if over is not None else last):
        ls = by_frame.get(f, [])
        b[f] = "run" if RUN in ls else "leap" if LEAP in ls else "air" if AIR in ls else "stand"
    return b, over


def pipe_source(source, fifo, rate):
    """Loads a PulseAudio pipe source named `source` reading 16-bit mono from `fifo` (one left by an interrupted run is
    replaced) and returns its module's number, for `unload`."""
    if subprocess.run(["pactl", "info"], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL).returncode != 0:
        raise SystemExit("no PulseAudio server: start it as .ci/run does (and set PULSE_RUNTIME_PATH)")
    for line in subprocess.run(["pactl", "list", "short", "modules"], capture_output=True, text=True).stdout.splitlines():
        if f"source_name={source} " in line + " ":
            subprocess.run(["pactl", "unload-module", line.split()[0]], check=False)
    if os.path.exists(fifo):
        os.remove(fifo)
    return subprocess.run(["pactl", "load-module", "module-pipe-source", f"source_name={source}", f"file={fifo}", "format=s16le",
                           f"rate={rate}", "channels=1"], check=True, capture_output=True, text=True).stdout.strip()


def unload(module):
    subprocess.run(["pactl", "unload-module", module], check=False)


def arguments(doc):
    """The command line after the script's name, whose first word is the recordings' folder (else the usage, `doc`),
    and a function giving the value that follows an option, or its default."""
    args = sys.argv[1:]
    if not args or args[0].startswith("--"):
        raise SystemExit(doc)

    def option(name, default=None):
        return args[args.index(name) + 1] if name in args else default

    return args, option
