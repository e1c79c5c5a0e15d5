#!/bin/sh
# Draws the two atlas pages of the lamp keeper (keeper.atlas gives the rectangles):
# keeper.png holds the body parts every outfit shares, keeper2.png the red and blue outfits.
# Run from anywhere: sh samples/story/src/spine/draw-keeper.sh
set -e
out="$(dirname "$0")/../../data/spine"
convert -size 128x128 xc:none \
  -fill '#f0c8a0' -draw 'roundrectangle 2,8 57,69 20,20' \
  -fill '#5a3a22' -draw 'roundrectangle 2,2 57,22 10,10' \
  -fill '#2a2a30' -draw 'circle 18,40 18,44' -draw 'circle 41,40 41,44' \
  -fill '#b05050' -draw 'rectangle 22,54 37,57' \
  -fill '#f0c8a0' -draw 'roundrectangle 64,0 83,59 8,8' \
  -fill '#3c3c50' -draw 'rectangle 88,0 117,109' \
  -fill '#202028' -draw 'rectangle 88,96 117,109' \
  -strip "PNG32:$out/keeper.png"
convert -size 128x256 xc:none \
  -fill '#dc2828' -draw 'roundrectangle 0,0 79,119 12,12' \
  -fill '#f0e0a0' -draw 'rectangle 0,84 79,91' \
  -fill '#2850dc' -draw 'roundrectangle 0,124 79,243 12,12' \
  -fill '#f0e0a0' -draw 'rectangle 0,208 79,215' \
  -fill '#dc2828' -draw 'roundrectangle 84,0 107,69 8,8' \
  -fill '#2850dc' -draw 'roundrectangle 84,74 107,143 8,8' \
  -strip "PNG32:$out/keeper2.png"
