#!/usr/bin/env bash
# Builds everything the game and the tests need: the solution, the native patch library,
# the downloadable sample modules and the sample content. Output lands in artifacts/.
set -euo pipefail
cd "$(dirname "$0")"
CONFIG="${CONFIG:-Debug}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

for step in scripts/build.d/*.sh; do
  [ -e "$step" ] || continue
  # Each step is a small script named after what it builds; they run in name order.
  CONFIG="$CONFIG" bash "$step"
done
