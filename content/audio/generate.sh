#!/usr/bin/env bash
# Makes the app's sound from the inputs beside this script, with Debian's tools only:
#   music/NAME.music  note data -> MIDI (MusicWriter, on NAudio.Midi) -> fluidsynth with a General
#                     MIDI soundfont -> music/NAME.wav, one seamless loop (48 kHz stereo)
#   (built in)        clicks and whooshes synthesised by sox -> sfx/click-N.wav, sfx/whoosh-N.wav
#   voices/*.txt      lines spoken by espeak-ng in each speaker's voice, polished by sox
#                     -> voices/SPEAKER/NN.wav (22.05 kHz mono), line NN of SPEAKER.txt counting from 0
# docs/audio.md describes the formats and the set.
#
# The output goes to the user's cache, not the source tree:
#   ${XDG_CACHE_HOME:-$HOME/.cache}/video-library/audio/<key>
# where <key> is the first 16 hex digits of the SHA-256 of the sha256sum lines of every input
# (scripts, note data, texts, the MIDI writer's source), so editing any of them makes a new set and
# an unchanged one is found again. The directory is printed as the last line of standard output.
#
#   generate.sh          make what is missing, print the directory
#   generate.sh --where  print the directory if it is complete (exit 1 if not), make nothing
#
# Needs: fluidsynth, a General MIDI soundfont (fluid-soundfont-gm, or timgm6mb-soundfont), sox,
# espeak-ng, the .NET SDK, coreutils.
set -euo pipefail

here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
key=$(cd "$here" && find . -type f \( -name '*.sh' -o -name '*.music' -o -name '*.txt' -o -name '*.cs' -o -name '*.csproj' \) \
        -not -path '*/bin/*' -not -path '*/obj/*' | LC_ALL=C sort | xargs -d '\n' sha256sum | sha256sum | cut -c1-16)
out="${XDG_CACHE_HOME:-$HOME/.cache}/video-library/audio/$key"

if [ "${1:-}" = "--where" ]; then
  if [ -f "$out/.complete" ]; then echo "$out"; exit 0; fi
  exit 1
fi

if [ -f "$out/.complete" ]; then
  echo "$out"
  exit 0
fi

for tool in fluidsynth sox espeak-ng dotnet sha256sum; do
  if ! command -v "$tool" >/dev/null 2>&1; then
    echo "generate.sh: $tool is missing (Debian packages: fluidsynth fluid-soundfont-gm sox espeak-ng)" >&2
    exit 1
  fi
done

soundfont=""
for candidate in /usr/share/sounds/sf2/FluidR3_GM.sf2 /usr/share/sounds/sf2/TimGM6mb.sf2 /usr/share/sounds/sf2/default-GM.sf2; do
  if [ -f "$candidate" ]; then soundfont=$candidate; break; fi
done
if [ -z "$soundfont" ]; then
  echo "generate.sh: no General MIDI soundfont (Debian package: fluid-soundfont-gm)" >&2
  exit 1
fi

mkdir -p "$out"
# run.sh and test.sh may start at the same moment: one generates, the other waits and then finds it done.
if command -v flock >/dev/null 2>&1; then
  exec 9>"$out/.lock"
  flock 9
  if [ -f "$out/.complete" ]; then
    echo "$out"
    exit 0
  fi
fi

# Everything is made in a scratch directory that is renamed into place piece by piece, so an
# interrupted run leaves nothing that looks finished.
tmp="$out/.tmp"
rm -rf "$tmp" && mkdir -p "$tmp" "$out/music" "$out/sfx" "$out/voices"

# ---------------------------------------------------------------- music
echo "generate.sh: building the MIDI writer" >&2
dotnet build "$here/MusicWriter" -c Release -o "$tmp/writer" --nologo -v quiet >"$tmp/writer.log" 2>&1 || { cat "$tmp/writer.log" >&2; exit 1; }

for piece in "$here"/music/*.music; do
  name=$(basename "$piece" .music)
  [ -f "$out/music/$name.wav" ] && continue
  echo "generate.sh: music $name ($(basename "$soundfont"))" >&2
  # The writer plays the loop three times: the middle one has the first one's reverb and releases
  # ringing into its start, just as its own end rings into the next loop, so it loops without a seam.
  info=$(dotnet "$tmp/writer/MusicWriter.dll" "$piece" "$tmp/$name.mid" 3)
  seconds=${info#*seconds=}; seconds=${seconds%% *}
  loop=$(awk -v s="$seconds" 'BEGIN { printf "%d", s * 48000 + 0.5 }')
  fluidsynth -ni -q -C0 -R1 -g 0.5 -r 48000 -O s16 -T wav -F "$tmp/$name-raw.wav" "$soundfont" "$tmp/$name.mid" >/dev/null
  # A high-pass takes out the renderer's slight DC offset; applied to the whole render it settles long
  # before the middle loop, which stays periodic.
  sox "$tmp/$name-raw.wav" -e floating-point -b 32 "$tmp/$name-hp.wav" highpass 25 trim "${loop}s" "${loop}s"
  # Loudness: RMS to about -20 dBFS, the peak kept below -1 dBFS.
  rms=$(sox "$tmp/$name-hp.wav" -n stat 2>&1 | awk '/RMS +amplitude/ { print $3 }')
  peak=$(sox "$tmp/$name-hp.wav" -n stat 2>&1 | awk '/Maximum amplitude/ { print $3 }')
  gain=$(awk -v r="$rms" -v p="$peak" 'BEGIN { g = 0.1 / r; if (g * p > 0.89) g = 0.89 / p; printf "%.4f", g }')
  sox -v "$gain" "$tmp/$name-hp.wav" -b 16 "$tmp/$name.wav"
  mv "$tmp/$name.wav" "$out/music/$name.wav"
done

# ---------------------------------------------------------------- effects
make_sfx() {
  local file=$1; shift
  [ -f "$out/sfx/$file" ] && return 0
  sox -n -r 48000 -c 1 -b 16 "$tmp/$file" "$@"
  mv "$tmp/$file" "$out/sfx/$file"
}
echo "generate.sh: effects" >&2
# Clicks: a short falling tone over a breath of noise, each variant a little higher.
make_sfx click-1.wav synth 0.07 sine 1500-700 synth 0.07 pinknoise mix fade q 0.002 0.07 0.06 gain -9
make_sfx click-2.wav synth 0.06 sine 1900-900 synth 0.06 pinknoise mix fade q 0.002 0.06 0.05 gain -10
make_sfx click-3.wav synth 0.08 sine 1200-600 synth 0.08 pinknoise mix fade q 0.002 0.08 0.07 gain -9
# Whooshes: band-limited noise that swells and fades, with a little room.
make_sfx whoosh-1.wav synth 0.5 pinknoise band 900 700 fade q 0.18 0.5 0.3 reverb 30 gain -n -12
make_sfx whoosh-2.wav synth 0.45 pinknoise band 1300 900 fade q 0.15 0.45 0.28 reverb 30 gain -n -12
make_sfx whoosh-3.wav synth 0.55 pinknoise band 650 500 fade q 0.22 0.55 0.3 reverb 30 gain -n -12

# ---------------------------------------------------------------- voices
echo "generate.sh: voices" >&2
while read -r speaker voice pitch speed; do
  case "$speaker" in ''|'#'*) continue ;; esac
  lines="$here/voices/$speaker.txt"
  [ -f "$lines" ] || { echo "generate.sh: voices/$speaker.txt is missing" >&2; exit 1; }
  mkdir -p "$out/voices/$speaker"
  n=0
  while IFS= read -r text || [ -n "$text" ]; do
    [ -z "$text" ] && continue
    file=$(printf '%02d.wav' "$n")
    if [ ! -f "$out/voices/$speaker/$file" ]; then
      espeak-ng -v "$voice" -p "$pitch" -s "$speed" -w "$tmp/speech.wav" -- "$text"
      # Polish: rumble and hiss off, a gentle compressor, a touch of room, a short lead-in and tail.
      sox -v 0.4 "$tmp/speech.wav" -r 22050 -c 1 -b 16 "$tmp/$speaker-$file" \
        highpass 90 lowpass 8000 compand 0.01,0.25 -70,-70,-40,-22,-20,-10,0,-4 -3 \
        reverb 12 40 30 pad 0.05 0.15 gain -n -2
      mv "$tmp/$speaker-$file" "$out/voices/$speaker/$file"
    fi
    n=$((n + 1))
  done <"$lines"
done <"$here/voices/speakers.txt"

rm -rf "$tmp"
touch "$out/.complete"
echo "$out"
