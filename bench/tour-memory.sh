#!/usr/bin/env bash
# Peak memory over the tour of every screen (docs/tour.txt) against the bare window drawing as many frames,
# one after the other in the same run. usage: bench/tour-memory.sh [rounds]   (needs an X display; starts
# Xvfb when DISPLAY is unset). The tour's screenshots go to a folder of its own, not the gallery.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-3}
if [ -z "${DISPLAY:-}" ]; then
  export DISPLAY=:94
  Xvfb "$DISPLAY" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 & xvfb=$!
  trap 'kill $xvfb 2>/dev/null || true' EXIT
  sleep 1
fi
export LIBGL_ALWAYS_SOFTWARE=1
dotnet build -c Release src/Jarden.Desktop >/dev/null && dotnet build -c Release bench/BareWindow >/dev/null
# JARDEN_APP: another build of the app to measure (the same scripts for two builds)
app=$(realpath "${JARDEN_APP:-src/Jarden.Desktop/bin/Release/net10.0/Jarden.Desktop.dll}")
bare=$PWD/bench/BareWindow/bin/Release/net10.0/BareWindow.dll
work=$(mktemp -d)
mkdir -p "$work/docs/screenshots" && cp docs/tour.txt docs/demo*.json "$work/docs/"
printf "%-6s %14s %14s %8s\n" round bare_peak_kb tour_peak_kb ratio
for r in $(seq 1 "$rounds"); do
  out=$(cd "$work" && JARDEN_DOCUMENTS_DIR=$(mktemp -d) /usr/bin/time -f "maxrss-kb %M" \
        dotnet "$app" --data-dir "$(mktemp -d)" --script docs/tour.txt 2>&1 >/dev/null | grep maxrss-kb | awk '{print $2}')
  # the bare window draws 600 frames (10 s at 60 a second): its peak is reached at its first frame
  bkb=$(/usr/bin/time -f "maxrss-kb %M" dotnet "$bare" --frames 600 2>&1 >/dev/null | grep maxrss-kb | awk '{print $2}')
  printf "%-6s %14s %14s %8.2f\n" "$r" "$bkb" "$out" "$(awk -v a="$out" -v b="$bkb" 'BEGIN { print a / b }')"
done
rm -rf "$work"
