#!/usr/bin/env bash
# Takes the review's pictures (tools/review-shots.txt) in a window on a virtual display, into a folder
# (default: review-shots/ in the project folder). Needs xvfb-run; builds the game first.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$(mkdir -p "${1:-$root/review-shots}" && cd "${1:-$root/review-shots}" && pwd)"
dotnet build "$root/src/Ridgeline" -v q -nologo >/dev/null
data="$(mktemp -d)"
cd "$out"
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$root/src/Ridgeline/bin/Debug/net10.0/Ridgeline.dll" \
    --data-dir "$data" --seed 7 --script "$root/tools/review-shots.txt"
rm -rf "$data"
echo "pictures in $out"
