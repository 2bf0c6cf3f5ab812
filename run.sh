#!/usr/bin/env bash
# Builds what is needed and starts the game in a window. Arguments pass on to the host,
# e.g. ./run.sh --headless --frames 120
set -euo pipefail
cd "$(dirname "$0")"
source scripts/prereqs.sh
ensure_prereqs
./build.sh >/dev/null
exec bash scripts/start-game.sh "$@"
