#!/usr/bin/env bash
# Builds the player in Release and starts it on its default story.
# Under no $DISPLAY it runs inside a headless X server. Arguments go to the player.
set -euo pipefail
cd "$(dirname "$0")"
. tools/setup/debian-packages.sh
novaro_install_debian_packages
dotnet build src/Novaro.Desktop/Novaro.Desktop.csproj -c Release -nologo -clp:ErrorsOnly -o out/desktop
if [ -n "${DISPLAY:-}" ]; then
  exec dotnet out/desktop/Novaro.Desktop.dll "$@"
else
  exec xvfb-run -a -s "-screen 0 1280x1440x24" dotnet out/desktop/Novaro.Desktop.dll "$@"
fi
