#!/usr/bin/env bash
# Makes the stand-in camera's test feed from feed.json: QR codes of sample videos on a card held over a
# desk (upright, turned, half-turned, inverted, noisy and blurred, one of another site) between frames
# with no code. FeedMaker (QRCoder) draws the frames, ffmpeg encodes them:
#   feed.mp4          all segments in order, 640 x 360 at 30 frames a second (H.264), for --camera
#   stills/NAME.png   the middle frame of each segment, for --camera with a picture
#   feed.json         the description the feed was made from (which code shows when)
#
# Output: ${XDG_CACHE_HOME:-$HOME/.cache}/video-library/qr-feed/<key>, where <key> is the first 16 hex
# digits of sha256 over feed.json, this script and FeedMaker's sources; a second run finds it again.
# The directory is printed as the last line of standard output.
#
#   generate.sh          make it if missing, print the directory
#   generate.sh --where  print the directory if it is complete (exit 1 if not), make nothing
#
# Needs: ffmpeg, the .NET SDK (dotnet), coreutils.
set -euo pipefail

here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
key=$(cat "$here/feed.json" "$here/generate.sh" "$here"/FeedMaker/*.cs "$here"/FeedMaker/*.csproj | sha256sum | cut -c1-16)
out="${XDG_CACHE_HOME:-$HOME/.cache}/video-library/qr-feed/$key"

if [ "${1:-}" = "--where" ]; then
  if [ -f "$out/.complete" ]; then echo "$out"; exit 0; fi
  exit 1
fi

if [ -f "$out/.complete" ]; then
  echo "$out"
  exit 0
fi

for tool in ffmpeg dotnet sha256sum; do
  if ! command -v "$tool" >/dev/null 2>&1; then
    echo "qr-feed/generate.sh: $tool is missing" >&2
    exit 1
  fi
done

mkdir -p "$out"
# run.sh and test.sh may start together: one makes the feed, the other waits and finds it made.
if command -v flock >/dev/null 2>&1; then
  exec 9>"$out/.lock"
  flock 9
  if [ -f "$out/.complete" ]; then
    echo "$out"
    exit 0
  fi
fi

tmp="$out/.tmp"
rm -rf "$tmp" && mkdir -p "$tmp/stills"
width=$(sed -n 's/.*"width": *\([0-9]*\).*/\1/p' "$here/feed.json" | head -n 1)
height=$(sed -n 's/.*"height": *\([0-9]*\).*/\1/p' "$here/feed.json" | head -n 1)
fps=$(sed -n 's/.*"fps": *\([0-9]*\).*/\1/p' "$here/feed.json" | head -n 1)

# The maker is built into the scratch folder, so nothing lands in the source tree.
dotnet build "$here/FeedMaker/FeedMaker.csproj" -c Release --nologo -v quiet -o "$tmp/maker" \
  -p:BaseIntermediateOutputPath="$tmp/obj/" >"$tmp/build.log" 2>&1 || { cat "$tmp/build.log" >&2; exit 1; }
dotnet "$tmp/maker/qr-feed-maker.dll" "$here/feed.json" "$tmp/stills" |
  ffmpeg -hide_banner -loglevel error -y -f rawvideo -pix_fmt rgb24 -s "${width}x${height}" -r "$fps" -i - \
    -c:v libx264 -preset medium -crf 18 -pix_fmt yuv420p -g "$fps" -movflags +faststart "$tmp/feed.mp4"
for still in "$tmp"/stills/*.ppm; do
  ffmpeg -hide_banner -loglevel error -y -i "$still" "${still%.ppm}.png"
  rm -f "$still"
done
cp "$here/feed.json" "$tmp/feed.json"

rm -rf "$out/stills" "$out/feed.mp4"
mv "$tmp/stills" "$out/stills"
mv "$tmp/feed.mp4" "$out/feed.mp4"
mv "$tmp/feed.json" "$out/feed.json"
rm -rf "$tmp"
touch "$out/.complete"
echo "$out"
