# Sourced by run.sh and test.sh: installs the Debian packages the player and its
# tests need, but only when one of them is missing, so a set-up machine starts at once.
novaro_debian_packages=(
  xvfb xauth                       # headless X server for tests and windowless runs
  fonts-noto-cjk                   # Latin, Cyrillic and CJK glyphs for the text layer
  libwebp7                         # WebP images, loaded at run time
  libturbojpeg0 libspng0           # JPEG and PNG pictures, loaded at run time (built-in decoder without them)
  libgl1 libgl1-mesa-dri libegl1   # OpenGL through Mesa (llvmpipe when there is no GPU)
  libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libxext6
  libasound2                       # audio device
  libvlc-dev vlc-plugin-base       # video decoding (libVLC and its codecs)
)

novaro_install_debian_packages() {
  local missing=() p installed
  # One query for the whole list: a launch on a set-up machine spends no time here.
  installed=$'\n'$(dpkg-query -W -f='${Package} ${Status}\n' "${novaro_debian_packages[@]}" 2>/dev/null || true)$'\n'
  for p in "${novaro_debian_packages[@]}"; do
    [[ "$installed" == *$'\n'"$p install ok installed"$'\n'* ]] || missing+=("$p")
  done
  if ((${#missing[@]})); then
    local sudo=""
    [ "$(id -u)" -eq 0 ] || sudo="sudo"
    echo "Installing Debian packages: ${missing[*]}" >&2
    $sudo apt-get update -qq
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >&2
  fi
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "The .NET 10 SDK is needed (dotnet on PATH); see https://dot.net for Debian." >&2
    return 1
  fi
  export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
}
