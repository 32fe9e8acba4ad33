#!/usr/bin/env bash
# Sets up the machine (installing Debian packages when run as root), builds the app when something
# changed since its last build and starts it.
# Arguments are passed to the app: ./run.sh --help lists them. It needs a display; it does not
# start a virtual one.
set -euo pipefail
root="$(cd "$(dirname "$0")" && pwd)"
# shellcheck source=scripts/setup.sh
source "$root/scripts/setup.sh"
vl_setup
vl_generate_sample_library
# Without its sound the app still runs, silently.
vl_generate_audio || true
vl_generate_models
# On x86-64 the app is published with ready-to-run code (compiled ahead of time for the processor), which
# spares its start most of the JIT work (about a quarter of the time to the first frame; bench/results.md,
# "Start-up"). Elsewhere, or when that publish fails, the plain build runs.
plain_dir="$root/src/Desktop/bin/$VL_CONFIGURATION/net10.0"
rid=""
[ "$(uname -m)" = x86_64 ] && rid=linux-x64
ready_dir="$root/src/Desktop/bin/$VL_CONFIGURATION/net10.0-$rid-ready-to-run"
app_dir="$plain_dir"
[ -n "$rid" ] && app_dir="$ready_dir"
# Written after a build through this script succeeded; a later run with no input newer than it skips
# the build (a `dotnet build` with nothing to do still takes seconds).
inputs_changed() {
  local stamp="$app_dir/.built-by-run-sh"
  [ -f "$stamp" ] && [ -f "$app_dir/VideoLibrary.dll" ] || return 0
  [ -n "$(find "$root/src" "$root/content" "$root/Directory.Build.props" "$root/Directory.Packages.props" \
    "$root/BannedSymbols.txt" "$root/.editorconfig" -newer "$stamp" \
    -not -path '*/bin/*' -not -path '*/obj/*' -print -quit 2>/dev/null)" ]
}
if inputs_changed; then
  # The build's own output matters only when it fails.
  build_log="$(mktemp)"
  trap 'rm -f "$build_log"' EXIT
  if [ -n "$rid" ] && dotnet publish "$root/src/Desktop" -c "$VL_CONFIGURATION" -r "$rid" --self-contained false \
      -p:PublishReadyToRun=true -o "$ready_dir" --nologo >"$build_log" 2>&1; then
    :
  elif dotnet build "$root/src/Desktop" -c "$VL_CONFIGURATION" --nologo >"$build_log" 2>&1; then
    # This run starts the plain build; the next one tries the ready-to-run publish again.
    app_dir="$plain_dir"
  else
    cat "$build_log" >&2
    vl_say "the app did not build"
    exit 1
  fi
  rm -f "$build_log"
  touch "$app_dir/.built-by-run-sh"
fi
# The built app itself, not `dotnet run` (which checks the project again). No cd: relative paths in the
# arguments (--screenshot shot.png) stay relative to where run.sh was started.
exec dotnet "$app_dir/VideoLibrary.dll" "$@"
