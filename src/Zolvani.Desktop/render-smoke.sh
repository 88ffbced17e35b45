#!/usr/bin/env bash
# Render smoke check: the desktop build opens its window under Xvfb, renders the real game scene and
# writes a PNG screenshot. Needs: xvfb xauth libgl1 libgl1-mesa-dri libxrandr2 libxi6 libxcursor1 libxinerama1.
set -euo pipefail
out=${1:-/tmp/zolvani-smoke.png}
frames=${2:-120}
root=$(cd "$(dirname "$0")/../.." && pwd)
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
rm -f "$out"
xvfb-run -a -s "-screen 0 1280x1280x24" \
  dotnet run --project "$root/src/Zolvani.Desktop" -- --frames "$frames" --screenshot "$out" --seed 1 --data-dir "$data"
test -s "$out"
head -c 8 "$out" | od -An -tx1 | grep -q "89 50 4e 47 0d 0a 1a 0a"
echo "render smoke: wrote $out"
