#!/usr/bin/env bash
# Runs the game: ./run.sh [--scene NAME] [--frames N] [--screenshot FILE] …
# "--services local" starts the local stand-in for the publisher's services (tools/Zibworks.Services)
# on 127.0.0.1 with a free port, points the game at it, and stops it when the game ends.
set -euo pipefail
cd "$(dirname "$0")"
bash tools/setup-system.sh

args=("$@")
local_services=-1
for i in "${!args[@]}"; do
  if [ "${args[$i]}" = "--services" ] && [ "${args[$((i + 1))]:-}" = "local" ]; then local_services=$((i + 1)); fi
done
if [ "$local_services" -lt 0 ]; then
  exec dotnet run -c Release --project src/Zibworks -- "$@"
fi

work=$(mktemp -d)
dotnet build -c Release -v quiet -nologo tools/Zibworks.Services >"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; exit 1; }
dotnet tools/Zibworks.Services/bin/Release/net10.0/zibworks-services.dll --url-file "$work/url" >"$work/services.log" 2>&1 &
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
dotnet run -c Release --project src/Zibworks -- "${args[@]}"
