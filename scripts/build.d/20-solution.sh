#!/usr/bin/env bash
# The managed solution (product code, tools, tests, benchmarks).
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build Delve.slnx -c "${CONFIG:-Debug}" -nologo -v q -clp:NoSummary -m
