#!/usr/bin/env bash
# Sets up the machine (installing Debian packages when run as root), builds the solution and runs
# every test project, the window tests in a virtual X server. The last line is the total:
# "N passed, N failed" (", N skipped" when some were). Exits non-zero when anything failed.
set -uo pipefail
cd "$(dirname "$0")"
# shellcheck source=scripts/setup.sh
source scripts/setup.sh
vl_setup || exit 1

VL_FAILED_STEPS=""
fail_step() { VL_FAILED_STEPS+="$1"$'\n'; echo "$1" >&2; }

vl_generate_sample_library || fail_step "sample library: content/library/generate.sh failed"
vl_generate_qr_feed || fail_step "QR test feed: content/qr-feed/generate.sh failed"
vl_generate_audio || fail_step "sound: content/audio/generate.sh failed"
vl_generate_models || fail_step "3D models: content/models/generate.sh failed"

mapfile -t projects < <(ls tests/*/*.Tests.csproj)
dotnet restore VideoLibrary.slnx --nologo || fail_step "dotnet restore failed"
if ! dotnet build VideoLibrary.slnx -c "$VL_CONFIGURATION" --no-restore --nologo; then
  # Run what still builds, so one broken project does not hide the others' results.
  built=()
  for project in "${projects[@]}"; do
    if dotnet build "$project" -c "$VL_CONFIGURATION" --no-restore --nologo >/dev/null 2>&1; then
      built+=("$project")
    else
      fail_step "$(basename "$project" .csproj): did not build"
    fi
  done
  # Every test project built, so the failure is in a project no test covers (bench/, say).
  [ "${#built[@]}" -eq "${#projects[@]}" ] && fail_step "dotnet build VideoLibrary.slnx failed"
  projects=("${built[@]}")
fi

export VL_FAILED_STEPS
results="$VL_ROOT/TestResults"
mkdir -p "$results"
# One virtual display for the whole run, on a number the server picks itself.
scripts/with-display.sh scripts/run-tests.sh "$VL_CONFIGURATION" "$results" "${projects[@]}"
