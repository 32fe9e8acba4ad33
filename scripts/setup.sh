# shellcheck shell=bash
# Set-up shared by run.sh and test.sh; source it, then call vl_setup.
# Everything here is safe to run again: what is already done is skipped quickly.

VL_ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
# One build configuration for run.sh and test.sh, so neither rebuilds what the other built.
VL_CONFIGURATION=Release

# The window (X11, OpenGL through Mesa, Xvfb for tests), its font, the sample-media generator and video playback.
VL_DEBIAN_PACKAGES=(
  xvfb xauth
  libgl1 libgl1-mesa-dri
  libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6
  fonts-dejavu-core
  ffmpeg jq
  libvlc5 libvlc-bin vlc-plugin-base
  fluidsynth fluid-soundfont-gm sox espeak-ng
)

export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1
export DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
export DOTNET_CLI_WORKLOAD_UPDATE_NOTIFY_DISABLE=1

vl_say() { printf '%s\n' "$*" >&2; }

# Prints the packages of "$@" that are not installed.
vl_missing_debian_packages() {
  local p
  for p in "$@"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || printf '%s ' "$p"
  done
}

vl_install_debian_packages() {
  if ! command -v dpkg-query >/dev/null 2>&1; then
    vl_say "not a Debian system: make sure the equivalents of these are installed: ${VL_DEBIAN_PACKAGES[*]}"
    return 0
  fi
  local missing
  missing="$(vl_missing_debian_packages "${VL_DEBIAN_PACKAGES[@]}")"
  missing="${missing% }"
  [ -z "$missing" ] && return 0
  if [ "$(id -u)" -ne 0 ]; then
    vl_say "missing Debian packages: run sudo apt-get install --no-install-recommends $missing"
    return 1
  fi
  vl_say "installing Debian packages: $missing"
  export DEBIAN_FRONTEND=noninteractive
  # shellcheck disable=SC2086 # the list is meant to split into package names
  apt-get update -q >&2 && apt-get install -y -q --no-install-recommends $missing >&2
}

vl_check_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    vl_say "the .NET 10 SDK is needed: dotnet is not on PATH"
    return 1
  fi
  local version
  version="$(dotnet --version 2>/dev/null)"
  if [ "${version%%.*}" -lt 10 ] 2>/dev/null || [ -z "$version" ]; then
    vl_say "the .NET 10 SDK is needed: dotnet --version says '${version:-nothing}'"
    return 1
  fi
}

# Generates the sample media once (the generator caches it) and exports VIDEO_LIBRARY_SAMPLE_DIR,
# the directory the generator names on the last line of its output. No generator: nothing to do.
vl_generate_sample_library() {
  local generator="$VL_ROOT/content/library/generate.sh" output dir
  [ -f "$generator" ] || return 0
  if ! output="$(bash "$generator")"; then
    vl_say "the sample library could not be generated ($generator failed)"
    return 1
  fi
  dir="$(printf '%s\n' "$output" | tail -n 1)"
  if [ -z "$dir" ] || [ ! -d "$dir" ]; then
    vl_say "the sample library generator did not name a directory on its last line (got '$dir')"
    return 1
  fi
  export VIDEO_LIBRARY_SAMPLE_DIR="$dir"
}

# Generates the QR scanner's test feed once (cached) and exports VIDEO_LIBRARY_QR_FEED_DIR, the directory
# the generator names on its last line.
vl_generate_qr_feed() {
  local generator="$VL_ROOT/content/qr-feed/generate.sh" output dir
  [ -f "$generator" ] || return 0
  if ! output="$(bash "$generator")"; then
    vl_say "the QR test feed could not be generated ($generator failed)"
    return 1
  fi
  dir="$(printf '%s\n' "$output" | tail -n 1)"
  [ -d "$dir" ] || { vl_say "the QR test feed generator did not name a directory (got '$dir')"; return 1; }
  export VIDEO_LIBRARY_QR_FEED_DIR="$dir"
}

# Generates the app's music, effects and voices once (the generator caches them) and exports
# VIDEO_LIBRARY_AUDIO_DIR, the directory it names on its last line. Without it the app runs silent.
vl_generate_audio() {
  local generator="$VL_ROOT/content/audio/generate.sh" output dir
  [ -f "$generator" ] || return 0
  if ! output="$(bash "$generator")"; then
    vl_say "the app's sound could not be generated ($generator failed); the app will run silent"
    return 1
  fi
  dir="$(printf '%s\n' "$output" | tail -n 1)"
  if [ -z "$dir" ] || [ ! -d "$dir" ]; then
    vl_say "the sound generator did not name a directory on its last line (got '$dir')"
    return 1
  fi
  export VIDEO_LIBRARY_AUDIO_DIR="$dir"
}

# Generates the 3D models once (the generator caches them) and exports VIDEO_LIBRARY_MODELS_DIR,
# the directory the generator names on the last line of its output. No generator: nothing to do.
vl_generate_models() {
  local generator="$VL_ROOT/content/models/generate.sh" output dir
  [ -f "$generator" ] || return 0
  if ! output="$(bash "$generator")"; then
    vl_say "the 3D models could not be generated ($generator failed)"
    return 1
  fi
  dir="$(printf '%s\n' "$output" | tail -n 1)"
  if [ -z "$dir" ] || [ ! -d "$dir" ]; then
    vl_say "the model generator did not name a directory on its last line (got '$dir')"
    return 1
  fi
  export VIDEO_LIBRARY_MODELS_DIR="$dir"
}

vl_setup() {
  vl_install_debian_packages && vl_check_dotnet
}
