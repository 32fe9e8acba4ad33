#!/usr/bin/env bash
# Sets up the machine (installing Debian packages when run as root), builds the app and starts it.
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
# The build's own output matters only when it fails.
build_log="$(mktemp)"
trap 'rm -f "$build_log"' EXIT
if ! dotnet build "$root/src/Desktop" -c "$VL_CONFIGURATION" --nologo >"$build_log" 2>&1; then
  cat "$build_log" >&2
  vl_say "the app did not build"
  exit 1
fi
rm -f "$build_log"
# No cd: relative paths in the arguments (--screenshot shot.png) stay relative to where run.sh was started.
exec dotnet run --project "$root/src/Desktop" -c "$VL_CONFIGURATION" --no-build -- "$@"
