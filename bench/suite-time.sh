#!/usr/bin/env bash
# The whole suite's wall time in two trees, alternating: each round runs `dotnet test Zel.slnx` (under Xvfb, so
# that the window tests run) in the first tree, then in the second; the builds should be done beforehand. Prints
# each run's wall time, exit code, the load before it and each test project's duration.
#   bench/suite-time.sh BEFORE_TREE AFTER_TREE [ROUNDS]
set -u
before=${1:?usage: bench/suite-time.sh BEFORE_TREE AFTER_TREE [ROUNDS]}
after=${2:?usage: bench/suite-time.sh BEFORE_TREE AFTER_TREE [ROUNDS]}
rounds=${3:-3}
log=$(mktemp)
for round in $(seq 1 "$rounds"); do
    for tree in "$before" "$after"; do
        load=$(cut -d' ' -f1 /proc/loadavg)
        start=$(date +%s.%N)
        (cd "$tree" && xvfb-run -a -s "-screen 0 1280x720x24" dotnet test Zel.slnx >"$log" 2>&1)
        status=$?
        end=$(date +%s.%N)
        printf '%s, round %d: %.1f s wall, exit %d, load before %s\n' "$tree" "$round" "$(echo "$end - $start" | bc)" "$status" "$load"
        grep -E "^(Passed|Failed)!" "$log" | sed -E 's/.*Duration: ([^-]*) - ([A-Za-z.]*)\.dll.*/    \2 \1/'
    done
done
rm -f "$log"
