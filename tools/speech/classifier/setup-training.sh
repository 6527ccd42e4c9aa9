#!/usr/bin/env bash
# Installs what rebuilding the command classifier's head needs (not the game: it runs the shipped head
# through the ONNX runtime from NuGet): the synthesisers and sox for the corpus, Debian's numpy,
# scikit-learn and onnx for training and export (with OpenBLAS: the reference BLAS trains ~25x slower). Safe to run again.
set -euo pipefail
PACKAGES=(espeak-ng flite sox festival festvox-kallpc16k festvox-kdlpc16k festvox-us-slt-hts
          python3-numpy python3-sklearn python3-onnx libopenblas0-pthread)
missing=()
for p in "${PACKAGES[@]}"; do dpkg-query -W -f='${Status}\n' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p"); done
[ ${#missing[@]} -eq 0 ] && exit 0
SUDO=""; [ "$(id -u)" -eq 0 ] || SUDO=sudo
echo "setup-training: installing ${missing[*]}"
$SUDO env DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=300 -qq update
$SUDO env DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=300 install -y -qq --no-install-recommends "${missing[@]}"
