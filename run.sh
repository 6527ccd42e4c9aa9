#!/usr/bin/env bash
# Runs the game: ./run.sh [--scene NAME] [--frames N] [--screenshot FILE] …
set -euo pipefail
cd "$(dirname "$0")"
bash tools/setup-system.sh
exec dotnet run -c Release --project src/Zibworks -- "$@"
