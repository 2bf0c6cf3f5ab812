# Sourced by run.sh and test.sh: installs or reports the system packages the build and tests need.
REQUIRED_PACKAGES=(xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri libbz2-dev zip unzip bsdiff nginx make gcc libc6-dev fonts-wqy-microhei)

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

# Runs a command with a display: the current one, else a private Xvfb server.
run_with_display() {
  if [ -n "${DISPLAY:-}" ] || ! command -v xvfb-run >/dev/null; then
    "$@"
  else
    xvfb-run -a -s "-screen 0 1280x720x24" "$@"
  fi
}
