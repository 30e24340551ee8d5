#!/usr/bin/env bash
# The sample's first screen in a window: zel run of the built sample against the LOVE program of
# bench/love/first-screen, launch to exit after one presented frame, with peak memory, runs alternating.
# Measures the shipped form (bench/publish.sh); ZEL=PATH measures another zel instead (the JIT build:
# ZEL=src/zel/bin/Release/net10.0/zel after dotnet build -c Release src/zel).
#   xvfb-run -a -s "-screen 0 1280x720x24" bench/first-screen.sh [runs]
set -euo pipefail
runs=${1:-9}
root=$(cd "$(dirname "$0")/.." && pwd)
zel=${ZEL:-$("$root/bench/publish.sh" "$root/out/zel")}
dotnet build -c Release "$root/bench/Zel.Bench.Window" >/dev/null
built=$(mktemp -d)/skidlane
"$zel" build "$root/samples/skidlane" "$built" >/dev/null
dotnet "$root/bench/Zel.Bench.Window/bin/Release/net10.0/Zel.Bench.Window.dll" first-screen "$runs" "$zel" "$built" "$root/bench/love/first-screen"
