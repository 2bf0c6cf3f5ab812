#!/usr/bin/env bash
# Builds what is needed (Release) and starts the game in a window. Arguments pass on to the host,
# e.g. ./run.sh --headless --frames 120
# Unless --content-url URL names another server, the sample content server (version 2 of the sample
# content) is started on a free loopback port for the game's update stage and stopped when the game ends.
set -euo pipefail
# The game runs where the caller is (relative paths are theirs); this script works from the project root.
caller="$PWD"
cd "$(dirname "$0")"
source scripts/prereqs.sh
ensure_prereqs
# Without a display the window library fails inside its own start-up; say so before building anything.
if [ -z "${DISPLAY:-}" ] && [[ " $* " != *" --headless "* && " $* " != *" --help "* && " $* " != *" -h "* ]]; then
  echo "run.sh: cannot open a window (DISPLAY is not set); use --headless or run under a display, e.g. on a virtual screen: xvfb-run -a ./run.sh $*" >&2
  exit 1
fi
# The game runs as players get it: a Release build unless CONFIG names another.
export CONFIG="${CONFIG:-Release}"
./build.sh >/dev/null

args=("$@")
server_pid=""
game_pid=""
port_file=""
# Whatever ends the run (the game's exit, a failure, SIGTERM, Ctrl+C), stop what was started and wait for it.
stop_started() {
  local pid
  for pid in $game_pid $server_pid; do kill "$pid" 2>/dev/null || true; done
  for pid in $game_pid $server_pid; do wait "$pid" 2>/dev/null || true; done
  [ -z "$port_file" ] || rm -f "$port_file"
}
trap stop_started EXIT
trap 'exit 143' TERM
trap 'exit 130' INT
if [[ " $* " != *" --content-url "* && " $* " != *" --help "* && " $* " != *" -h "* ]] && [ -d artifacts/ContentServer ]; then
  port_file="$(mktemp)"
  rm -f "$port_file"
  dotnet "tools/Delve.Tools.ContentServer/bin/${CONFIG:-Debug}/net10.0/Delve.Tools.ContentServer.dll" \
    --root artifacts/ContentServer --port 0 --port-file "$port_file" >/dev/null &
  server_pid=$!
  for _ in $(seq 1 100); do
    [ -s "$port_file" ] && break
    kill -0 "$server_pid" 2>/dev/null || { echo "run.sh: the content server did not start" >&2; exit 1; }
    sleep 0.1
  done
  [ -s "$port_file" ] || { echo "run.sh: the content server did not report its port" >&2; exit 1; }
  args+=(--content-url "http://127.0.0.1:$(cat "$port_file")/")
fi
# In the background so a signal to this script reaches its trap at once instead of after the game.
start_game="$PWD/scripts/start-game.sh"
(cd "$caller" && exec bash "$start_game" "${args[@]}") &
game_pid=$!
status=0
wait "$game_pid" || status=$?
game_pid=""
exit "$status"
