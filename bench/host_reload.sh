#!/bin/sh
# The slowest frame of a run whose host file is edited while it plays, by a file nested DEPTH levels deep.
#   bench/host_reload.sh EXE [DEPTH...]      (EXE: a built Hollerun.Desktop, Release)
# Each run is the menu, headless, with --host; 2 s in, the host file is replaced by one whose unknown member
# "later" nests DEPTH arrays. Depth 1 is the floor: the same edit of a shallow file. Prints, per depth, the slowest
# update after the start frames, its ratio to the floor, and what the log says of the edit.
EXE=${1:?usage: host_reload.sh EXE [DEPTH...]}; shift
[ $# -eq 0 ] && set -- 1000 10000 100000
run() {
  D=$(mktemp -d); H=$D/host.json
  printf '{"params": {"fb_share": "url=https://a.example/"}}' > "$H"
  ( sleep 2
    python3 -c "import sys; d=int(sys.argv[1]); print('{\"params\": {\"fb_share\": \"url=https://b.example/\"}, \"later\": ' + '['*d + ']'*d + '}')" "$1" > "$H.new"
    mv "$H.new" "$H" ) &
  ms=$(timeout 300 "$EXE" --headless --frames 4000000 --mic none --data-dir "$D/data" --host "$H" --log "$D/run.log" |
       python3 -c "import json,sys; print(json.loads(sys.stdin.read().strip().splitlines()[-1])['update_ms_max_after_start'])")
  wait
  said=$(grep -o "read again\|keeping the settings read before" "$D/run.log" | head -1)
  rm -rf "$D"
  echo "$ms|$said"
}
floor=$(run 1); floor_ms=${floor%%|*}
echo "depth 1 (floor): slowest update $floor_ms ms (${floor#*|})"
for depth in "$@"; do
  r=$(run "$depth"); ms=${r%%|*}
  echo "depth $depth: slowest update $ms ms, $(python3 -c "print(round($ms / $floor_ms, 2))") x the floor (${r#*|})"
done
