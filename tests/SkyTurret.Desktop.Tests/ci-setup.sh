#!/usr/bin/env bash
# Installs what the window and sound tests need: an X server without a screen (Xvfb), Mesa's
# software OpenGL, ALSA (with its file output), xauth for xvfb-run, xdotool (keys pressed in tests),
# ffmpeg (the webcam and video feeds), Chromium (the phone in the phone controller's tests) and Wine (the
# Windows build's smoke test); and, if it can, Debian's JPEG
# tools (djpeg, tjbench). Safe to run again: packages
# already present are left alone. Writes nothing outside the package system, /tmp and $HOME.
set -eu

need=()
have() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "install ok installed"; }
want() { have "$1" || need+=("$1"); }

want xvfb
want xauth
want libgl1-mesa-dri
want libglx-mesa0
want alsa-utils
want xdotool
# The webcam and video feeds run the ffmpeg program; their tests make their videos with it.
want ffmpeg
# The phone controller's tests drive Debian's Chromium as the phone.
want chromium
# The Windows build's smoke test runs it under Wine (Debian's 64-bit Wine is enough).
want wine
want wine64

# Debian 13 and Ubuntu 24.04 renamed libasound2 to libasound2t64.
if ! have libasound2 && ! have libasound2t64; then
    asound=libasound2
    if apt-cache show libasound2t64 >/dev/null 2>&1; then asound=libasound2t64; fi
    need+=("$asound")
fi

export DEBIAN_FRONTEND=noninteractive
SUDO=""
if [ "$(id -u)" -ne 0 ]; then SUDO="sudo"; fi

if [ "${#need[@]}" -eq 0 ]; then
    echo "ci-setup: window and sound test packages already installed"
else
    $SUDO apt-get update -qq
    # The t64 name may only be known after the update.
    for i in "${!need[@]}"; do
        if [ "${need[$i]}" = libasound2 ] && ! apt-cache show libasound2 >/dev/null 2>&1; then need[$i]=libasound2t64; fi
    done
    $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}"
    echo "ci-setup: installed ${need[*]}"
fi

# Optional: Debian's djpeg cross-checks the camera feed's JPEG frames, and its tjbench is the benchmark's
# reference decoder. Without them the feed test uses the game's own decoder only.
if ! command -v djpeg >/dev/null 2>&1 || ! command -v tjbench >/dev/null 2>&1; then
    $SUDO apt-get install -y -qq --no-install-recommends libjpeg-turbo-progs \
        || { $SUDO apt-get update -qq && $SUDO apt-get install -y -qq --no-install-recommends libjpeg-turbo-progs; } \
        || echo "ci-setup: libjpeg-turbo-progs not installed; the feed test checks its JPEG frames with the game's own decoder only"
fi
exit 0
