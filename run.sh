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
# spares its start most of the JIT work (bench/results.md, "Start-up"). It is published self-contained,
# its code and the runtime's compiled together into one image: code the app's types make of the runtime's
# generic code (collections, tasks, the JSON reader over the app's records) is compiled ahead too, which
# code compiled apart from the runtime cannot hold. That takes about a minute longer to publish and some
# 150 MB on disk; elsewhere, or when that publish fails, the plain build runs.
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
  # A publish compiled apart from the runtime leaves its own intermediate files, which a single image
  # must not reuse (nor the other way round): both are cleared, so each publish compiles afresh.
  if [ -n "$rid" ] && rm -rf "$ready_dir" "$root/src/Desktop/obj/$VL_CONFIGURATION/net10.0/$rid/R2R" \
      && dotnet publish "$root/src/Desktop" -c "$VL_CONFIGURATION" -r "$rid" --self-contained true \
      -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -o "$ready_dir" --nologo >"$build_log" 2>&1; then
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
# The runtime settings the app runs with, which the runtime reads only from the environment
# (scripts/app-environment says what each does and why); a value already in the environment wins.
while IFS='=' read -r name value || [ -n "$name" ]; do
  case "$name" in '' | '#'*) continue ;; esac
  [ -n "${!name+set}" ] || export "$name=$value"
done <"$root/scripts/app-environment"
# The built app itself, not `dotnet run` (which checks the project again). No cd: relative paths in the
# arguments (--screenshot shot.png) stay relative to where run.sh was started.
exec dotnet "$app_dir/VideoLibrary.dll" "$@"
