#!/usr/bin/env bash
# Draws the particle atlas of the sample story with ImageMagick into samples/story/data/particles/.
# Sprites are white with soft alpha so the bundles' tints give them their colours: four flame frames
# (32 × 32, a soft blob growing and thinning) in the top row, a 16 × 16 snowflake below. The frame
# rectangles in atlas.json beside the bundles match this layout (pixels from the top-left corner).
set -euo pipefail
cd "$(dirname "$0")"
out=../../data/particles
mkdir -p "$out"
im=${CONVERT:-convert}
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

blob() { # file size radius-percent
  "$im" -size "$2x$2" xc:none -fill white -draw "circle $(( $2 / 2 )),$(( $2 / 2 )) $(( $2 / 2 )),$(( $2 / 2 - $2 * $3 / 200 ))" \
    -blur 0x$(( $2 / 8 )) "$tmp/$1"
}
blob flame0.png 32 70
blob flame1.png 32 85
blob flame2.png 32 60
blob flame3.png 32 45
"$im" -size 16x16 xc:none -fill white -draw 'circle 8,8 8,3' -blur 0x1.5 "$tmp/flake.png"

"$im" -size 128x64 xc:none \
  "$tmp/flame0.png" -geometry +0+0 -composite \
  "$tmp/flame1.png" -geometry +32+0 -composite \
  "$tmp/flame2.png" -geometry +64+0 -composite \
  "$tmp/flame3.png" -geometry +96+0 -composite \
  "$tmp/flake.png" -geometry +0+32 -composite \
  -strip -define png:compression-level=9 -define png:exclude-chunks=date,time "PNG32:$out/atlas.png"
