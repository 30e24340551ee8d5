#!/usr/bin/env bash
# The sample's game screen in a window: log in as a guest, start the demo round (the car drives itself),
# then the frame times over SECONDS (zel run --drive's frames command) and the resident memory every
# five seconds (/proc). Clicks go through xdotool, as a player's would. SCENERY (default 0) is the game's
# "skidlane.scenery" setting: that many pieces of roadside scenery come down beside the road, each a
# scene object with a sprite and a kinematic 2D body; 0 plays the road alone.
#   xvfb-run -a -s "-screen 0 1280x720x24" bench/sample-round.sh [SECONDS] [SCENERY]
set -euo pipefail
seconds=${1:-30}
scenery=${2:-0}
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build -c Release "$root/src/zel" >/dev/null
zel="$root/src/zel/bin/Release/net10.0/zel"
work=$(mktemp -d)
mkfifo "$work/in"
mkdir "$work/persistent"
echo "{\"skidlane.scenery\": \"$scenery\"}" >"$work/persistent/prefs.json"
cd "$root"
"$zel" run --drive --splash-time 0 --persistent "$work/persistent" --services succeed <"$work/in" >"$work/out" 2>&1 &
pid=$!
exec 3>"$work/in"
wait_for() { for _ in $(seq 300); do grep -q "$1" "$work/out" && return 0; sleep 0.1; done; echo "no \"$1\" in:"; cat "$work/out"; exit 1; }
wait_for "skidlane: screen login"
[ "$scenery" = 0 ] || wait_for "skidlane: roadside scenery, $scenery pieces"
window=$(xdotool search --sync --name '^Skidlane$' | head -1)
xdotool mousemove --window "$window" 560 362 click 1
wait_for "skidlane: screen lobby"
xdotool mousemove --window "$window" 890 425 click 1
wait_for "skidlane: screen round 1 (demo)"
sleep 1
echo frames >&3
for _ in $(seq $((seconds / 5))); do sleep 5; echo "rss $(awk '/VmRSS/ {print $2}' /proc/$pid/status) kB, peak $(awk '/VmHWM/ {print $2}' /proc/$pid/status) kB"; done
echo frames >&3
sleep 0.5
echo quit >&3
wait $pid
grep -E '^zel: frames|crashed' "$work/out" | tail -3
