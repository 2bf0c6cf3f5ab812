#!/usr/bin/env bash
# The native patch library (native/bsdiff -> native/bsdiff/build/libbsdiff.so), needed before the
# managed build so that every project referencing ResourceManager copies it to its output.
set -euo pipefail
cd "$(dirname "$0")/../.."
if ! command -v make >/dev/null || ! command -v cc >/dev/null; then
  echo "10-native: make or a C compiler is missing; building without the patch library (updates use whole files)" >&2
  exit 0
fi
if [ ! -e /usr/include/bzlib.h ]; then
  echo "10-native: bzlib.h is missing (apt-get install libbz2-dev); building without the patch library" >&2
  exit 0
fi
make -s -C native/bsdiff -j"$(nproc)"
