#!/usr/bin/env bash
# Runs a command with DISPLAY set to a virtual X server (Xvfb, 1280 x 720 x 24) of its own, and stops
# the server afterwards; the command's exit code is the script's.
# Usage: scripts/with-display.sh COMMAND [ARG...]
# The server picks a free display number itself and reports it (-displayfd), so runs started at the
# same moment on one machine never share or fight over a display, as guessing a free number would.
set -uo pipefail

if [ "$#" -eq 0 ]; then
  echo "usage: $0 COMMAND [ARG...]" >&2
  exit 64
fi

report="$(mktemp)"
# The server's own messages, shown when the command fails (a server that went away says why here).
server_log="$(mktemp)"
trap 'rm -f "$report" "$server_log"' EXIT
# -noreset: by default the server resets itself whenever its last client leaves, and refuses the
# connections made meanwhile; the tests start and end many apps one after the other on this display.
Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp -noreset 3>"$report" 2>"$server_log" &
server=$!
trap 'kill "$server" 2>/dev/null; wait "$server" 2>/dev/null; rm -f "$report" "$server_log"' EXIT

# The server writes the number once it accepts connections; a busy machine may take a while.
for _ in $(seq 1 600); do
  [ -s "$report" ] && break
  if ! kill -0 "$server" 2>/dev/null; then
    echo "$0: Xvfb did not start" >&2
    exit 70
  fi
  sleep 0.1
done
number="$(tr -dc '0-9' < "$report")"
if [ -z "$number" ]; then
  echo "$0: Xvfb reported no display within a minute" >&2
  exit 70
fi

export DISPLAY=":$number"
unset WAYLAND_DISPLAY
"$@"
status=$?
# Finding a free number, the server notes each one already taken; that is not news.
said="$(grep -v '_XSERVTrans\|server already running' "$server_log")"
if [ "$status" -ne 0 ] && [ -n "$said" ]; then
  echo "$0: the command failed (exit code $status); the X server on $DISPLAY said:" >&2
  tail -n 20 <<< "$said" >&2
fi
exit "$status"
