#!/usr/bin/env bash
# The shipped form of zel: one natively compiled executable (Native AOT) with the Lua, raylib, call-shim and Box2D
# libraries beside it, for the machine's own platform.
#   bench/publish.sh [OUT [MSBUILD-ARGS...]]   OUT defaults to out/zel; prints the executable's path
#   e.g. bench/publish.sh out/zel -p:ZelAdTestSet=true    (the ad network's test set, as CI runs it)
# The compiler's log (its trim and AOT notes on the Lua layer's reflective paths, which the rooted
# assemblies and src/zel/NativeCodeRoots.rd.xml answer) goes to OUT.publish.log.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=$(realpath -m "${1:-$root/out/zel}")
shift $(( $# > 0 ? 1 : 0 ))
mkdir -p "$(dirname "$out")"
log="$out.publish.log"
if ! dotnet publish "$root/src/zel" -c Release --use-current-runtime -p:ZelNativeAot=true -p:ZelReadyToRun=false -o "$out" "$@" >"$log" 2>&1; then
    grep -E ": error |error :" "$log" >&2 || tail -n 20 "$log" >&2
    echo "publish failed; the whole log: $log" >&2
    exit 1
fi
# Symbols stay out of what ships.
rm -f "$out"/*.pdb "$out"/*.dbg
echo "$out/zel"
