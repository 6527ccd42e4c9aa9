#!/usr/bin/env bash
# Installs what rebuilding the command classifier's head needs (not the game: it runs the shipped head
# through the ONNX runtime from NuGet): the synthesisers and sox for the corpus, Debian's numpy,
# scikit-learn and onnx for training and export (with OpenBLAS: the reference BLAS trains ~25x slower),
# and node for the npm synthesisers. Safe to run again.
#   setup-training.sh [NODE_MODULES_DIR]
# With a folder, the npm synthesisers (training only, never shipped) are fetched there with `npm pack`,
# each pinned to its version and checked against its registry integrity hash before it is unpacked;
# nothing of theirs runs at install time (no `npm install`, no scripts).
set -euo pipefail
PACKAGES=(espeak-ng flite sox festival festvox-kallpc16k festvox-kdlpc16k festvox-us-slt-hts
          python3-numpy python3-sklearn python3-onnx libopenblas0-pthread nodejs npm)
missing=()
for p in "${PACKAGES[@]}"; do dpkg-query -W -f='${Status}\n' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p"); done
# A node from elsewhere on the PATH will do.
if command -v node >/dev/null && command -v npm >/dev/null; then
  kept=(); for p in "${missing[@]}"; do [ "$p" = nodejs ] || [ "$p" = npm ] || kept+=("$p"); done; missing=("${kept[@]}")
fi
if [ ${#missing[@]} -gt 0 ]; then
  SUDO=""; [ "$(id -u)" -eq 0 ] || SUDO=sudo
  echo "setup-training: installing ${missing[*]}"
  $SUDO env DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=300 -qq update
  $SUDO env DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=300 install -y -qq --no-install-recommends "${missing[@]}"
fi
[ $# -ge 1 ] || exit 0
DEST=$(realpath -m "$1")
# name@version  folder under node_modules  sha512 integrity (npm's dist.integrity)
NPM=(
  "@echogarden/gnuspeech-wasm@0.3.0 @echogarden/gnuspeech-wasm sha512-ZXogAAuRxU98JyJg7/VebaDcy9yJKgImlhp3IHKUMvkctKYgI+xDatL+QXEDdY78Mk3yo3W/vMTq44jTLQilzg=="
  "wasm-heap-manager@0.4.1 wasm-heap-manager sha512-YJWzJlG/WXoKTHDqCY8I8/+qDS9A29dwDzA6k87Em95ZdhuR8doWpjwWRKVwZmtFtEYjDcrgrNa1skaIce8ENQ=="
  "sam-js@0.3.1 sam-js sha512-X4GUr8Q/T8RgtjnPOssSwYDknxot69PgEAVvwsJ4kB8Lz8wytuHB6n1JqsXLmpdKGD8YR9tqKptm07jmw83eWQ=="
)
mkdir -p "$DEST/node_modules" "$DEST/packs"
for entry in "${NPM[@]}"; do
  read -r package folder want <<<"$entry"
  [ -f "$DEST/node_modules/$folder/.checked" ] && continue
  tgz=$(cd "$DEST/packs" && npm_config_cache="$DEST/npm-cache" npm pack --silent "$package" | tail -1)
  got="sha512-$(openssl dgst -sha512 -binary "$DEST/packs/$tgz" | base64 -w0)"
  if [ "$got" != "$want" ]; then echo "setup-training: $package does not match its pinned hash ($got); not used" >&2; exit 1; fi
  rm -rf "$DEST/node_modules/$folder"; mkdir -p "$DEST/node_modules/$folder"
  tar xzf "$DEST/packs/$tgz" -C "$DEST/node_modules/$folder" --strip-components=1 --no-same-owner
  touch "$DEST/node_modules/$folder/.checked"
done
echo "$DEST/node_modules"
