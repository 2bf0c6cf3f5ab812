#!/usr/bin/env bash
# The sample logic's Lua scripts, placed with the packaged streaming assets: artifacts/StreamingAssets/Lua.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=artifacts/StreamingAssets/Lua
mkdir -p "$out"
cp samples/Lua/*.lua "$out/"
