# Sourced by run.sh and test.sh: installs or reports the system packages the build and tests need.
REQUIRED_PACKAGES=(xvfb xauth libxtst6 libgl1 libglx-mesa0 libgl1-mesa-dri libbz2-dev zip unzip bsdiff nginx make gcc libc6-dev fonts-wqy-microhei)

missing_packages() {
  local p missing=()
  for p in "${REQUIRED_PACKAGES[@]}"; do
    dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
  done
  echo "${missing[@]:-}"
}

ensure_prereqs() {
  local missing
  missing="$(missing_packages)"
  [ -z "$missing" ] && return 0
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
    echo "installing: $missing"
    apt-get update -qq >/dev/null
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq $missing >/dev/null
  else
    echo "missing system packages: $missing (install them with: sudo apt-get install $missing)" >&2
  fi
}

# Gives this shell a private virtual display for the rest of its run unless it has one: Xvfb picks a free
# display number itself (-displayfd), so runs side by side never share or steal one, and the server stops
# with the shell. Without Xvfb it does nothing and window tests report that no display is there.
ensure_display() {
  [ -n "${DISPLAY:-}" ] && return 0
  command -v Xvfb >/dev/null || return 0
  local numfile
  numfile="$(mktemp)"
  # -noreset: an X server resets when its last client leaves, and a window opened during that reset fails.
  Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp -noreset 3>"$numfile" >/dev/null 2>&1 &
  XVFB_PID=$!
  trap 'kill "$XVFB_PID" 2>/dev/null || true; wait "$XVFB_PID" 2>/dev/null || true' EXIT
  trap 'exit 143' TERM
  trap 'exit 130' INT
  for _ in $(seq 1 100); do
    [ -s "$numfile" ] && break
    kill -0 "$XVFB_PID" 2>/dev/null || break
    sleep 0.05
  done
  if [ -s "$numfile" ]; then export DISPLAY=":$(tr -d '[:space:]' < "$numfile")"; else echo "Xvfb did not start" >&2; fi
  rm -f "$numfile"
}
