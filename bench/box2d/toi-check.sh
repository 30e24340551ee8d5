#!/usr/bin/env bash
# Zel's Box2D (src/Zel.Engine/Physics/Simulation2D/Box2D/Native/box2d, with its change in b2World::SolveTOI)
# against Box2D as released (that file as it was first committed), on the drop of toi_check.cpp: the hashes of
# every body's final place must be equal; the times show what the change saves.
#   bench/box2d/toi-check.sh [counts...]     (default 100 1000 5000)
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
box2d=src/Zel.Engine/Physics/Simulation2D/Box2D/Native/box2d
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
released=$(git -C "$root" log --diff-filter=A --format=%H -- "$box2d/src/dynamics/b2_world.cpp" | tail -n 1)
mkdir -p "$work/released"
git -C "$root" show "$released:$box2d/src/dynamics/b2_world.cpp" >"$work/released/b2_world.cpp"
others=$(find "$root/$box2d/src" -name '*.cpp' ! -name b2_world.cpp)
flags="-O3 -DNDEBUG -std=c++17 -w -I$root/$box2d/include -I$root/$box2d/src -I$root/$box2d/src/dynamics"
c++ $flags -o "$work/zel" "$root/bench/box2d/toi_check.cpp" $others "$root/$box2d/src/dynamics/b2_world.cpp"
c++ $flags -o "$work/released-box2d" "$root/bench/box2d/toi_check.cpp" $others "$work/released/b2_world.cpp"
status=0
for n in "${@:-100 1000 5000}"; do
    for extra in "" bullets; do
        a=$("$work/released-box2d" $n $extra); b=$("$work/zel" $n $extra)
        echo "released: $a"; echo "Zel:      $b"
        [ "${a%%,*}" = "${b%%,*}" ] || { echo "the results differ"; status=1; }
    done
done
exit $status
