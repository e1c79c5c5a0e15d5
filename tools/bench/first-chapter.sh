#!/usr/bin/env bash
# Start-up to the first chapter frame on a warm data folder: language, translations, story data and
# resources cached and an episode saved (one scripted first start makes them), then RUNS runs (10 unless
# given) of the published player with --exit-when-playing, each timed from launch to the line it logs
# after presenting the first frame with a chapter playing; prints the median. Target: under 2 s.
# Usage: tools/bench/first-chapter.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/../.."
. tools/setup/debian-packages.sh
. tools/setup/desktop-build.sh
novaro_install_debian_packages
novaro_build_desktop
runs=${1:-10}

if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$@"
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
export NOVARO_DATA_DIR="$work/data" NOVARO_CACHE_DIR="$work/cache"
# The first start as a reader makes it: the language (Enter), the daily bonus (Enter), the first season
# (a click on its tile, in stage pixels from the lower left), a name.
printf '100 key enter\n140 key enter\n170 click 356 964\n230 text "Robin"\n240 key enter\nplaying\n2 exit\n' > "$work/first.txt"
dotnet "$novaro_desktop_dir/Novaro.Desktop.dll" --input "$work/first.txt" > "$work/first.log" 2>&1 || { cat "$work/first.log" >&2; exit 1; }
grep -q "Playing after" "$work/first.log" || { echo "the first start did not reach a chapter" >&2; tail -20 "$work/first.log" >&2; exit 1; }

totals=()
for ((i = 0; i < runs; i++)); do
  start=$(date +%s%N)
  line=""
  while IFS= read -r l; do
    if [[ -z "$line" && "$l" == *"Playing after "* ]]; then
      line=$l
      now=$(date +%s%N)
    fi
  done < <(dotnet "$novaro_desktop_dir/Novaro.Desktop.dll" --exit-when-playing 2>&1)
  [ -n "$line" ] || { echo "run $((i + 1)): no chapter played" >&2; exit 1; }
  ms=$(((now - start) / 1000000))
  totals+=("$ms")
  echo "run $((i + 1)): $ms ms to the first chapter frame; the player counts ${line#*Playing after Started in }"
done

median=$(printf '%s\n' "${totals[@]}" | sort -n | sed -n "$(((runs + 1) / 2))p")
echo "median of $runs: $median ms from launch to the first frame with a chapter playing (target: under 2000 ms)"
