#!/usr/bin/env bash
# Frame rate of the real window on the production screen with 10 cards, under Xvfb and software OpenGL;
# with "catalogue-wheel", while the catalogue is wheel-scrolled down and back up, one notch a frame
# (frames drawn by moving the last one, as in a window left to itself).
# with "comments", on the comments screen holding a comment of 99,999 characters.
# usage: bench/framerate.sh [frames] [stats-file] [production|catalogue-wheel|comments]   (needs an X display; starts Xvfb when DISPLAY is unset)
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${1:-600}
out=${2:-artifacts/frame-stats.txt}
what=${3:-production}
if [ -z "${DISPLAY:-}" ]; then
  export DISPLAY=:94
  Xvfb "$DISPLAY" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 & xvfb=$!
  trap 'kill $xvfb 2>/dev/null || true' EXIT
  sleep 1
fi
export LIBGL_ALWAYS_SOFTWARE=1
dotnet build -c Release src/Jarden.Desktop >/dev/null
data=$(mktemp -d)
script=$(mktemp)
trap 'rm -rf "$data" "$script"; [ -n "${xvfb:-}" ] && kill $xvfb 2>/dev/null || true' EXIT
if [ "$what" = comments ]; then
  dotnet run -c Release --project bench/Jarden.Bench -- --fill-state "$data" --long-comment >/dev/null
else
  dotnet run -c Release --project bench/Jarden.Bench -- --fill-state "$data" >/dev/null
fi
if [ "$what" = comments ]; then
  # the comments screen of the lentil, its first comment 99,999 characters long, every frame drawn
  cat > "$script" <<SCRIPT
tap home_openBtn
tap mp_infosBtn
tap lentille
tap opCmtsInfBtn
expect-shown comts_intf
frames $frames
quit
SCRIPT
elif [ "$what" = catalogue-wheel ]; then
  # down 120 notches (the catalogue's length, about 128 notches) and back up, as often as the frames allow:
  # every notch moves the view
  {
    printf 'tap home_openBtn\ntap mp_infosBtn\nframes 10\n'
    left=$frames
    while [ "$left" -gt 0 ]; do
      n=$(( left / 2 < 120 ? (left + 1) / 2 : 120 ))
      printf 'wheel inf_scroll %d\nwheel inf_scroll -%d\n' "$n" "$n"
      left=$(( left - 2 * n ))
    done
    printf 'quit\n'
  } > "$script"
else
  cat > "$script" <<SCRIPT
tap home_openBtn
tap mp_prodBtn
expect-shown "Ma graine 9"
frames $frames
quit
SCRIPT
fi
mkdir -p "$(dirname "$out")"
# JARDEN_APP: another build of the app to measure (the same script for two builds)
JARDEN_FRAME_STATS="$out" dotnet "${JARDEN_APP:-src/Jarden.Desktop/bin/Release/net10.0/Jarden.Desktop.dll}" --data-dir "$data" --script "$script" 2>/dev/null
cat "$out"
