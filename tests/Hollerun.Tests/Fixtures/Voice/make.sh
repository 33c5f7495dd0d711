#!/usr/bin/env bash
# Makes the clean voices of the voice-check tests with espeak-ng and sox (16 kHz mono, 16-bit):
#   talk_quiet.wav  3 s of calm talking
#   talk_loud.wav   3 s of louder, quicker talking
#   shout.wav       2 s of shouting ("HEY! JUMP!"), overdriven and dense as a real shout is
# The tests add the room noise and the distance themselves.
set -euo pipefail
cd "$(dirname "$0")"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
espeak-ng -v en-us -s 150 -a 60 -w "$tmp/q.wav" "I am talking to the ninja, so it runs along the platforms."
espeak-ng -v en-us -s 160 -a 120 -w "$tmp/l.wav" "Come on, run faster, grab the coins now."
espeak-ng -v en-us -s 120 -p 75 -a 200 -w "$tmp/s.wav" "HEYY! JUMP! HEYY!"
sox "$tmp/q.wav" -r 16000 -b 16 talk_quiet.wav trim 0 3
sox "$tmp/l.wav" -r 16000 -b 16 talk_loud.wav trim 0 3
sox "$tmp/s.wav" -r 16000 -b 16 shout.wav gain -n -1 overdrive 20 0 gain -n -1 trim 0 2
