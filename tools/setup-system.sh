#!/usr/bin/env bash
# Installs the Debian packages the game and its tests need, when they are missing.
# Safe to run again: it installs nothing when everything is there. Exits non-zero when an install fails.
set -euo pipefail

PACKAGES=(
  xvfb xauth            # a real window for the desktop smoke test and screenshots
  xdotool               # a real mouse click in that window, for the console's quick-click test
  libgl1-mesa-dri libglx-mesa0   # Mesa's software GL, which the window draws with under Xvfb
  libopenal1            # audio output and microphone capture
  libpocketsphinx3 libsphinxbase3 pocketsphinx-en-us   # the speech recogniser and its model
  espeak-ng flite sox   # speech recordings for the recogniser tests
  pocketsphinx-testdata # a few recordings of real people speaking, for the same tests
  e2fsprogs mount       # chattr and mount: a read-only folder and a full disk for the save tests
)

# One query for all of them: this runs before every start of the game.
installed="$(dpkg-query -W -f='${Package} ${Status}\n' "${PACKAGES[@]}" 2>/dev/null | awk '/ install ok installed$/ {print $1}' || true)"
missing=()
for p in "${PACKAGES[@]}"; do
  grep -qxF "$p" <<<"$installed" || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0

SUDO=""
if [ "$(id -u)" -ne 0 ]; then
  if command -v sudo >/dev/null; then SUDO="sudo"; else
    echo "setup: missing packages (${missing[*]}); run this script as root to install them" >&2
    exit 0
  fi
fi

# Another package manager at work (an unattended upgrade, a second set-up) holds apt's locks: wait
# for it rather than fail with "Could not get lock". apt waits for dpkg's lock itself when given a
# timeout; the package lists' lock of "apt-get update" is only retried.
LOCK_WAIT=${SETUP_LOCK_WAIT:-900}
apt_get() {
  local started=$SECONDS out told=""
  while true; do
    if out="$($SUDO env DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=60 "$@" 2>&1)"; then return 0; fi
    if ! grep -qE "Could not get lock|Unable to acquire|Unable to lock" <<<"$out" || [ $((SECONDS - started)) -ge "$LOCK_WAIT" ]; then
      printf '%s\n' "$out" >&2
      echo "setup: apt-get $1 failed" >&2
      return 1
    fi
    [ -n "$told" ] || { echo "setup: waiting for another package manager to finish…" >&2; told=1; }
    sleep 3
  done
}

echo "setup: installing ${missing[*]}"
apt_get -qq update
apt_get install -y -qq --no-install-recommends "${missing[@]}"
