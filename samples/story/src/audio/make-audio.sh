#!/usr/bin/env bash
# Makes the sample story's sounds with sox into samples/story/data/audio/ as Ogg Vorbis (mono,
# 22,050 Hz, low quality, small files): a music loop of four plucked chords, a sea ambience of
# filtered noise that swells like waves, a page-turn swish and a bell. Needs sox with its Ogg
# format (apt-get install sox libsox-fmt-all). Run again after editing; the output replaces the
# committed files.
set -euo pipefail
cd "$(dirname "$0")"
out=../../data/audio
mkdir -p "$out"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
rate=(-r 22050)

# One chord of three plucked notes, two seconds, mixed to mono.
chord() {
  local file=$1 note; shift
  for note in "$@"; do
    sox -n "${rate[@]}" -c 1 "$tmp/$note.wav" synth 2 pluck "$note"
  done
  sox -m "$tmp/$1.wav" "$tmp/$2.wav" "$tmp/$3.wav" "$tmp/$file" gain -n -3 fade 0 2 0.3
}
chord c1.wav C3 E4 G4
chord c2.wav A2 C4 E4
chord c3.wav F2 A3 C4
chord c4.wav G2 B3 D4
sox "$tmp"/c1.wav "$tmp"/c2.wav "$tmp"/c3.wav "$tmp"/c4.wav -c 1 -C 0 "$out/music_island.ogg" reverb 30

# Brown noise, darkened, swelling and falling every three seconds; six seconds, so it loops on a wave.
sox -n "${rate[@]}" -c 1 -C 0 "$out/ambience_sea.ogg" synth 6 brownnoise lowpass 700 tremolo 0.3333 70 gain -n -20

# A page turning: a short swish of high noise, rising then gone.
sox -n "${rate[@]}" -c 1 -C 0 "$out/sfx_page.ogg" synth 0.5 whitenoise gain -12 highpass 1800 lowpass 6000 fade q 0.15 0.5 0.3 gain -n -10

# A bell: a struck tone with two partials, ringing out over two seconds.
sox -n "${rate[@]}" -c 1 "$tmp/low.wav" synth 2 sine 660
sox -n "${rate[@]}" -c 1 "$tmp/high.wav" synth 2 sine 1683 vol 0.4
sox -m "$tmp/low.wav" "$tmp/high.wav" -C 0 "$out/sfx_bell.ogg" fade p 0.005 2 1.9 gain -n -8

ls -l "$out"
