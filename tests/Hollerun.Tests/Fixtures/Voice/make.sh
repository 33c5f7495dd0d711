#!/usr/bin/env bash
# Makes the clean voices of the voice-check tests with espeak-ng and sox (16 kHz mono, 16-bit):
#   talk_quiet.wav  3 s of calm talking
#   talk_loud.wav   3 s of louder, quicker talking
#   shout.wav       2 s of shouting ("HEY! JUMP!"), overdriven and dense as a real shout is
#   talk_normal.wav a sentence at a normal pace (about 2.9 s, no silence at either end), peak at -6 dBFS
# The tests add the room noise and the distance themselves.
set -euo pipefail
cd "$(dirname "$0")"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
espeak-ng -v en-us -s 150 -a 60 -w "$tmp/q.wav" "I am talking to the ninja, so it runs along the platforms."
espeak-ng -v en-us -s 160 -a 120 -w "$tmp/l.wav" "Come on, run faster, grab the coins now."
espeak-ng -v en-us -s 120 -p 75 -a 200 -w "$tmp/s.wav" "HEYY! JUMP! HEYY!"
espeak-ng -v en-us -s 185 -a 100 -w "$tmp/n.wav" "Run on the rooftops, little ninja, find the coins."
sox "$tmp/q.wav" -r 16000 -b 16 talk_quiet.wav trim 0 3
sox "$tmp/l.wav" -r 16000 -b 16 talk_loud.wav trim 0 3
sox "$tmp/s.wav" -r 16000 -b 16 shout.wav gain -n -1 overdrive 20 0 gain -n -1 trim 0 2
sox "$tmp/n.wav" -r 16000 -b 16 talk_normal.wav silence 1 0.01 0.5% reverse silence 1 0.01 0.5% reverse gain -n -6
