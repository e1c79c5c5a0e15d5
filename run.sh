#!/usr/bin/env bash
# Starts the player on its default story, building it first when its sources changed.
# Under no $DISPLAY it runs on a headless X server of its own. Arguments go to the player.
set -euo pipefail
cd "$(dirname "$0")"
. tools/setup/debian-packages.sh
. tools/setup/desktop-build.sh
novaro_install_debian_packages
novaro_build_desktop
if [ -z "${DISPLAY:-}" ]; then
  # In a session of its own, so Ctrl+C reaches only the player, which then closes cleanly on it.
  # Xvfb writes its display number once it takes connections.
  exec 3< <(exec setsid Xvfb -displayfd 1 -screen 0 1280x1440x24 -nolisten tcp 2>/dev/null)
  xvfb=$!
  read -r -t 20 number <&3 || { echo "The headless X server (Xvfb) did not start." >&2; exit 1; }
  export DISPLAY=":$number"
  # The player takes this script's process, so kill and timeout reach it too; the X server goes
  # once it has ended.
  (
    trap '' INT TERM
    while kill -0 $$ 2>/dev/null; do sleep 0.5; done
    kill "$xvfb" 2>/dev/null
  ) </dev/null >/dev/null 2>&1 &
fi
exec dotnet "$novaro_desktop_dir/Novaro.Desktop.dll" "$@"
