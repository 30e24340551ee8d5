#!/usr/bin/env bash
# `zel build` of the sample from scratch (a fresh output folder each time), before and after a change, runs
# alternating, median and min of each: what the scene and template checks against the component catalogue cost.
#   bench/build-check.sh BEFORE-REV [runs]     e.g. bench/build-check.sh main 11
# BEFORE-REV is built from `git archive` into a temporary folder; "after" is the working tree. Both are Release
# builds (ReadyToRun, as zel ships for `dotnet run`), each run a fresh process, as a game maker runs it.
set -euo pipefail
before_rev=${1:?give the revision to compare with, e.g. main}
runs=${2:-11}
root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
git -C "$root" archive "$before_rev" | tar -x -C "$work" --one-top-level=before
dotnet build -c Release "$work/before/src/zel" >/dev/null
dotnet build -c Release "$root/src/zel" >/dev/null
declare -A zel=([before]="$work/before/src/zel/bin/Release/net10.0/zel" [after]="$root/src/zel/bin/Release/net10.0/zel")
declare -A times
for _ in $(seq "$runs"); do
    for side in before after; do
        rm -rf "$work/out"
        start=$(date +%s%N)
        "${zel[$side]}" build "$root/samples/skidlane" "$work/out" >/dev/null
        times[$side]+="$(( ($(date +%s%N) - start) / 1000000 )) "
    done
done
echo "zel build samples/skidlane into a fresh folder, runs=$runs (alternating), before=$(git -C "$root" rev-parse --short "$before_rev"), load: $(cut -d' ' -f1-3 /proc/loadavg)"
for side in before after; do
    sorted=$(tr ' ' '\n' <<<"${times[$side]}" | grep . | sort -n)
    echo "$side: median $(sed -n "$(( (runs + 1) / 2 ))p" <<<"$sorted") ms (min $(head -1 <<<"$sorted"))"
done
