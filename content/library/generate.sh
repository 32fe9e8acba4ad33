#!/usr/bin/env bash
# Makes the sample library's media from manifest.json with ffmpeg: per video three MP4 renditions
# (1080, 720 and 360 lines, H.264 + AAC), a thumbnail JPEG per picture size, HLS and DASH copies,
# and one play-button PNG for the library.
#
# The output goes to the user's cache, not the source tree:
#   ${XDG_CACHE_HOME:-$HOME/.cache}/video-library/sample-library/<key>
# where <key> is the first 16 hex digits of sha256(manifest.json + generate.sh), so editing either
# file makes a new library and an unchanged pair is found again. Videos already made are skipped.
# The library directory is printed as the last line of standard output.
#
#   generate.sh          make what is missing, print the directory
#   generate.sh --where  print the directory if it is complete (exit 1 if not), make nothing
#
# Needs: ffmpeg, jq, coreutils (sha256sum), findutils (xargs); the title text uses DejaVu Sans
# from fonts-dejavu-core when it is installed and is left out otherwise.
set -euo pipefail

here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
manifest="$here/manifest.json"
key=$(cat "$manifest" "$here/generate.sh" | sha256sum | cut -c1-16)
out="${XDG_CACHE_HOME:-$HOME/.cache}/video-library/sample-library/$key"

if [ "${1:-}" = "--where" ]; then
  if [ -f "$out/.complete" ]; then echo "$out"; exit 0; fi
  exit 1
fi

if [ -f "$out/.complete" ]; then
  echo "$out"
  exit 0
fi

for tool in ffmpeg jq sha256sum xargs; do
  if ! command -v "$tool" >/dev/null 2>&1; then
    echo "generate.sh: $tool is missing (Debian packages: ffmpeg jq coreutils findutils)" >&2
    exit 1
  fi
done

font=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
[ -f "$font" ] || font=""

mkdir -p "$out/media"

# run.sh and test.sh may start at the same moment: one generates, the other waits and then finds
# the library complete.
if command -v flock >/dev/null 2>&1; then
  exec 9>"$out/.lock"
  flock 9
  if [ -f "$out/.complete" ]; then
    echo "$out"
    exit 0
  fi
fi

export out manifest font

# One video: all renditions and thumbnails from one ffmpeg run (the pattern is drawn once),
# then the adaptive copies by remuxing. Work happens in a scratch directory that is renamed
# into place at the end, so an interrupted run leaves nothing that looks finished.
make_video() {
  local id=$1
  local dir="$out/media/$id"
  [ -f "$dir/.done" ] && return 0
  local tmp="$out/media/.tmp-$id"
  rm -rf "$tmp" && mkdir -p "$tmp"

  local duration pattern tone
  duration=$(jq -r --argjson id "$id" '.videos[] | select(.id == $id) | .duration' "$manifest")
  pattern=$(jq -r --argjson id "$id" '.videos[] | select(.id == $id) | .pattern // "testsrc2"' "$manifest")
  tone=$(jq -r --argjson id "$id" '.videos[] | select(.id == $id) | .tone // 440' "$manifest")
  jq -r --argjson id "$id" '.videos[] | select(.id == $id) | .name' "$manifest" > "$tmp/title.txt"
  printf '%s' '%{pts:hms}' > "$tmp/clock.txt"

  local source
  case "$pattern" in
    mandelbrot) source="mandelbrot=s=640x360:r=24" ;;
    life) source="life=s=640x360:r=24:mold=10:ratio=0.2:life_color=#60d0ff:death_color=#102030" ;;
    cellauto) source="cellauto=s=640x360:r=24:rule=110" ;;
    gradients) source="gradients=s=640x360:r=24:speed=0.03" ;;
    smptebars) source="smptebars=s=640x360:r=24" ;;
    rgbtestsrc) source="rgbtestsrc=s=640x360:r=24" ;;
    *) source="testsrc2=s=640x360:r=24" ;;
  esac

  local text=""
  if [ -n "$font" ]; then
    # The text files are named relative to the scratch directory (ffmpeg runs there), so that no
    # cache path, whatever characters it holds, has to be escaped inside the filter graph.
    text=",drawtext=fontfile=$font:textfile=title.txt:fontsize=34:fontcolor=white:borderw=3:x=(w-tw)/2:y=h*0.1"
    text="$text,drawtext=fontfile=$font:textfile=clock.txt:expansion=normal:fontsize=22:fontcolor=white:borderw=2:x=(w-tw)/2:y=h*0.84"
  fi

  # The thumbnail is the frame in the middle of the video.
  local middle=$(( duration * 12 ))
  local graph="[0:v]format=yuv420p$text,split=4[v1][v2][v3][vt];"
  graph+="[v1]scale=1920:1080[o1];[v2]scale=1280:720[o2];[v3]null[o3];"
  graph+="[vt]trim=start_frame=$middle:end_frame=$((middle + 1)),setpts=PTS-STARTPTS,format=rgb24,scale=1920:1080,split=7[t0][t1][t2][t3][t4][t5][t6];"
  local sizes=(100x75 200x150 295x166 640x360 960x540 1280x720 1920x1080)
  local i w h
  for i in "${!sizes[@]}"; do
    w=${sizes[$i]%x*}; h=${sizes[$i]#*x}
    graph+="[t$i]scale=$w:$h:force_original_aspect_ratio=decrease,pad=$w:$h:(ow-iw)/2:(oh-ih)/2,format=yuvj444p[p$i];"
  done
  graph+="[1:a]asplit=3[a1][a2][a3]"

  # A fixed two-second keyframe interval keeps the renditions aligned for HLS and DASH.
  local video=(-c:v libx264 -preset veryfast -pix_fmt yuv420p -g 48 -keyint_min 48 -sc_threshold 0 -profile:v main)
  local audio=(-c:a aac -b:a 32k -ac 1 -movflags +faststart)
  local outputs=(
    -map "[o1]" -map "[a1]" "${video[@]}" -b:v 800k -maxrate 1200k -bufsize 2400k "${audio[@]}" "$tmp/1080p.mp4"
    -map "[o2]" -map "[a2]" "${video[@]}" -b:v 500k -maxrate 750k -bufsize 1500k "${audio[@]}" "$tmp/720p.mp4"
    -map "[o3]" -map "[a3]" "${video[@]}" -b:v 200k -maxrate 300k -bufsize 600k "${audio[@]}" "$tmp/360p.mp4"
  )
  for i in "${!sizes[@]}"; do
    outputs+=(-map "[p$i]" -frames:v 1 -q:v 3 -update 1 "$tmp/thumb_${sizes[$i]}.jpg")
  done

  (cd "$tmp" && ffmpeg -nostdin -hide_banner -loglevel error -y -threads 2 \
    -t "$duration" -f lavfi -i "$source" \
    -t "$duration" -f lavfi -i "sine=frequency=$tone:sample_rate=44100:beep_factor=4" \
    -filter_complex "$graph" "${outputs[@]}")

  local renditions=(-i "$tmp/1080p.mp4" -i "$tmp/720p.mp4" -i "$tmp/360p.mp4")
  mkdir -p "$tmp/hls" "$tmp/dash"
  ffmpeg -nostdin -hide_banner -loglevel error -y "${renditions[@]}" \
    -map 0:v -map 0:a -map 1:v -map 1:a -map 2:v -map 2:a -c copy \
    -f hls -hls_time 4 -hls_playlist_type vod -master_pl_name master.m3u8 \
    -hls_segment_filename "$tmp/hls/%v/segment%03d.ts" -var_stream_map "v:0,a:0 v:1,a:1 v:2,a:2" \
    "$tmp/hls/%v/index.m3u8"
  ffmpeg -nostdin -hide_banner -loglevel error -y "${renditions[@]}" \
    -map 0:v -map 1:v -map 2:v -map 0:a -c copy \
    -f dash -seg_duration 4 -use_template 1 -use_timeline 1 -adaptation_sets "id=0,streams=v id=1,streams=a" \
    "$tmp/dash/manifest.mpd"

  rm -f "$tmp/title.txt" "$tmp/clock.txt"
  touch "$tmp/.done"
  rm -rf "$dir"
  mv "$tmp" "$dir"
}
export -f make_video

jobs=$(nproc 2>/dev/null || echo 4)
echo "Generating the sample library in $out with $jobs jobs" >&2
jq -r '.videos[].id' "$manifest" | xargs -P "$jobs" -n 1 bash -c 'set -euo pipefail; make_video "$1"' _

# The play mark: a white triangle in a translucent disc.
if [ ! -f "$out/play-button.png" ]; then
  ffmpeg -nostdin -hide_banner -loglevel error -y -f lavfi -i "color=c=black@0:s=128x128,format=rgba" \
    -vf "geq=r=255:g=255:b=255:a='if(lt(hypot(X-64\,Y-64)\,60)\,if(gt(X\,46)*lt(abs(Y-64)\,(94-X)*0.6)\,255\,96)\,0)'" \
    -frames:v 1 "$out/play-button.png.part.png"
  mv "$out/play-button.png.part.png" "$out/play-button.png"
fi

cp "$manifest" "$out/manifest.json"
touch "$out/.complete"
echo "$out"
