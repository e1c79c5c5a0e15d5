#!/usr/bin/env bash
# CPU of the whole player process (user + sys, every thread: the software renderer's too) while it
# shows a still scene: a one-line story (tools/bench/still-story, the sample story's pictures: a
# background, a figure, a line of text waiting for a tap). The player runs SETTLE seconds first
# (4 unless given) to reach its wait, then the time of FRAMES frames at the window's 30 frames a
# second (300 unless given) is measured from /proc. Prints the share of one core and the player's
# count of presented frames.
# Under no $DISPLAY it runs on a headless X server. NOVARO_PLAYER_DLL runs another build of the player
# (one that takes --story) on the same story, for a figure beside this one.
# Usage: tools/bench/still-cpu.sh [FRAMES] [SETTLE]
set -euo pipefail
cd "$(dirname "$0")/../.."
. tools/setup/debian-packages.sh
. tools/setup/desktop-build.sh
novaro_install_debian_packages
novaro_build_desktop
frames=${1:-300}
settle=${2:-4}

if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1440x24" "$0" "$@"
fi

export NOVARO_DATA_DIR=${NOVARO_DATA_DIR:-$(mktemp -d)} NOVARO_CACHE_DIR=${NOVARO_CACHE_DIR:-$(mktemp -d)}
log=$(mktemp)
story=$(mktemp -d)
trap 'rm -rf "$log" "$story"' EXIT
# The pictures first: the builder checks that the files the story lists are there.
cp -r samples/story/data/images "$story/images"
dotnet run --project tools/Novaro.StoryBuilder -c Release -- tools/bench/still-story "$story" >/dev/null
# Enough frames to outlast the settling and the measured stretch.
total=$((frames + settle * 30 + 120))
dotnet "${NOVARO_PLAYER_DLL:-$novaro_desktop_dir/Novaro.Desktop.dll}" --story "$story" --frames "$total" >"$log" 2>&1 &
pid=$!

ticks() { awk '{ print $14 + $15 }' "/proc/$pid/stat"; }
for ((i = 0; i < 200; i++)); do
  grep -q "Started in " "$log" && break
  kill -0 "$pid" 2>/dev/null || { cat "$log" >&2; echo "The player ended before its first frame." >&2; exit 1; }
  sleep 0.1
done
sleep "$settle"
hz=$(getconf CLK_TCK)
t0=$(ticks) w0=$(date +%s%N)
sleep "$(awk -v f="$frames" 'BEGIN { print f / 30 }')"
kill -0 "$pid" 2>/dev/null || { echo "The player ended during the measurement; give it more frames." >&2; exit 1; }
t1=$(ticks) w1=$(date +%s%N)
wait "$pid" || true
awk -v t="$((t1 - t0))" -v hz="$hz" -v ns="$((w1 - w0))" -v f="$frames" \
  'BEGIN { s = ns / 1e9; printf "%d frames of a still scene (%.2f s): %.2f s of CPU, %.1f %% of one core\n", f, s, t / hz, 100 * t / hz / s }'
grep -h "Presented " "$log" || true
