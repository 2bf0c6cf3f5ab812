#!/usr/bin/env bash
# Sourced by the build steps: a step skips when the key of its inputs matches the stamp it left in
# artifacts/.stamps after its last successful run and its outputs exist. Steps whose output depends on the
# configuration name their stamp after it.
# Keys are hashes over the names, sizes and modification times of the input files, so a touched, added or
# removed file makes the step run again.

stamp_dir=artifacts/.stamps

# source_key PATH...: the files under PATH..., leaving out build output (bin/, obj/).
source_key() {
  find "$@" \( -name bin -o -name obj \) -prune -o -type f -printf '%p %s %T@\n' 2>/dev/null |
    LC_ALL=C sort | sha1sum | cut -d' ' -f1
}

# file_key PATH...: every file under PATH..., build output included (for built tools and libraries).
file_key() {
  find "$@" -type f -printf '%p %s %T@\n' 2>/dev/null | LC_ALL=C sort | sha1sum | cut -d' ' -f1
}

# content_tools_key: the sources of the content tools and what they build on. Keyed on sources, not on the
# built tools, so that switching the configuration does not republish the same content.
content_tools_key() {
  echo "$(source_key tools/Delve.Tools.ContentBuilder tools/Delve.Tools.ContentServer tools/Delve.Tools.PatchSet \
    src/Engine src/ResourceManager Directory.Build.props Directory.Packages.props)$(file_key native/bsdiff/build/libbsdiff.so)"
}

# step_current NAME KEY OUTPUT...: true when the stamp NAME holds KEY and every OUTPUT exists.
step_current() {
  local name="$1" key="$2"
  shift 2
  [ -f "$stamp_dir/$name" ] && [ "$(cat "$stamp_dir/$name")" = "$key" ] || return 1
  local out
  for out in "$@"; do [ -e "$out" ] || return 1; done
  echo "$name: up to date"
}

# step_done NAME KEY: records a successful run.
step_done() {
  mkdir -p "$stamp_dir"
  printf '%s\n' "$2" > "$stamp_dir/$1"
}
