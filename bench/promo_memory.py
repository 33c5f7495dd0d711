#!/usr/bin/env python3
"""Memory while promotion pictures are shown: a catalogue at every documented limit (32 icons, 32 apps of 16
pictures of 2048 x 2048, 8 portrait and 8 landscape), the cache filled beforehand, and the menu's gift icon opened and closed every half second
in a window. Prints the resident memory of the game every 5 s (the curve) and the run's summary.

Usage: python3 bench/promo_memory.py EXE [--seconds 120] [--distinct 8] [--every 30]
--every: frames from one opening of the gift icon to the next (it is closed halfway); 6 opens and closes a picture
faster than it can go up to the graphics card, one after another.
EXE is a published game (bench/out/game/Hollerun.Desktop after bench/ratios.py) or a built Hollerun.Desktop.dll.
"""
import argparse, hashlib, json, os, struct, subprocess, sys, tempfile, time, zlib


def png(path, side, seed):
    """A 2048 x 2048 RGB PNG of smooth colours with a little texture (well under the 4 MiB limit)."""
    raw = bytearray()
    for y in range(side):
        r = (y * 255 // side + seed * 37) & 255
        row = bytes(((x * 255 // (side * 3)) ^ r ^ ((x // 24) * (y // 8))) & 255 for x in range(0, side * 3))
        raw += b"\0" + row
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", side, side, 8, 2, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(bytes(raw), 6)) + chunk(b"IEND", b""))


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("exe")
    ap.add_argument("--seconds", type=int, default=120)
    ap.add_argument("--distinct", type=int, default=8, help="distinct picture files (the others are hard links to them)")
    ap.add_argument("--every", type=int, default=30, help="frames between two openings of the gift icon")
    a = ap.parse_args()
    work = tempfile.mkdtemp(prefix="hollerun-promo-memory-")
    tree = os.path.join(work, "server")
    for d in ("conf", "icon", "pic"):
        os.makedirs(os.path.join(tree, "remote_config", d))
    sources = []
    for i in range(a.distinct):
        p = os.path.join(work, f"source{i}.png")
        png(p, 2048, i)
        sources.append(p)
    print(f"{a.distinct} distinct pictures of {os.path.getsize(sources[0]) / 1e6:.1f} MB", flush=True)
    base = "file://" + tree + "/"
    data = os.path.join(work, "data")
    cache = os.path.join(data, "cache")
    os.makedirs(cache)
    n = 0

    def put(kind, name):
        nonlocal n
        path = os.path.join(tree, "remote_config", kind, name)
        os.link(sources[n % len(sources)], path)
        n += 1
        # The cache, filled as a first launch would have filled it.
        os.link(path, os.path.join(cache, hashlib.md5((base + "remote_config/" + kind + "/" + name).encode()).hexdigest()))

    icons = []
    for i in range(32):
        put("icon", f"icon{i}.png")
        icons.append(f"icon{i}.png,{i % 5 + 1},com.example.app{i}")
    apps = []
    for i in range(32):
        pics = [f"app{i}_p{j}.png" for j in range(16)]
        for p in pics:
            put("pic", p)
        apps.append({"id": f"com.example.app{i}", "title": f"App {i}", "desc": "An app.", "url": f"market://details?id=com.example.app{i}",
                     "priority": i % 5 + 1, "portrait_pic": [f"{p},{j % 3 + 1}" for j, p in enumerate(pics[:8])],
                     "lanscape_pic": [f"{p},{j % 3 + 1}" for j, p in enumerate(pics[8:])]})
    with open(os.path.join(tree, "remote_config", "conf", "normal.conf"), "w") as f:
        json.dump({"show": "true", "icon": icons, "app": apps}, f)
    host = os.path.join(work, "host.json")
    with open(host, "w") as f:
        json.dump({"params": {"ad_provider": "own=1", "ad_opts": "banner_on=0;full_on=1;video_on=0;rewardedvideo_on=0",
                              "full_opts_extra": "times=1;full_seq=f;video_cap=0;video_menu=0;delay=0", "full_opts": "own_f=100",
                              "own_opts": "conf=normal.conf"},
                   "config_server": tree + "/"}, f)
    with open(os.path.join(data, "preferences.json"), "w") as f:
        f.write("{\"DataGameUserSave\":\"{\\\"BestScore\\\":120,\\\"isFirstTime\\\":false}\"}")
    frames = a.seconds * 60
    script = os.path.join(work, "script.txt")
    with open(script, "w") as f:
        # The menu looks for a gift icon once, while the catalogue may still be being taken in: a round and back
        # home first, so that the menu is built again with every entry there.
        f.write("300 click PlayButton\n330 click PauseButton\n350 click HomeButton\n")
        for t in range(420, frames - 30, a.every):
            f.write(f"{t} click GiftIcon\n{t + a.every // 2} click AdCloseButton\n")
    cmd = ([a.exe] if not a.exe.endswith(".dll") else ["dotnet", a.exe]) + [
        "--frames", str(frames), "--mic", "none", "--host", host, "--input", script, "--data-dir", data, "--log", os.path.join(work, "log.txt")]
    p = subprocess.Popen(cmd, stdout=subprocess.PIPE, stderr=subprocess.PIPE)
    t0 = time.monotonic()
    curve = []
    while p.poll() is None:
        time.sleep(0.25)
        try:
            with open(f"/proc/{p.pid}/status") as f:
                rss = next(int(l.split()[1]) for l in f if l.startswith("VmRSS:")) / 1024
        except (OSError, StopIteration):
            break
        s = time.monotonic() - t0
        if not curve or s >= curve[-1][0] + 5:
            curve.append((s, rss))
            print(f"  {s:6.1f} s  RSS {rss:7.1f} MiB", flush=True)
    out, err = p.communicate()
    lines = [l for l in out.decode(errors="replace").splitlines() if l.startswith("{")]
    print(lines[-1] if lines else err.decode(errors="replace")[-2000:])
    with open(os.path.join(work, "log.txt")) as f:
        shown = sum(1 for l in f if "SelfAdInterstitial ShowAdInterstitial" in l)
    print(f"promotions shown: {shown}; peak of the curve {max(r for _, r in curve):.1f} MiB; last {curve[-1][1]:.1f} MiB")
    if shown: subprocess.run(["rm", "-rf", work])
    else: print("nothing shown: see " + work)


if __name__ == "__main__":
    main()
