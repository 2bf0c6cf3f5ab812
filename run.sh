#!/usr/bin/env bash
# Builds what is needed (Release) and starts the game in a window. Arguments pass on to the host,
# e.g. ./run.sh --headless --frames 120
# Unless --content-url URL names another server, the sample content server (version 2 of the sample
# content) is started on a free loopback port for the game's update stage and stopped when the game ends.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/prereqs.sh
ensure_prereqs
# The game runs as players get it: a Release build unless CONFIG names another.
export CONFIG="${CONFIG:-Release}"
./build.sh >/dev/null

args=("$@")
server_pid=""
if [[ " $* " != *" --content-url "* ]] && [ -d artifacts/ContentServer ]; then
  port_file="$(mktemp)"
  rm -f "$port_file"
  dotnet "tools/Delve.Tools.ContentServer/bin/${CONFIG:-Debug}/net10.0/Delve.Tools.ContentServer.dll" \
    --root artifacts/ContentServer --port 0 --port-file "$port_file" >/dev/null &
  server_pid=$!
  trap 'kill "$server_pid" 2>/dev/null || true; rm -f "$port_file"' EXIT
  for _ in $(seq 1 100); do
    [ -s "$port_file" ] && break
    kill -0 "$server_pid" 2>/dev/null || { echo "run.sh: the content server did not start" >&2; exit 1; }
    sleep 0.1
  done
  [ -s "$port_file" ] || { echo "run.sh: the content server did not report its port" >&2; exit 1; }
  args+=(--content-url "http://127.0.0.1:$(cat "$port_file")/")
fi
bash scripts/start-game.sh "${args[@]}"
