#!/usr/bin/env bash
# Builds everything and runs every test. Window tests need a display: without one this
# script uses Xvfb (installed on the fly when running as root).
set -euo pipefail
cd "$(dirname "$0")"
source scripts/prereqs.sh
ensure_prereqs
./build.sh
ensure_display

results="$(mktemp -d)"
status=0
for proj in tests/*.Tests/*.csproj; do
  name="$(basename "$proj" .csproj)"
  echo "== $name"
  if ! dotnet test "$proj" --no-build -c "${CONFIG:-Debug}" --nologo -v q \
      --logger "trx;LogFileName=$name.trx" --results-directory "$results" ; then
    status=1
  fi
done
python3 scripts/summarize_trx.py "$results"/*.trx || status=1
rm -rf "$results"
exit $status
