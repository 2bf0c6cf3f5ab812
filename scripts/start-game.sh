#!/usr/bin/env bash
# Starts the built host with the packaged sample content.
set -euo pipefail
cd "$(dirname "$0")/.."
args=("$@")
# The packaged streaming assets are the build's unless the caller names others.
if [[ " $* " != *" --streaming-assets "* ]]; then
  args=(--streaming-assets artifacts/StreamingAssets "${args[@]}")
fi
exec dotnet "src/Delve.Desktop/bin/${CONFIG:-Debug}/net10.0/Delve.Desktop.dll" "${args[@]}"
