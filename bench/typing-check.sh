#!/usr/bin/env bash
# Typing in the real window repaints only what it changed, and exactly: keys sent by xdotool into a
# comment field (letters at its end, in its middle, erased, a new line, undone, at the start of a
# wrapped paragraph) while the window is left alone, every frame drawn in part checked against a whole frame
# (JARDEN_VERIFY_REPAINT=1). Fails on any pixel of difference, in what was drawn or in what the
# display shows.
# usage: bench/typing-check.sh APP-DLL DATA-DIR   (DATA-DIR: a full state; needs xdotool and DISPLAY)
set -euo pipefail
app=$(realpath "$1")
data=$(realpath "$2")
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
cp -r "$data" "$work/d"
cat > "$work/script.txt" <<'SCRIPT'
tap home_openBtn
tap mp_infosBtn
tap lentille
tap opCmtsInfBtn
expect-shown comts_intf
type Comments0 Comment 1: rinsed twice a day, sweet and crunchy after three days.\n
frames 30
idle 1.5
idle 10
expect-contains Comments0 in the jar
quit
SCRIPT
(cd "$work" && JARDEN_VERIFY_REPAINT=1 dotnet "$app" --data-dir "$work/d" --script "$work/script.txt" > "$work/out" 2>"$work/err") & pid=$!
for _ in $(seq 1 600); do grep -q '^idle 10: started' "$work/out" 2>/dev/null && break; kill -0 $pid 2>/dev/null || break; sleep 0.1; done
grep -q '^idle 10: started' "$work/out" || { echo "the window did not reach the comments: $(cat "$work/out" "$work/err")"; exit 1; }
win=$(xdotool search --onlyvisible --pid $pid --name "^Jarden$" | head -1)
xdotool windowfocus --sync "$win" 2>/dev/null || xdotool windowfocus "$win"
sleep 0.3
xdotool type --delay 80 "sprouts grow"
xdotool key --delay 80 Left Left Left x BackSpace BackSpace Return y ctrl+z End space
xdotool type --delay 80 "in the jar"
# in the wrapped first paragraph: the lines after it wrap again
xdotool key --delay 80 Up Up Up Up Up Home Right Right Right Right Right Right Right Right Right Right Right Right
xdotool type --delay 80 "Day two. "
wait $pid || { echo "the keys typed did not all reach the field: $(cat "$work/out" "$work/err")"; exit 1; }
awk '/^(repaint|shown)-check/ { n++; if ($(NF-2) != 0) { bad++; print } }
     END { if (n < 20 || bad) { print n " frames drawn in part checked while typing, " bad+0 " apart from a whole frame"; exit 1 }
           print n " frames drawn in part while typing, each the whole frame pixel for pixel" }' "$work/out"
