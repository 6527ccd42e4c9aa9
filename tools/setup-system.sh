#!/usr/bin/env bash
# Installs the Debian packages the game and its tests need, when they are missing.
# Safe to run again: it installs nothing when everything is there.
set -euo pipefail

PACKAGES=(
  xvfb xauth            # a real window for the desktop smoke test and screenshots
  libgl1-mesa-dri libglx-mesa0   # Mesa's software GL, which the window draws with under Xvfb
  libopenal1            # audio output and microphone capture
  libpocketsphinx3 libsphinxbase3 pocketsphinx-en-us   # the speech recogniser and its model
  espeak-ng flite sox   # speech recordings for the recogniser tests
  pocketsphinx-testdata # a few recordings of real people speaking, for the same tests
)

missing=()
for p in "${PACKAGES[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0

SUDO=""
if [ "$(id -u)" -ne 0 ]; then
  if command -v sudo >/dev/null; then SUDO="sudo"; else
    echo "setup: missing packages (${missing[*]}); run this script as root to install them" >&2
    exit 0
  fi
fi
echo "setup: installing ${missing[*]}"
export DEBIAN_FRONTEND=noninteractive
$SUDO apt-get update -qq
$SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
