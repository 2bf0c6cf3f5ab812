#!/usr/bin/env bash
# The sample content: bundles, "_ab_info.json", "group_config.json" and "_version.json" into the packaged
# streaming assets. Skipped when neither the content sources nor the content tools changed.
set -euo pipefail
cd "$(dirname "$0")/../.."
source scripts/build-stamp.sh
out="artifacts/StreamingAssets"
key="$(source_key samples/Content "$0")$(content_tools_key)"
step_current 40-content "$key" "$out/_version.json" && exit 0
mkdir -p "$out"
dotnet "tools/Delve.Tools.ContentBuilder/bin/${CONFIG:-Debug}/net10.0/delve-content.dll" samples/Content/content.json "$out"
step_done 40-content "$key"
