# shellcheck shell=bash
# Set-up shared by run.sh and test.sh; source it, then call vl_setup.
# Everything here is safe to run again: what is already done is skipped quickly.

VL_ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
# One build configuration for run.sh and test.sh, so neither rebuilds what the other built.
VL_CONFIGURATION=Release

# The window (X11, OpenGL through Mesa, Xvfb and xdotool for tests), its font, the sample-media generator and video playback.
VL_DEBIAN_PACKAGES=(
  xvfb xauth xdotool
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

# Runs a content generator (they cache their output, so a second run is quick) and exports VAR as the
# directory it names on the last line of its output. No generator: nothing to do.
#   vl_run_generator GENERATOR VAR WHAT [NOTE]   (WHAT and NOTE word the messages)
vl_run_generator() {
  local generator="$1" variable="$2" what="$3" note="${4:-}" output dir
  [ -f "$generator" ] || return 0
  if ! output="$(bash "$generator")"; then
    vl_say "the $what could not be generated ($generator failed)$note"
    return 1
  fi
  dir="$(printf '%s\n' "$output" | tail -n 1)"
  if [ -z "$dir" ] || [ ! -d "$dir" ]; then
    vl_say "the $what generator did not name a directory on its last line (got '$dir')"
    return 1
  fi
  export "$variable=$dir"
}

# The sample media: VIDEO_LIBRARY_SAMPLE_DIR.
vl_generate_sample_library() { vl_run_generator "$VL_ROOT/content/library/generate.sh" VIDEO_LIBRARY_SAMPLE_DIR "sample library"; }

# The QR scanner's test feed: VIDEO_LIBRARY_QR_FEED_DIR.
vl_generate_qr_feed() { vl_run_generator "$VL_ROOT/content/qr-feed/generate.sh" VIDEO_LIBRARY_QR_FEED_DIR "QR test feed"; }

# The app's music, effects and voices: VIDEO_LIBRARY_AUDIO_DIR. Without them the app runs silent.
vl_generate_audio() { vl_run_generator "$VL_ROOT/content/audio/generate.sh" VIDEO_LIBRARY_AUDIO_DIR "app's sound" "; the app will run silent"; }

# The 3D models: VIDEO_LIBRARY_MODELS_DIR.
vl_generate_models() { vl_run_generator "$VL_ROOT/content/models/generate.sh" VIDEO_LIBRARY_MODELS_DIR "3D models"; }

vl_setup() {
  vl_install_debian_packages && vl_check_dotnet
}
