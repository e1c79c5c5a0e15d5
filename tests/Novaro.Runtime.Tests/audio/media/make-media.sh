#!/usr/bin/env bash
# Makes the short tune the decoder tests compare across formats: three notes (440, 660 and
# 880 Hz, 0.1 s each, mono, 22,050 Hz) at half amplitude, as WAV, AIFF, Ogg Vorbis and MP3.
# Needs sox and ffmpeg (apt-get install sox ffmpeg); the tests only read the committed outputs.
set -euo pipefail
cd "$(dirname "$0")"
sox -n -r 22050 -c 1 -b 16 tune.wav synth 0.1 sine 440 vol 0.5 : synth 0.1 sine 660 vol 0.5 : synth 0.1 sine 880 vol 0.5
sox tune.wav tune.aiff
ffmpeg -loglevel error -y -i tune.wav -c:a libvorbis -q:a 2 -map_metadata -1 tune.ogg
ffmpeg -loglevel error -y -i tune.wav -c:a libmp3lame -b:a 48k -map_metadata -1 tune.mp3
ls -l tune.*
