#!/usr/bin/env bash
# The managed solution (product code, tools, tests, benchmarks). BUILD_JOBS=N caps the parallel build nodes.
# Skipped when no project source changed since the last build of this configuration.
set -euo pipefail
cd "$(dirname "$0")/../.."
source scripts/build-stamp.sh
CONFIG="${CONFIG:-Debug}"

key="$(source_key src tools tests bench samples/Game.Update samples/Game.Runtime Delve.slnx Directory.Build.props Directory.Packages.props "$0")$(file_key native/bsdiff/build/libbsdiff.so)"
outputs=()
while IFS= read -r project; do outputs+=("$(dirname "$project")/bin/$CONFIG"); done < <(find src tools tests bench samples -name '*.csproj')
step_current "20-solution-$CONFIG" "$key" "${outputs[@]}" && exit 0

dotnet build Delve.slnx -c "$CONFIG" -nologo -v q -clp:NoSummary -m${BUILD_JOBS:+:$BUILD_JOBS}
step_done "20-solution-$CONFIG" "$key"
