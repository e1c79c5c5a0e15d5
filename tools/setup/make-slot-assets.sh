#!/usr/bin/env bash
# Makes the slot machine's pictures and sounds into src/Novaro.Player/ui/minigame/assets, where the build
# embeds them. Needs ImageMagick and SoX (apt-get install -y imagemagick sox). The files are committed;
# run this again only to change them. Drawn from primitives only, so every file stays a few KB.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=src/Novaro.Player/ui/minigame/assets
mkdir -p "$out"
im=/usr/bin/convert
# png ARGS... OUT: draws with ARGS and writes OUT as 32-bit PNG.
png() { local outfile=${*: -1}; "$im" "${@:1:$#-1}" -strip -define png:compression-level=9 "PNG32:$outfile"; }

# The backdrop, stretched over the screen.
png -size 16x128 gradient:'#4a1c7a-#140630' "$out/backdrop.png"

# Symbols, 128 × 128 on transparent ground, in reel order.
png -size 128x128 xc:none -fill '#2e8b3a' -draw 'polygon 64,14 70,14 58,62 52,62' \
    -fill '#d2202a' -stroke '#7a0c12' -strokewidth 3 -draw 'circle 42,84 42,108' -draw 'circle 88,80 88,104' \
    "$out/cherry.png"
png -size 128x128 xc:none -fill '#f4c20d' -stroke '#8a6a00' -strokewidth 4 \
    -draw 'path "M 64,14 C 30,14 30,60 24,92 L 104,92 C 98,60 98,14 64,14 Z"' -draw 'circle 64,104 64,116' \
    "$out/bell.png"
png -size 128x128 xc:none -fill '#e8302f' -stroke '#6e0d0d' -strokewidth 4 \
    -draw 'polygon 22,18 108,18 108,36 62,114 38,114 82,38 22,38' "$out/seven.png"
png -size 128x128 xc:none -fill '#ffd23a' -stroke '#a66f00' -strokewidth 4 \
    -draw 'polygon 64,8 79,46 120,48 88,74 99,114 64,92 29,114 40,74 8,48 49,46' "$out/star.png"
png -size 128x128 xc:none -fill '#3c6fe0' -stroke '#122e73' -strokewidth 4 \
    -draw 'polygon 64,10 114,52 64,118 14,52' -fill '#9cc0ff' -stroke none -draw 'polygon 64,22 96,52 64,56 32,52' \
    "$out/diamond.png"

# A ray burst for the glows (white, tinted by the screen), 256 × 256.
png -size 256x256 xc:none -fill 'rgba(255,255,255,0.55)' \
    -draw 'polygon 128,128 118,0 138,0' -draw 'polygon 128,128 256,118 256,138' \
    -draw 'polygon 128,128 138,256 118,256' -draw 'polygon 128,128 0,138 0,118' \
    -draw 'polygon 128,128 210,30 226,46' -draw 'polygon 128,128 226,210 210,226' \
    -draw 'polygon 128,128 46,226 30,210' -draw 'polygon 128,128 30,46 46,30' \
    -fill 'rgba(255,255,255,0.35)' -draw 'circle 128,128 128,86' "$out/glow.png"

# The chest shut and open, 200 × 160.
png -size 200x160 xc:none -fill '#7a4a1e' -stroke '#3d2208' -strokewidth 4 -draw 'roundrectangle 10,40 190,150 10,10' \
    -fill '#9a6230' -draw 'roundrectangle 10,10 190,70 20,20' -fill '#e0b030' -stroke '#7a5a00' \
    -draw 'rectangle 10,62 190,78' -draw 'rectangle 88,54 112,96' "$out/chest-closed.png"
png -size 200x160 xc:none -fill '#9a6230' -stroke '#3d2208' -strokewidth 4 -draw 'roundrectangle 18,0 182,36 16,16' \
    -fill '#ffd84a' -stroke '#a67a00' -draw 'ellipse 100,62 80,22 0,360' \
    -fill '#7a4a1e' -stroke '#3d2208' -draw 'roundrectangle 10,60 190,150 10,10' \
    -fill '#e0b030' -stroke '#7a5a00' -draw 'rectangle 10,60 190,76' "$out/chest-open.png"

# The particle atlas: a coin at (0, 0) and a star at (32, 0), 32 × 32 each.
png -size 64x32 xc:none -fill '#ffcc22' -stroke '#a87800' -strokewidth 2 -draw 'circle 16,16 16,3' \
    -fill '#ffe680' -stroke none -draw 'circle 13,13 13,8' \
    -fill '#ffffff' -draw 'polygon 48,1 52,12 63,16 52,20 48,31 44,20 33,16 44,12' "$out/sparkles.png"

# Sounds: short mono clips, Ogg Vorbis at the lowest quality.
ogg() { local name=$1; shift; sox -n -r 22050 -c 1 -C -1 "$out/$name.ogg" "$@"; }
ogg click001 synth 0.06 square 1400 fade 0 0.06 0.05 gain -8
ogg click002 synth 0.08 square 900 fade 0 0.08 0.06 gain -8
ogg click003 synth 0.12 sine 600:1200 fade 0 0.12 0.08 gain -6
ogg charge001 synth 1.2 sine 200:900 fade 0.05 1.2 0.3 gain -8
ogg win001 synth 0.7 sine 523 sine 659 fade 0 0.7 0.3 gain -8 : synth 0.5 sine 784 fade 0 0.5 0.3 gain -8
ogg coins001 synth 0.5 pluck 1800 synth 0.5 sine fmod 2400 fade 0 0.5 0.35 gain -10
ogg chest001 synth 0.35 brownnoise fade 0 0.35 0.25 gain -6
ogg win003 synth 0.9 sine 784:1568 fade 0 0.9 0.5 gain -8
# The music: four bars of a plain arpeggio, looped by the player.
sox -n -r 22050 -c 1 -C -1 "$out/bgm.ogg" \
  synth 0.25 pluck C4 : synth 0.25 pluck E4 : synth 0.25 pluck G4 : synth 0.25 pluck C5 \
  : synth 0.25 pluck A3 : synth 0.25 pluck C4 : synth 0.25 pluck E4 : synth 0.25 pluck A4 \
  : synth 0.25 pluck F3 : synth 0.25 pluck A3 : synth 0.25 pluck C4 : synth 0.25 pluck F4 \
  : synth 0.25 pluck G3 : synth 0.25 pluck B3 : synth 0.25 pluck D4 : synth 0.25 pluck G4 gain -12
ls -l "$out"
