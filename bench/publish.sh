#!/usr/bin/env bash
# The shipped form of zel: one natively compiled executable (Native AOT) with the Lua and raylib
# libraries beside it, for the machine's own platform.
#   bench/publish.sh [OUT]      OUT defaults to out/zel; prints the executable's path
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=$(realpath -m "${1:-$root/out/zel}")
dotnet publish "$root/src/zel" -c Release --use-current-runtime -p:ZelNativeAot=true -o "$out" >&2
# Symbols and the libraries' debug files stay out of what ships.
rm -f "$out"/*.pdb "$out"/*.dbg
echo "$out/zel"
