#!/usr/bin/env bash
# Cold start of the published player: from launching the process to its first presented frame
# (--frames 1 on the sample story), the median of RUNS runs (7 unless given), with the phases the
# player logs in its "Started in" line. Under no $DISPLAY the runs share one headless X server.
# Usage: tools/bench/cold-start.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/../.."
. tools/setup/debian-packages.sh
. tools/setup/desktop-build.sh
novaro_install_debian_packages
novaro_build_desktop
runs=${1:-7}

if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1440x24" "$0" "$@"
fi

export NOVARO_DATA_DIR=${NOVARO_DATA_DIR:-$(mktemp -d)} NOVARO_CACHE_DIR=${NOVARO_CACHE_DIR:-$(mktemp -d)}
totals=() lines=()
for ((i = 0; i < runs; i++)); do
  start=$(date +%s%N)
  line=""
  # The player logs the line right after presenting its first frame.
  while IFS= read -r l; do
    if [[ -z "$line" && "$l" == *"Started in "* ]]; then
      line=$l
      now=$(date +%s%N)
    fi
  done < <(dotnet "$novaro_desktop_dir/Novaro.Desktop.dll" --frames 1 2>&1)
  [ -n "$line" ] || { echo "run $((i + 1)): no first frame" >&2; exit 1; }
  ms=$(((now - start) / 1000000))
  totals+=("$ms")
  lines+=("$ms ${line#*Started in }")
  echo "run $((i + 1)): $ms ms to the first frame; the player counts ${line#*Started in }"
done

median=$(printf '%s\n' "${totals[@]}" | sort -n | sed -n "$(((runs + 1) / 2))p")
echo "median of $runs: $median ms from launch to the first presented frame"
# The phases of the median run.
for l in "${lines[@]}"; do
  if [ "${l%% *}" = "$median" ]; then
    echo "median run's phases: ${l#* }"
    break
  fi
done
