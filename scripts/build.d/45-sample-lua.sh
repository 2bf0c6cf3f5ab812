#!/usr/bin/env bash
# The sample logic's Lua scripts, placed with the packaged streaming assets: artifacts/StreamingAssets/Lua.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=artifacts/StreamingAssets/Lua
mkdir -p "$out"
# Copies only what changed; a plain copy would touch every script each build.
cp -u samples/Lua/*.lua "$out/"
