#!/usr/bin/env bash
# The downloadable sample modules and the precompiled modules' metadata, placed as packaged streaming assets:
# artifacts/StreamingAssets/HotUpdateDlls/<name>.dll.bytes and AOTMetadata/<name>.dll.bytes.
# The solution step has built them. No content key is made: without one, downloaded modules never load.
# Skipped when the built modules did not change (the key names the configuration: the output is shared).
set -euo pipefail
cd "$(dirname "$0")/../.."
source scripts/build-stamp.sh
CONFIG="${CONFIG:-Debug}"
out=artifacts/StreamingAssets
host="src/Delve.Desktop/bin/$CONFIG/net10.0"
runtime="$(dotnet --list-runtimes | sed -nE 's/^Microsoft\.NETCore\.App (10\.[^ ]+) \[(.*)\]$/\2\/\1/p' | tail -n 1)"
key="$(file_key samples/Game.Update/bin/$CONFIG samples/Game.Runtime/bin/$CONFIG "$host" "$0")$runtime"
step_current 30-samples "$key" "$out/HotUpdateDlls/Game.Update.dll.bytes" "$out/HotUpdateDlls/Game.Runtime.dll.bytes" && exit 0
mkdir -p "$out/HotUpdateDlls" "$out/AOTMetadata"

for name in Game.Update Game.Runtime; do
  dll="samples/$name/bin/$CONFIG/net10.0/$name.dll"
  [ -f "$dll" ] || { echo "30-samples: $dll is missing (build the solution first)" >&2; exit 1; }
  cp "$dll" "$out/HotUpdateDlls/$name.dll.bytes"
done

# Precompiled modules, in the boot's metadata order: from the host's output, or the shared runtime.
for name in System.Private.CoreLib System.Runtime System.Collections Delve.Engine Delve.Scripting System.Text.Json ResourceManager Delve.Instancing; do
  src=""
  for dir in "$host" "$runtime"; do
    if [ -n "$dir" ] && [ -f "$dir/$name.dll" ]; then src="$dir/$name.dll"; break; fi
  done
  if [ -z "$src" ]; then echo "30-samples: no $name.dll found; its metadata is left out" >&2; continue; fi
  cmp -s "$src" "$out/AOTMetadata/$name.dll.bytes" 2>/dev/null || cp "$src" "$out/AOTMetadata/$name.dll.bytes"
done
step_done 30-samples "$key"
