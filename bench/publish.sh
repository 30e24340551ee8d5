#!/usr/bin/env bash
# The shipped form of zel: one natively compiled executable (Native AOT) with the Lua and raylib
# libraries beside it, for the machine's own platform.
#   bench/publish.sh [OUT [MSBUILD-ARGS...]]   OUT defaults to out/zel; prints the executable's path
#   e.g. bench/publish.sh out/zel -p:ZelAdTestSet=true    (the ad network's test set, as CI runs it)
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=$(realpath -m "${1:-$root/out/zel}")
shift $(( $# > 0 ? 1 : 0 ))
dotnet publish "$root/src/zel" -c Release --use-current-runtime -p:ZelNativeAot=true -o "$out" "$@" >&2
# Symbols stay out of what ships.
rm -f "$out"/*.pdb "$out"/*.dbg
echo "$out/zel"
