#!/usr/bin/env bash
# Makes the app's 3D models (characters, dolphin, lagoon, splash) as GLB files with the C# tool in
# generator/, which builds them from code: nothing is downloaded.
#
# The output goes to the user's cache, not the source tree:
#   ${XDG_CACHE_HOME:-$HOME/.cache}/video-library/models/<key>
# where <key> is the first 16 hex digits of sha256 over the generator's sources, this script and
# the pinned SharpGLTF version, so editing any of them makes a new set and an unchanged source is
# found again. The model directory is printed as the last line of standard output.
#
#   generate.sh          make the models if they are missing, print the directory
#   generate.sh --where  print the directory if it is complete (exit 1 if not), make nothing
#
# Needs: the .NET 10 SDK (dotnet), coreutils (sha256sum), findutils.
set -euo pipefail

here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
root=$(cd "$here/../.." && pwd)
key=$(
  cd "$here"
  {
    find generator -type f \( -name '*.cs' -o -name '*.csproj' \) -not -path '*/bin/*' -not -path '*/obj/*' \
      | LC_ALL=C sort | while IFS= read -r f; do printf '%s\n' "$f"; cat "$f"; done
    cat generate.sh
    grep -F 'SharpGLTF' "$root/Directory.Packages.props" || true
  } | sha256sum | cut -c1-16
)
cache="${XDG_CACHE_HOME:-$HOME/.cache}/video-library/models"
out="$cache/$key"

if [ "${1:-}" = "--where" ]; then
  if [ -f "$out/.complete" ]; then echo "$out"; exit 0; fi
  exit 1
fi

if [ -f "$out/.complete" ]; then
  echo "$out"
  exit 0
fi

for tool in dotnet sha256sum; do
  if ! command -v "$tool" >/dev/null 2>&1; then
    echo "generate.sh: $tool is missing (the .NET 10 SDK, Debian package coreutils)" >&2
    exit 1
  fi
done

mkdir -p "$cache"
# run.sh and test.sh may start at the same moment: one generates, the other waits and then finds
# the set complete.
if command -v flock >/dev/null 2>&1; then
  exec 9>"$cache/.lock-$key"
  flock 9
  if [ -f "$out/.complete" ]; then
    echo "$out"
    exit 0
  fi
fi

echo "Generating the 3D models in $out" >&2
log=$(mktemp)
trap 'rm -f "$log"' EXIT
if ! dotnet build "$here/generator" -c Release --nologo >"$log" 2>&1; then
  cat "$log" >&2
  echo "generate.sh: the model generator did not build" >&2
  exit 1
fi

# Written into a scratch directory that is renamed into place, so an interrupted run leaves
# nothing that looks finished.
tmp="$cache/.tmp-$key-$$"
rm -rf "$tmp"
dotnet "$here/generator/bin/Release/net10.0/VideoLibrary.ModelGenerator.dll" "$tmp" >/dev/null
touch "$tmp/.complete"
rm -rf "$out"
mv "$tmp" "$out"
echo "$out"
