#!/usr/bin/env bash
# Runs every test project (already built) and ends with one line "N passed, N failed[, N skipped]".
# test.sh runs this under Xvfb. A project whose tests cannot run at all counts as one failure.
# Usage: scripts/run-tests.sh CONFIGURATION RESULTS_DIR [PROJECT...]
# Steps that failed before (a build, the sample library) come in VL_FAILED_STEPS, one per line,
# and count as one failure each, so the last line never hides them.
set -uo pipefail
cd "$(dirname "$0")/.."

configuration="$1"
results="$2"
shift 2

passed=0 failed=0 skipped=0

counter() { # counter NAME TRX_FILE
  grep -o "<Counters [^>]*>" "$2" | head -n 1 | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*'
}

while IFS= read -r step; do
  [ -n "$step" ] || continue
  echo "failed before the tests: $step"
  failed=$((failed + 1))
done <<< "${VL_FAILED_STEPS:-}"

for project in "$@"; do
  name="$(basename "$project" .csproj)"
  trx="$results/$name.trx"
  rm -f "$trx"
  # A hung test (a window that never closes) fails its project instead of eating CI's time.
  dotnet test "$project" -c "$configuration" --no-build --nologo \
    --logger "trx;LogFileName=$name.trx" --results-directory "$results" \
    --blame-hang-timeout 10m --blame-hang-dump-type none
  rc=$?
  if [ ! -f "$trx" ]; then
    echo "$name: the test run produced no results (exit code $rc)"
    failed=$((failed + 1))
    continue
  fi
  total="$(counter total "$trx")"
  executed="$(counter executed "$trx")"
  p="$(counter passed "$trx")"
  f="$(counter failed "$trx")"
  s=$((total - executed))
  if [ "$rc" -ne 0 ] && [ "$f" -eq 0 ]; then
    echo "$name: the test run aborted (exit code $rc) after $p passed"
    f=1
  fi
  echo "$name: $p passed, $f failed, $s skipped"
  passed=$((passed + p)) failed=$((failed + f)) skipped=$((skipped + s))
done

summary="$passed passed, $failed failed"
[ "$skipped" -gt 0 ] && summary="$summary, $skipped skipped"
echo "$summary"
[ "$failed" -eq 0 ]
