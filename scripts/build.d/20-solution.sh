#!/usr/bin/env bash
# The managed solution (product code, tools, tests, benchmarks). BUILD_JOBS=N caps the parallel build nodes.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build Delve.slnx -c "${CONFIG:-Debug}" -nologo -v q -clp:NoSummary -m${BUILD_JOBS:+:$BUILD_JOBS}
