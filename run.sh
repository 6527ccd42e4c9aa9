#!/usr/bin/env bash
# Runs the game: ./run.sh [--scene NAME] [--frames N] [--screenshot FILE] … (./run.sh --help)
# Builds only when a source changed since the last build here, then starts the built program itself,
# from the folder it was called in (so relative paths on the command line mean what they say). The
# build is the release's kind: self-contained and compiled ahead of time with the runtime as one image
# (composite ReadyToRun), which costs a minute or two after a change and saves most of the start's
# compiling; it finds the assets above itself, in the repository.
# "--services local" starts the local stand-in for the publisher's services (tools/Zibworks.Services)
# on 127.0.0.1 with a free port, points the game at it, and stops it when the game ends; options for the
# server go in ZIBWORKS_SERVICES_ARGS (e.g. "--catalogue broken-wrong-types" or "--fault-images slow").
set -euo pipefail
root="$(cd "$(dirname "$0")" && pwd)"
bash "$root/tools/setup-system.sh"
out="$root/src/Zibworks/bin/run"
stamp="$out/.run-sh-built"

# Anything newer than the last build: sources, projects, build settings (bin/ and obj/ are outputs).
stale() {
  [ -x "$out/zibworks" ] && [ -f "$stamp" ] || return 0
  [ -n "$(find "$root/src" "$root/Directory.Build.props" \
    \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit)" ]
}

if stale; then
  echo "run.sh: building the game (sources changed)…" >&2
  # The stamp is taken before the build, so a source saved during it makes the next start build again.
  mkdir -p "$out" && touch "$stamp.next"
  if ! log="$(dotnet publish "$root/src/Zibworks" -c Release --use-current-runtime --self-contained true \
      -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -p:ReleaseArchive=none -p:AssetsBesideProgram=false \
      -o "$out" -nologo -v quiet 2>&1)"; then
    printf '%s\n' "$log" >&2
    rm -f "$stamp.next"
    echo "run.sh: the build failed" >&2
    exit 1
  fi
  mv -f "$stamp.next" "$stamp"
fi

args=("$@")
local_services=-1
for i in "${!args[@]}"; do
  if [ "${args[$i]}" = "--services" ] && [ "${args[$((i + 1))]:-}" = "local" ]; then local_services=$((i + 1)); fi
done
if [ "$local_services" -lt 0 ]; then
  exec "$out/zibworks" "$@"
fi

work=$(mktemp -d)
dotnet build -c Release -v quiet -nologo "$root/tools/Zibworks.Services" >"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; exit 1; }
read -r -a server_args <<<"${ZIBWORKS_SERVICES_ARGS:-}"
dotnet "$root/tools/Zibworks.Services/bin/Release/net10.0/zibworks-services.dll" --url-file "$work/url" "${server_args[@]}" >"$work/services.log" 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null; wait "$server" 2>/dev/null; rm -rf "$work"' EXIT
for _ in $(seq 300); do
  [ -s "$work/url" ] && break
  kill -0 "$server" 2>/dev/null || { cat "$work/services.log" >&2; exit 1; }
  sleep 0.1
done
[ -s "$work/url" ] || { echo "The local services server did not start" >&2; cat "$work/services.log" >&2; exit 1; }
args[$local_services]=$(cat "$work/url")
echo "Local services: ${args[$local_services]}"
"$out/zibworks" "${args[@]}"
