#!/usr/bin/env bash
# Headless start of the built sample (`zel run BUILT --headless --frames 1`, launch to exit) in each
# compile mode of zel, runs alternating, median and min of each:
#   jit      dotnet build -c Release src/zel (IL + ReadyToRun per assembly, the framework shared)
#   r2r-sc   self-contained composite ReadyToRun (the framework in the same version bubble)
#   aot      Native AOT, the shipped form (bench/publish.sh)
#   bench/headless-start.sh [runs]     (builds all three into out/, a few minutes)
set -euo pipefail
runs=${1:-9}
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build -c Release "$root/src/zel" >/dev/null
dotnet publish "$root/src/zel" -c Release --use-current-runtime --self-contained -p:PublishReadyToRun=true \
    -p:PublishReadyToRunComposite=true -p:ZelReadyToRun=false -o "$root/out/zel-r2r-sc" >/dev/null
declare -A zel=([jit]="$root/src/zel/bin/Release/net10.0/zel" [r2r-sc]="$root/out/zel-r2r-sc/zel" [aot]="$("$root/bench/publish.sh" "$root/out/zel")")
built=$(mktemp -d)/skidlane
"${zel[aot]}" build "$root/samples/skidlane" "$built" >/dev/null
declare -A times
for _ in $(seq "$runs"); do
    for mode in jit r2r-sc aot; do
        start=$(date +%s%N)
        "${zel[$mode]}" run "$built" --headless --frames 1 >/dev/null 2>&1
        times[$mode]+="$(( ($(date +%s%N) - start) / 1000000 )) "
    done
done
echo "headless --frames 1 of the built sample, runs=$runs (alternating), load: $(cut -d' ' -f1-3 /proc/loadavg)"
for mode in jit r2r-sc aot; do
    sorted=$(tr ' ' '\n' <<<"${times[$mode]}" | grep . | sort -n)
    echo "$mode: median $(sed -n "$(( (runs + 1) / 2 ))p" <<<"$sorted") ms (min $(head -1 <<<"$sorted"))"
done
