# Sourced by run.sh and tools/bench/cold-start.sh: publishes the player into out/desktop, ReadyToRun for
# this machine's runtime, but only when a source or project file changed since the last publish.
novaro_desktop_dir=out/desktop

# One line per input file (path, size, modification time), hashed: any edit, addition or removal changes it.
novaro_desktop_sources_hash() {
  find src tools/Novaro.LocalServer -type f -not -path '*/bin/*' -not -path '*/obj/*' -printf '%p %s %T@\n' \
    | cat - <(stat -c '%n %s %Y' Directory.Build.props Directory.Packages.props tools/setup/desktop-build.sh) \
    | LC_ALL=C sort | sha256sum | cut -d' ' -f1
}

novaro_runtime_identifier() {
  local arch
  case "$(uname -m)" in
    x86_64) arch=x64 ;;
    aarch64 | arm64) arch=arm64 ;;
    armv7l) arch=arm ;;
    *) arch=$(uname -m) ;;
  esac
  echo "linux-$arch"
}

novaro_build_desktop() {
  local hash stamp="$novaro_desktop_dir/.sources-hash"
  hash=$(novaro_desktop_sources_hash)
  if [ -f "$stamp" ] && [ "$(cat "$stamp")" = "$hash" ] && [ -f "$novaro_desktop_dir/Novaro.Desktop.dll" ]; then
    return 0
  fi
  echo "Building the player (ReadyToRun, $(novaro_runtime_identifier))..." >&2
  local next="$novaro_desktop_dir.next"
  rm -rf "$next"
  dotnet publish src/Novaro.Desktop/Novaro.Desktop.csproj -c Release -nologo -clp:ErrorsOnly \
    -r "$(novaro_runtime_identifier)" --self-contained false -p:PublishReadyToRun=true -o "$next" >&2 || return 1
  echo "$hash" >"$next/.sources-hash"
  rm -rf "$novaro_desktop_dir"
  mv "$next" "$novaro_desktop_dir"
}
