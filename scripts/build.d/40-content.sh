#!/usr/bin/env bash
# The sample content: bundles, "_ab_info.json", "group_config.json" and "_version.json" into the packaged
# streaming assets.
set -euo pipefail
cd "$(dirname "$0")/../.."
out="artifacts/StreamingAssets"
mkdir -p "$out"
dotnet "tools/Delve.Tools.ContentBuilder/bin/${CONFIG:-Debug}/net10.0/delve-content.dll" samples/Content/content.json "$out"
