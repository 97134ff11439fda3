#!/usr/bin/env bash
# CPU of the window left alone, drawing on change against drawing every frame (JARDEN_DRAW_EVERY_FRAME=1,
# the loop as it was), on five screens, side by side in one run; "whole" draws on change but every drawn
# frame whole (JARDEN_FULL_REPAINT=1), "change" repaints only what changed; then the press-to-frame latency.
# The anchor: the 4x antialiased bare window drawing 60 frames a second (its process's CPU over 600
# frames), measured first in the same run; "vs_bare" is each row's CPU against it. IDLE_SETTLE seconds of
# the window left alone come before the measured ones (the runtime's compiler tiers up what runs once a
# second in the first half minute: 0 measures from the screen's first frames on).
# usage: [IDLE_SCREENS="production catalogue"] [IDLE_MODES="every whole change"] [IDLE_SETTLE=30] bench/idle.sh [seconds-per-screen, 0 for the latency only] [presses]   (needs an X display and xdotool; starts Xvfb when DISPLAY is unset)
set -euo pipefail
cd "$(dirname "$0")/.."
secs=${1:-20}
presses=${2:-10}
if [ -z "${DISPLAY:-}" ]; then
  export DISPLAY=:95
  Xvfb "$DISPLAY" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 & xvfb=$!
  sleep 1
fi
export LIBGL_ALWAYS_SOFTWARE=1
dotnet build -c Release src/Jarden.Desktop >/dev/null
dotnet build -c Release bench/BareWindow >/dev/null
# JARDEN_APP: another build of the app to measure (the same scripts for two builds)
app=${JARDEN_APP:-src/Jarden.Desktop/bin/Release/net10.0/Jarden.Desktop.dll}
data=$(mktemp -d); work=$(mktemp -d)
trap 'rm -rf "$data" "$work"; [ -n "${xvfb:-}" ] && kill $xvfb 2>/dev/null || true' EXIT
# ten jars whose phases run under the real clock (ending 2 to 11 hours from now): cards counting down
dotnet run -c Release --project bench/Jarden.Bench -- --fill-state "$data" --running >/dev/null
running=""; for i in 0 1 2 3 4 5 6 7 8 9; do running+=$'\n'"expect-contains \"Ma graine $i/prefTimeLeft\" left"; done
# the X server's CPU (it takes in every drawn frame) in clock ticks, when it can be found
xpid=$(pgrep -f "^Xvfb $DISPLAY( |$)" | head -1 || true)
xticks() { [ -n "$xpid" ] && awk '{print $14+$15}' /proc/$xpid/stat || echo 0; }
hz=$(getconf CLK_TCK)
# each screen's script checks that the screen named is the one shown before it is measured
declare -A nav=(
  [home]="expect-shown home_intf"
  [menu]=$'tap home_openBtn\nexpect-shown menu_intf'
  [production]=$'tap home_openBtn\ntap mp_prodBtn\nexpect-shown "Ma graine 9"'"$running"
  [catalogue]=$'tap home_openBtn\ntap mp_infosBtn\nexpect-shown infos_intf'
  [statistics]=$'tap home_openBtn\ntap mp_setgBtn\ntap menPar_statsBtn\nexpect-shown stats_intf'
)
settle=${IDLE_SETTLE:-30}
printf "%-11s %-12s %8s %10s %12s %12s %8s %8s\n" screen loop wall_s drawn app_cpu_s/min X_cpu_s/min ratio vs_bare
screens=${IDLE_SCREENS:-"home menu production catalogue statistics"}
[ "$secs" = 0 ] && screens=""   # latency only
if [ -n "$screens" ]; then
  bare=$(dotnet bench/BareWindow/bin/Release/net10.0/BareWindow.dll --frames 600 | grep '^bare loop')
  bare_wall=$(awk '{print $4}' <<<"$bare"); bare_ms=$(awk '{print $8}' <<<"$bare")
  printf "%-11s %-12s %8s %10s %12s %12s %8s %8s\n" bare "60 fps" "$bare_wall" 600 "$(python3 -c "print('%.3f' % ($bare_ms * 60 / 1000))")" "" "" 1
fi
for screen in $screens; do
  if [ "$settle" != 0 ]; then
    printf '%s\nframes 30\nidle %s\nidle %s\nquit\n' "${nav[$screen]}" "$settle" "$secs" > "$work/$screen.txt"
  else
    printf '%s\nframes 30\nidle %s\nquit\n' "${nav[$screen]}" "$secs" > "$work/$screen.txt"
  fi
  declare -A cpu=()
  for mode in ${IDLE_MODES:-every whole change}; do
    rm -rf "$work/d" && cp -r "$data" "$work/d"
    x0=$(xticks); t0=$(date +%s.%N)
    out=$(JARDEN_FULL_REPAINT=$([ $mode = whole ] && echo 1 || echo 0) JARDEN_DRAW_EVERY_FRAME=$([ $mode = every ] && echo 1 || echo 0) dotnet "$app" --data-dir "$work/d" --script "$work/$screen.txt" 2>/dev/null)
    if ! grep -qE '^idle .*wall-s' <<<"$out"; then echo "$screen: not the screen named: $out" >&2; exit 1; fi
    out=$(grep -E "^idle $secs: wall-s" <<<"$out" | tail -1)
    x1=$(xticks); t1=$(date +%s.%N)
    wall=$(echo "$out" | awk '{for(i=1;i<=NF;i++) if($i=="wall-s") print $(i+1)}')
    c=$(echo "$out" | awk '{for(i=1;i<=NF;i++) if($i=="cpu-s") print $(i+1)}')
    drawn=$(echo "$out" | awk '{for(i=1;i<=NF;i++) if($i=="drawn") print $(i+1)}')
    permin=$(python3 -c "print('%.3f' % ($c * 60 / $wall))")
    # the X server's over the whole run (start, settling and measured idle alike)
    xpermin=$(python3 -c "print('%.3f' % (($x1 - $x0) / $hz * 60 / ($t1 - $t0)))")
    cpu[$mode]=$permin
    ratio=""
    [ $mode != every ] && [ -n "${cpu[every]:-}" ] && ratio=$(python3 -c "print('1/%.0f' % (${cpu[every]} / max($permin, 1e-6)))")
    vsbare=$(python3 -c "print('%.4f' % ($permin * 1000 / 60 / $bare_ms))")
    printf "%-11s %-12s %8s %10s %12s %12s %8s %8s\n" "$screen" "$mode" "$wall" "$drawn" "$permin" "$xpermin" "$ratio" "$vsbare"
  done
done

# press-to-frame latency: a press (xdotool) on the menu's production button, the pointer taken away
# before the release so nothing is tapped; the app prints when the frame with the pressed button is drawn
printf 'tap home_openBtn\nframes 30\nbounds mp_prodBtn\nidle %s\nquit\n' $((presses + 6)) > "$work/latency.txt"
echo
printf "%-12s %10s %10s %10s %10s\n" loop p50_ms mean_ms max_ms presses
for mode in every change; do
  rm -rf "$work/d" && cp -r "$data" "$work/d"
  : > "$work/out"
  JARDEN_REPORT_INPUT_FRAME=1 JARDEN_DRAW_EVERY_FRAME=$([ $mode = every ] && echo 1 || echo 0) dotnet "$app" --data-dir "$work/d" --script "$work/latency.txt" > "$work/out" 2>/dev/null & pid=$!
  until grep -q 'started' "$work/out"; do sleep 0.1; done
  read -r bx by bw bh < <(grep '^bounds' "$work/out" | sed -E 's/.*x=([0-9-]+) y=([0-9-]+) w=([0-9]+) h=([0-9]+).*/\1 \2 \3 \4/')
  win=""
  for _ in $(seq 1 50); do
    win=$(xdotool search --onlyvisible --pid $pid --name '^Jarden$' 2>/dev/null | head -1 || true)
    [ -n "$win" ] && xdotool getwindowgeometry "$win" >/dev/null 2>&1 && break
    sleep 0.2
  done
  : > "$work/sent"
  for i in $(seq 1 "$presses"); do
    xdotool mousemove --window "$win" $((bx + bw / 2)) $((by + bh / 2)) || true; sleep 0.4
    python3 -c 'import time; print("%.1f" % (time.time() * 1000))' >> "$work/sent"; xdotool mousedown 1 || true; sleep 0.3
    xdotool mousemove --window "$win" 5 5 || true; sleep 0.1; xdotool mouseup 1 || true; sleep 0.2
  done
  wait $pid || true
  grep '^input-frame-unix-ms' "$work/out" | awk '{print $2}' > "$work/drawn"
  python3 - "$work/sent" "$work/drawn" "$mode" <<'PY'
import sys, statistics
sent = [float(l) for l in open(sys.argv[1]) if l.strip()]
drawn = [float(l) for l in open(sys.argv[2]) if l.strip()]
lat = []
for s in sent:
    after = [d for d in drawn if d >= s]
    if after: lat.append(min(after) - s)
print("%-12s %10.1f %10.1f %10.1f %10d" % (sys.argv[3], statistics.median(lat), statistics.mean(lat), max(lat), len(lat)))
PY
done
