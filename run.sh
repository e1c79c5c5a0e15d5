#!/usr/bin/env bash
# Starts the player on its default story, building it first when its sources changed.
# Under no $DISPLAY it runs inside a headless X server. Arguments go to the player.
set -euo pipefail
cd "$(dirname "$0")"
. tools/setup/debian-packages.sh
. tools/setup/desktop-build.sh
novaro_install_debian_packages
novaro_build_desktop
if [ -n "${DISPLAY:-}" ]; then
  exec dotnet "$novaro_desktop_dir/Novaro.Desktop.dll" "$@"
else
  exec xvfb-run -a -s "-screen 0 1280x1440x24" dotnet "$novaro_desktop_dir/Novaro.Desktop.dll" "$@"
fi
