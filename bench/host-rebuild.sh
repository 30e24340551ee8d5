#!/usr/bin/env bash
# Edit-to-rebuild of Zel.Host: one method body of one host class changed (GameLog.setLog), then
# `dotnet build src/Zel.Host` timed (wall clock), in two checkouts by turns, e.g. one before and one after a
# change to the binding generator. Each round edits the body in each checkout twice (a line that changes, then
# changes back): after the first edit the build's wall time is taken; after the second the build runs with
# the compiler's analyzer report (-p:ReportAnalyzer=true -v:d), which gives the binding generator's own time,
# a figure the machine's load disturbs less. Each checkout is built once first; the file is restored at the end.
# Extra arguments for every build may be given in BUILD_ARGS (e.g. BUILD_ARGS=-p:Features=enable-generator-cache).
#   bench/host-rebuild.sh CHECKOUT_A CHECKOUT_B [rounds]
set -euo pipefail
read -ra extra <<<"${BUILD_ARGS:-}"
a=$(cd "$1" && pwd); b=$(cd "$2" && pwd); rounds=${3:-8}
file=src/Zel.Host/view/GameLog.cs
plain='        str = _keep(str);'
edited='        str = _keep(str) + "";'
for dir in "$a" "$b"; do
    grep -qF "$plain" "$dir/$file" || { echo "$dir/$file: the line to edit is not there" >&2; exit 1; }
    dotnet build "$dir/src/Zel.Host" -v q -nologo "${extra[@]}" >/dev/null
done
restore() { for dir in "$a" "$b"; do sed -i "s|^$edited\$|$plain|" "$dir/$file"; done; }
trap restore EXIT
declare -A wall generator
for _ in $(seq "$rounds"); do
    for dir in "$a" "$b"; do
        sed -i "s|^$plain\$|$edited|" "$dir/$file"
        start=$(date +%s%N)
        dotnet build "$dir/src/Zel.Host" -v q -nologo "${extra[@]}" >/dev/null
        wall[$dir]+="$(( ($(date +%s%N) - start) / 1000000 )) "
        sed -i "s|^$edited\$|$plain|" "$dir/$file"
        seconds=$(dotnet build "$dir/src/Zel.Host" -nologo -v:d -p:ReportAnalyzer=true "${extra[@]}" |
            awk '$NF == "Zel.Lua.Generator.BindingGenerator" { print $1; exit }')
        generator[$dir]+="$(awk -v s="$seconds" 'BEGIN { printf "%d", s * 1000 }') "
    done
done
median() { tr ' ' '\n' <<<"$1" | grep . | sort -n | sed -n "$(( (rounds + 1) / 2 ))p"; }
echo "edit of GameLog.setLog's body, then dotnet build src/Zel.Host ${BUILD_ARGS:-}; rounds=$rounds (alternating), load: $(cut -d' ' -f1-3 /proc/loadavg)"
for dir in "$a" "$b"; do
    echo "$dir ($(git -C "$dir" log -1 --format=%h)): build median $(median "${wall[$dir]}") ms (all: ${wall[$dir]}); binding generator median $(median "${generator[$dir]}") ms (all: ${generator[$dir]})"
done
