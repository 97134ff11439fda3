#!/usr/bin/env bash
# The first frame on screen is the complete screen: a start drawn for one frame and a start drawn for two
# give the same picture, with and without window.json, for a first run and for a returning user.
# usage: bench/first-frame-check.sh APP.dll DATA-DIR   (needs an X display; the data folder is copied, not changed)
set -euo pipefail
app=$1; data=$2
work=$(mktemp -d); trap 'rm -rf "$work"' EXIT
bad=0
for json in without with; do
  rm -rf "$work/d" && cp -r "$data" "$work/d"
  rm -f "$work/d/window.json"
  # a start that ends leaves the window's place in window.json
  [ $json = with ] && { dotnet "$app" --data-dir "$work/d" --frames 1 >/dev/null 2>&1; test -s "$work/d/window.json"; }
  for n in 1 2; do
    cp -r "$work/d" "$work/d$n"
    dotnet "$app" --data-dir "$work/d$n" --frames $n --screenshot "$work/f$n.png" >/dev/null 2>&1
  done
  if ! cmp -s "$work/f1.png" "$work/f2.png"; then
    echo "first-frame-check: frame 1 differs from frame 2 ($json window.json)"; bad=1
  fi
  rm -rf "$work/d1" "$work/d2"
done
[ $bad = 0 ] && echo "first-frame-check: frame 1 is the complete screen"
exit $bad
