#!/usr/bin/env bash
# Makes the sample story's video with ffmpeg into samples/story/data/video/clip.mp4: two seconds of
# four coloured quadrants (red top left, green top right, blue bottom left, yellow bottom right) at
# 320 × 240 and 30 frames a second, a white bar sweeping across, and a 440 Hz tone. Tests read the
# quadrants' colours from its first frame.
set -euo pipefail
cd "$(dirname "$0")"
out=../../data/video
mkdir -p "$out"
ffmpeg -hide_banner -loglevel error -y \
  -f lavfi -i "color=c=red:s=160x120:r=30:d=2" \
  -f lavfi -i "color=c=lime:s=160x120:r=30:d=2" \
  -f lavfi -i "color=c=blue:s=160x120:r=30:d=2" \
  -f lavfi -i "color=c=yellow:s=160x120:r=30:d=2" \
  -f lavfi -i "color=c=white:s=12x240:r=30:d=2" \
  -f lavfi -i "sine=frequency=440:sample_rate=22050:duration=2" \
  -filter_complex "[0][1]hstack[top];[2][3]hstack[bottom];[top][bottom]vstack[quadrants];[quadrants][4]overlay=x='t*140':y=0,format=yuv420p[v]" \
  -map "[v]" -map 5:a -c:v libx264 -preset veryslow -crf 30 -g 60 -c:a aac -b:a 24k -movflags +faststart \
  -map_metadata -1 -fflags +bitexact -flags:v +bitexact -flags:a +bitexact "$out/clip.mp4"
