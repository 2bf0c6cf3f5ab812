#!/usr/bin/env bash
# The sample logic's Lua scripts, packaged with the streaming assets: into artifacts/ and into the
# host's default streaming-assets folder, so a plain start finds them.
set -euo pipefail
cd "$(dirname "$0")/../.."
CONFIG="${CONFIG:-Debug}"
for target in "artifacts/StreamingAssets/Lua" "src/Delve.Desktop/bin/$CONFIG/net10.0/StreamingAssets/Lua"; do
  mkdir -p "$target"
  cp samples/Lua/*.lua "$target/"
done
