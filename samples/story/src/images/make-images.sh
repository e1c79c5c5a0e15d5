#!/usr/bin/env bash
# Draws the sample story's pictures with ImageMagick into samples/story/data/images/.
# Backgrounds are drawn at half the scene's size (360 × 640 for the 720 × 1280 scene) and shown
# stretched; characters and props are drawn with transparent surroundings. Few colours keep the
# files small. Run again after editing; the output replaces the committed files.
set -euo pipefail
cd "$(dirname "$0")"
out=../../data/images
mkdir -p "$out"
im=${CONVERT:-convert}

# Runs one ImageMagick command whose last argument is the output file, reduced to few colours.
draw() {
  local file=$1; shift
  "$im" "$@" -strip +dither -colors 48 -define png:compression-level=9 -define png:exclude-chunks=date,time "PNG32:$out/$file"
}

# ep1 ch1: the island at dusk, the lighthouse on its hill.
draw bg_island_dusk.png -size 360x640 gradient:'#f2a65a-#3b2a58' -rotate 180 \
  -fill '#1d3557' -draw 'rectangle 0,430 360,640' \
  -fill '#2b4a6f' -draw 'rectangle 0,440 360,446' -draw 'rectangle 0,470 360,474' \
  -fill '#243b2a' -draw 'ellipse 250,450 170,70 180,360' \
  -fill '#e9e4d8' -draw 'polygon 262,300 286,300 292,400 256,400' \
  -fill '#b23a48' -draw 'rectangle 258,286 290,300' -draw 'rectangle 256,340 292,352' \
  -fill '#ffe9a8' -draw 'rectangle 264,270 284,286' \
  -fill '#f7d08a' -draw 'circle 80,330 80,314'

# ep1 ch2: the stairs winding up into the dark.
draw bg_stairs.png -size 360x640 gradient:'#0d0b14-#3a3347' \
  -fill '#4a4458' -draw 'polygon 0,640 360,640 360,560 0,600' \
  -fill '#5b556a' -draw 'polygon 40,560 320,520 320,500 40,540' \
  -draw 'polygon 60,460 300,420 300,400 60,440' \
  -draw 'polygon 80,360 280,320 280,300 80,340' \
  -draw 'polygon 100,260 260,220 260,200 100,240' \
  -fill '#2a2536' -draw 'rectangle 170,0 190,640' \
  -fill '#ffcf70' -draw 'circle 300,120 300,112'

# ep2 ch1: the lamp room, the great lens glowing.
draw bg_lamp_room.png -size 360x640 radial-gradient:'#ffe6a6-#402a1c' \
  -fill '#2b1d14' -draw 'rectangle 0,500 360,640' \
  -fill '#6b4b2e' -draw 'rectangle 0,500 360,512' \
  -fill '#8fd3ff' -draw 'rectangle 40,120 80,480' -draw 'rectangle 280,120 320,480' \
  -fill '#fff4c2' -draw 'ellipse 180,300 70,110 0,360' \
  -fill '#f2b84b' -draw 'ellipse 180,300 40,70 0,360' \
  -fill '#3a2a1e' -draw 'rectangle 150,410 210,500'

# ep2 ch2: the sea at dawn from the gallery.
draw bg_sea_dawn.png -size 360x640 gradient:'#9ad1f5-#fbe3c3' \
  -fill '#f7c59f' -draw 'circle 180,380 180,340' \
  -fill '#3f7cac' -draw 'rectangle 0,400 360,640' \
  -fill '#6fa8d6' -draw 'rectangle 0,420 360,424' -draw 'rectangle 0,470 360,473' -draw 'rectangle 0,540 360,542' \
  -fill '#4a4a4a' -draw 'rectangle 0,560 360,572' -draw 'rectangle 20,572 28,640' -draw 'rectangle 332,572 340,640'

# Mara: a fisherwoman in a red coat.
draw char_mara.png -size 200x480 xc:none \
  -fill '#2e2e38' -draw 'rectangle 70,360 95,480' -draw 'rectangle 105,360 130,480' \
  -fill '#c0392b' -draw 'polygon 60,150 140,150 165,380 35,380' \
  -fill '#8e2a20' -draw 'rectangle 96,160 104,370' \
  -fill '#3b2418' -draw 'polygon 52,262 148,262 149,274 51,274' \
  -fill '#d9b25f' -draw 'rectangle 94,263 106,273' \
  -fill '#f1c7a3' -draw 'circle 100,100 100,55' \
  -fill '#4b2e1f' -draw 'ellipse 100,80 50,32 180,360' \
  -fill '#222222' -draw 'circle 85,105 85,100' -draw 'circle 115,105 115,100'

# The keeper: an old man in a dark blue coat with a lantern.
draw char_keeper.png -size 200x480 xc:none \
  -fill '#1f2a3a' -draw 'rectangle 72,370 96,480' -draw 'rectangle 104,370 128,480' \
  -fill '#2c3e66' -draw 'polygon 55,150 145,150 160,390 40,390' \
  -fill '#e0b48f' -draw 'circle 100,100 100,58' \
  -fill '#dddddd' -draw 'ellipse 100,135 34,22 0,180' \
  -fill '#222222' -draw 'circle 86,100 86,96' -draw 'circle 114,100 114,96' \
  -fill '#5a4630' -draw 'rectangle 150,250 156,300' \
  -fill '#ffd166' -draw 'rectangle 142,300 164,330'

# The sea below the island, drawn to wrap at every edge: it scrolls and repeats under the dusk.
draw sea_waves.png -size 128x64 xc:'#1d3557' \
  -fill '#2b4a6f' -draw 'rectangle 0,10 40,13' -draw 'rectangle 64,26 118,29' -draw 'rectangle 16,44 70,47' \
  -fill '#3d6a94' -draw 'rectangle 90,6 110,8' -draw 'rectangle 30,34 48,36' -draw 'rectangle 96,54 124,56'

# The lighthouse lamp's glow, bright and dim: the two frames of its blinking.
draw lamp_glow.png -size 96x96 radial-gradient:'rgba(255,240,170,1)-rgba(255,200,90,0)'
draw lamp_glow_dim.png -size 96x96 radial-gradient:'rgba(255,225,150,0.7)-rgba(255,200,90,0)' -resize 60%

# The ferry at the island's foot; its name is written on the hull by the scene.
draw ferry.png -size 160x70 xc:none \
  -fill '#5a3b2a' -draw 'rectangle 70,4 76,24' \
  -fill '#d8d3c4' -draw 'rectangle 40,22 110,42' \
  -fill '#2b4a6f' -draw 'rectangle 48,27 58,35' -draw 'rectangle 66,27 76,35' -draw 'rectangle 84,27 94,35' \
  -fill '#f4f1e8' -draw 'polygon 4,40 156,40 140,68 18,68' \
  -fill '#b23a48' -draw 'rectangle 12,60 146,64'

# Mara's mouth: two moods the scene switches between.
draw mouth_smile.png -size 40x16 xc:none -stroke '#7a2a22' -strokewidth 3 -fill none -draw 'bezier 6,4 20,16 34,4'
draw mouth_worried.png -size 40x16 xc:none -stroke '#7a2a22' -strokewidth 3 -fill none -draw 'bezier 8,13 20,4 32,13'

# Mara's breath: the red channel lifts her chest and belt (a soft band over the coat); her head and
# legs stay still.
draw char_mara_breath.png -size 200x480 xc:black -fill '#ff0000' -draw 'rectangle 0,215 200,310' -blur 0x22

# Front layer: a rope railing across the bottom of the picture.
draw front_railing.png -size 360x120 xc:none \
  -fill '#6b4b2e' -draw 'rectangle 10,20 26,120' -draw 'rectangle 334,20 350,120' \
  -stroke '#c8a46b' -strokewidth 6 -fill none -draw 'bezier 18,30 180,90 342,30'

# Mask of the wipe transitions: dark first, so the new scene opens from the middle outwards,
# broken up by a few blotches.
draw mask_wipe.png -size 180x320 radial-gradient:'#000000-#ffffff' \
  -fill '#9a9a9a' -draw 'circle 40,60 40,30' -draw 'circle 150,250 150,215' \
  -fill '#505050' -draw 'circle 140,70 140,50' -draw 'circle 30,270 30,248' -blur 0x6

# Episode thumbnails.
draw ep1_thumb.png "$out/bg_island_dusk.png" -resize 120x213
draw ep2_thumb.png "$out/bg_lamp_room.png" -resize 120x213

# The wick-trimming rhythm game of ep2 ch1: the bar, the target ring, and a white note the game tints.
draw qte_bar.png -size 300x48 xc:none -fill '#1b1724' -stroke '#8f7a55' -strokewidth 3 -draw 'roundrectangle 2,2 297,45 14,14'
draw qte_target.png -size 48x48 xc:none -fill none -stroke '#ffe9a8' -strokewidth 5 -draw 'circle 24,24 24,5'
draw qte_note.png -size 48x48 xc:none -fill white -draw 'polygon 24,4 44,24 24,44 4,24'
