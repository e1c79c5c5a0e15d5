#!/bin/sh
# Draws the lamp-room cat's two atlas images (cat_tex.json and cat_winter_tex.json give the rectangles):
# cat_tex.png holds every part of the cat, cat_winter_tex.png the winter coat and boots.
# Run from anywhere: sh samples/story/src/dragonbones/draw-cat.sh
set -e
out="$(dirname "$0")/../../data/dragonbones"
convert -size 256x256 xc:none \
  -fill '#e08a30' -draw 'roundrectangle 0,0 199,99 30,30' \
  -fill '#f4c890' -draw 'roundrectangle 40,72 160,96 12,12' \
  -fill '#b86020' -draw 'roundrectangle 204,0 233,69 10,10' \
  -fill '#f4e0c8' -draw 'rectangle 204,58 233,69' \
  -fill '#e8943a' -draw 'roundrectangle 0,104 99,193 30,30' \
  -fill '#e08a30' -draw 'roundrectangle 104,104 193,127 12,12' \
  -fill '#ffffff' -draw 'roundrectangle 104,132 153,155 12,12' \
  -fill '#c06820' -draw 'polygon 160,171 175,132 189,171' \
  -fill '#202020' -draw 'circle 116,168 116,161' -draw 'circle 147,168 147,161' \
  -fill '#202020' -draw 'rectangle 108,187 124,189' -draw 'rectangle 139,187 155,189' \
  -fill '#d02020' -draw 'roundrectangle 0,200 69,213 6,6' \
  -fill '#2040d0' -draw 'roundrectangle 0,218 69,231 6,6' \
  -strip "PNG32:$out/cat_tex.png"
convert -size 256x128 xc:none \
  -fill '#3aa0a0' -draw 'roundrectangle 0,0 199,99 30,30' \
  -fill '#f0f0f0' -draw 'rectangle 60,0 80,99' -draw 'rectangle 120,0 140,99' \
  -fill '#203060' -draw 'roundrectangle 204,0 233,69 10,10' \
  -strip "PNG32:$out/cat_winter_tex.png"
