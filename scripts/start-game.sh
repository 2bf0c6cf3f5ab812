#!/usr/bin/env bash
# Starts the built host with the packaged sample content. The game runs in the caller's folder, so relative
# paths given to it (--data, --log, --screenshot, ...) mean what they mean to the caller.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
args=("$@")
# The packaged streaming assets are the build's unless the caller names others.
if [[ " $* " != *" --streaming-assets "* ]]; then
  args=(--streaming-assets "$root/artifacts/StreamingAssets" "${args[@]}")
fi
exec dotnet "$root/src/Delve.Desktop/bin/${CONFIG:-Debug}/net10.0/Delve.Desktop.dll" "${args[@]}"
