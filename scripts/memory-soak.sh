#!/usr/bin/env bash
# Runs scenes headless side by side for a number of frames and prints each game's resident memory (RSS) at
# chosen frames, to see whether memory stays flat after warm-up. Uses the built host (./build.sh first; CONFIG
# picks the build, Release unless set). "default" runs the host's first scene (the boot stages).
#   scripts/memory-soak.sh [--frames N] [--at F,F,...] [--keep DIR] SCENE... [-- HOST-ARGS...]
# e.g. scripts/memory-soak.sh --frames 50000 --at 1000,10000,50000 Instancing Dungeon default
# --keep DIR leaves each scene's samples there (SCENE.samples: seconds, RSS kB, threads) and its log (SCENE.log).
# Headless frames are held at 60 per second, so 50,000 frames take about 14 minutes.
set -euo pipefail
cd "$(dirname "$0")/.."
usage() { echo "usage: scripts/memory-soak.sh [--frames N] [--at F,F,...] [--keep DIR] SCENE... [-- HOST-ARGS...]" >&2; exit 2; }

frames=50000
at="1000,10000,50000"
keep=""
scenes=()
host_args=()
while [ $# -gt 0 ]; do
  case "$1" in
    --frames) [ $# -ge 2 ] || usage; frames="$2"; shift 2 ;;
    --at) [ $# -ge 2 ] || usage; at="$2"; shift 2 ;;
    --keep) [ $# -ge 2 ] || usage; keep="$2"; shift 2 ;;
    --help|-h) sed -n '2,8p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    --) shift; host_args=("$@"); break ;;
    -*) echo "memory-soak: unknown option '$1'" >&2; usage ;;
    *) scenes+=("$1"); shift ;;
  esac
done
[ ${#scenes[@]} -gt 0 ] || usage
[[ "$frames" =~ ^[1-9][0-9]*$ ]] || { echo "memory-soak: --frames needs a positive whole number, not '$frames'" >&2; exit 2; }
[[ "$at" =~ ^[0-9]+(,[0-9]+)*$ ]] || { echo "memory-soak: --at needs frame numbers separated by commas, not '$at'" >&2; exit 2; }
host="src/Delve.Desktop/bin/${CONFIG:-Release}/net10.0/Delve.Desktop.dll"
[ -f "$host" ] || { echo "memory-soak: $host is missing; build it first (CONFIG=${CONFIG:-Release} ./build.sh)" >&2; exit 1; }
[ -z "$keep" ] || mkdir -p "$keep"

work="$(mktemp -d)"
pids=()
samplers=()
stop_started() {
  local pid
  for pid in "${samplers[@]}" "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${samplers[@]}" "${pids[@]}"; do wait "$pid" 2>/dev/null || true; done
  rm -rf "$work"
}
trap stop_started EXIT
trap 'exit 143' TERM
trap 'exit 130' INT

# One line per sample: seconds since the start, RSS in kB and threads, until the process is gone.
sample() {
  local pid="$1" out="$2" start line
  start="$(date +%s.%N)"
  while [ -r "/proc/$pid/status" ]; do
    line="$(awk '/^VmRSS:/ { rss = $2 } /^Threads:/ { threads = $2 } END { if (rss != "") print rss, threads }' "/proc/$pid/status" 2>/dev/null || true)"
    [ -n "$line" ] && echo "$(date +%s.%N) $start $line" | awk '{ printf "%.3f %s %s\n", $1 - $2, $3, $4 }' >>"$out"
    sleep 0.5
  done
}

for i in "${!scenes[@]}"; do
  scene="${scenes[$i]}"
  args=(--streaming-assets artifacts/StreamingAssets --headless --frames "$frames" --data "$work/data-$i")
  [ "$scene" = default ] || args+=(--scene "$scene")
  dotnet "$host" "${args[@]}" "${host_args[@]}" >"$work/log-$i" 2>&1 &
  pids+=($!)
  sample "${pids[$i]}" "$work/rss-$i" &
  samplers+=($!)
done

failed=0
for i in "${!scenes[@]}"; do
  if ! wait "${pids[$i]}"; then
    echo "memory-soak: ${scenes[$i]} ended with a failure; its log's last lines:" >&2
    tail -5 "$work/log-$i" >&2
    failed=1
  fi
done
for pid in "${samplers[@]}"; do wait "$pid" 2>/dev/null || true; done
if [ -n "$keep" ]; then
  for i in "${!scenes[@]}"; do
    cp "$work/rss-$i" "$keep/${scenes[$i]}.samples" 2>/dev/null || true
    cp "$work/log-$i" "$keep/${scenes[$i]}.log"
  done
fi

# A sample's frame is its time scaled by the run's frame rate (frames over the whole run's time).
printf '%-16s' "RSS MB at frame"
IFS=',' read -ra checkpoints <<<"$at"
for f in "${checkpoints[@]}"; do printf '%10s' "$f"; done
# Growth is taken from the second checkpoint on (the first is still warming up) when there are two.
from="${checkpoints[0]}"; [ ${#checkpoints[@]} -lt 2 ] || from="${checkpoints[1]}"
printf '%20s\n' "B/frame from $from"
for i in "${!scenes[@]}"; do
  printf '%-16s' "${scenes[$i]}"
  awk -v frames="$frames" -v at="$at" '
    { t[NR] = $1; rss[NR] = $2 }
    END {
      if (NR == 0) { print "  no samples"; exit }
      rate = frames / t[NR]
      n = split(at, f, ",")
      for (k = 1; k <= n; k++) {
        best = 0
        for (j = 1; j <= NR; j++) if (t[j] * rate <= f[k]) best = j
        if (best == 0 || f[k] > frames) printf "%10s", "-"; else printf "%10.1f", rss[best] / 1024
        if (k == (n >= 2 ? 2 : 1)) first = best
      }
      if (first > 0 && NR > first) printf "%20.1f", (rss[NR] - rss[first]) * 1024 / ((t[NR] - t[first]) * rate)
      else printf "%20s", "-"
      printf "\n"
    }' "$work/rss-$i"
done
exit "$failed"
