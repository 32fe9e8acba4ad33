#!/usr/bin/env bash
# The warm start of ./run.sh against the built app started bare, side by side in one run: each round
# runs `./run.sh --frames 1` and `dotnet VideoLibrary.dll --frames 1` (one frame drawn, then quit) in
# a virtual display and takes their wall times; the medians and the difference are printed.
# Usage: bench/warm-start.sh [rounds]   (default 7; one untimed ./run.sh first, so the build is done)
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
rounds="${1:-7}"
# The app run.sh starts: its ready-to-run publish on x86-64 (made by the untimed run below), else the plain build.
app="$root/src/Desktop/bin/Release/net10.0-linux-x64-ready-to-run/VideoLibrary.dll"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
run_sh=()
bare=()
seconds() { local start end; start=$(date +%s.%N); "$@" >/dev/null 2>&1; end=$(date +%s.%N); echo "$end - $start" | bc -l; }
xvfb-run -a -s '-screen 0 1280x720x24' "$root/run.sh" --data-dir "$data" --frames 1 >/dev/null 2>&1
[ -f "$app" ] || app="$root/src/Desktop/bin/Release/net10.0/VideoLibrary.dll"
for _ in $(seq "$rounds"); do
  run_sh+=("$(seconds xvfb-run -a -s '-screen 0 1280x720x24' "$root/run.sh" --data-dir "$data" --frames 1)")
  bare+=("$(seconds xvfb-run -a -s '-screen 0 1280x720x24' dotnet "$app" --data-dir "$data" --frames 1)")
done
median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2}'; }
m_run=$(median "${run_sh[@]}")
m_bare=$(median "${bare[@]}")
printf 'rounds %s\n./run.sh --frames 1      median %.2f s\nbare app --frames 1      median %.2f s\nrun.sh adds              %.2f s\n' \
  "$rounds" "$m_run" "$m_bare" "$(echo "$m_run - $m_bare" | bc -l)"
