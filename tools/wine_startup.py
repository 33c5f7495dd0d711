#!/usr/bin/env python3
"""Start-up of two Windows builds under Wine, side by side in one run, alternating: a headless run of 60 frames and,
with a display, a window run of 1 frame. Medians and the ratio to the first build.

Usage: python3 tools/wine_startup.py FIRST.exe SECOND.exe [--runs 9]

For the release's choice of a folder over a single file:
    tools/release.sh && unzip dist/hollerun-*-win-x64.zip -d /tmp/win
    dotnet publish src/Hollerun.Desktop -c Release -r win-x64 -p:PublishTrimmed=true -p:PublishSingleFile=true \
        -p:PublishReadyToRun=false -p:TreatWarningsAsErrors=false -o /tmp/win-single
    python3 tools/wine_startup.py /tmp/win/Hollerun/Hollerun.exe /tmp/win-single/Hollerun.Desktop.exe
"""
import argparse, os, shutil, statistics, subprocess, sys, tempfile, time

def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("first")
    ap.add_argument("second")
    ap.add_argument("--runs", type=int, default=9)
    a = ap.parse_args()
    wine = next((p for p in ["/usr/lib/wine/wine64", shutil.which("wine64") or "", shutil.which("wine") or ""] if p and os.path.exists(p)), None)
    if wine is None:
        sys.exit("wine_startup.py: Wine is not installed (apt-get install wine wine64)")
    prefix = tempfile.mkdtemp(prefix="hollerun-winebench-")
    data = tempfile.mkdtemp(prefix="hollerun-data-")
    env = dict(os.environ, WINEPREFIX=prefix, WINEDEBUG="-all", DOTNET_EnableWriteXorExecute="0")
    boot = dict(env, WINEDLLOVERRIDES="mscoree,mshtml=")
    boot.pop("DISPLAY", None)
    try:
        subprocess.run([wine, "wineboot", "--init"], env=boot, check=True, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        # The boot's processes (made without a display) end before the runs, or a window could not be opened.
        subprocess.run([os.path.join(os.path.dirname(wine), "wineserver"), "-w"], env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        # Then a Wine server that stays between the runs, so that none of them pays for starting it.
        # (it lives on in the background: its output goes nowhere, so that it holds no pipe of this script open)
        subprocess.run([os.path.join(os.path.dirname(wine), "wineserver"), "-p"], env=env,
                       stdin=subprocess.DEVNULL, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        kinds = [("headless, 60 frames", ["--headless", "--frames", "60"])]
        if os.environ.get("DISPLAY"):
            kinds.append(("window, 1 frame", ["--frames", "1"]))
        builds = [("first", a.first), ("second", a.second)]
        for kind, args in kinds:
            times = {name: [] for name, _ in builds}
            for _ in range(a.runs):
                for name, exe in builds:
                    t = time.perf_counter()
                    # Output to a file, not a pipe: Wine's own services, started by the first run, would hold a pipe open.
                    with tempfile.TemporaryFile() as err:
                        r = subprocess.run(["timeout", "120", wine, exe, *args, "--mic", "none", "--data-dir", "Z:" + data.replace("/", "\\")],
                                           env=env, stdout=subprocess.DEVNULL, stderr=err)
                        if r.returncode != 0:
                            err.seek(0)
                            sys.exit(f"wine_startup.py: {exe} exited {r.returncode}: " + err.read().decode(errors="replace").strip()[-400:])
                    times[name].append(time.perf_counter() - t)
            base = statistics.median(times["first"])
            for name, exe in builds:
                m = statistics.median(times[name])
                print(f"{kind}: {exe}: median {m:.2f} s of {a.runs} ({m / base:.2f}x the first)")
    finally:
        for flag in ("-k", "-w"):
            subprocess.run([os.path.join(os.path.dirname(wine), "wineserver"), flag], env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        shutil.rmtree(prefix, ignore_errors=True)
        shutil.rmtree(data, ignore_errors=True)

if __name__ == "__main__":
    main()
