#!/usr/bin/env bash
# CPU of typing in the real window: keys sent by xdotool (a press and a release each, as a keyboard
# does) into the lentil's first comment field, focused on the comments screen; the process's CPU over
# the typing divided by the keys typed, for a first batch of keys (the runtime compiles what typing runs
# meanwhile) and for a second one. Also the same field focused and left alone (its caret blinking), for
# its first seconds and after TYPING_SETTLE seconds, and the anchor: the 4x antialiased bare window
# drawing 60 frames a second.
# usage: [TYPING_SETTLE=30] bench/typing.sh [keys] [rounds]   (needs xdotool and an X display; starts Xvfb when DISPLAY is unset)
set -euo pipefail
cd "$(dirname "$0")/.."
keys=${1:-40}
rounds=${2:-3}
if [ -z "${DISPLAY:-}" ]; then
  displayfile=$(mktemp)
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$displayfile" >/dev/null 2>&1 & xvfb=$!
  for _ in $(seq 1 100); do [ -s "$displayfile" ] && break; sleep 0.1; done
  export DISPLAY=:$(head -1 "$displayfile" | tr -d '[:space:]')
fi
export LIBGL_ALWAYS_SOFTWARE=1
dotnet build -c Release src/Jarden.Desktop >/dev/null
dotnet build -c Release bench/BareWindow >/dev/null
# JARDEN_APP: another build of the app to measure (the same scripts for two builds)
app=${JARDEN_APP:-src/Jarden.Desktop/bin/Release/net10.0/Jarden.Desktop.dll}
bare=bench/BareWindow/bin/Release/net10.0/BareWindow.dll
data=$(mktemp -d); work=$(mktemp -d)
trap 'rm -rf "$data" "$work"; [ -n "${xvfb:-}" ] && kill $xvfb 2>/dev/null || true' EXIT
dotnet run -c Release --project bench/Jarden.Bench -- --fill-state "$data" >/dev/null
# the text typed: letters and spaces, as many as the keys
text=$(python3 -c "import sys; s='sprouts grow in the jar '; n=int(sys.argv[1]); print((s * (n // len(s) + 1))[:n])" "$keys")
first=6
settle=${TYPING_SETTLE:-30}
still=10
typing=$(python3 -c "print(int($keys * 0.12 + 4))")
typing2=$typing.5
# the field focused with its own text typed again (the caret at its end, on a new line), checked before
# anything is measured, then left alone, then typed into
cat > "$work/script.txt" <<SCRIPT
tap home_openBtn
tap mp_infosBtn
tap lentille
tap opCmtsInfBtn
expect-shown comts_intf
type Comments0 Comment 1: rinsed twice a day, sweet and crunchy after three days.\\n
frames 30
expect-contains Comments0 rinsed twice a day
idle $first
idle $settle
idle $still
idle $typing
idle $typing2
expect-contains Comments0 ${text% *}
quit
SCRIPT
printf "%-6s %-34s %9s %9s %12s %12s %8s\n" round what wall_s cpu_s cpu_ms/s cpu_ms/key vs_bare
for round in $(seq 1 "$rounds"); do
  out=$("$(command -v dotnet)" "$bare" --frames 300 | grep '^bare loop')
  bare_ms=$(awk '{for(i=1;i<=NF;i++) if($i=="cpu-ms-per-s") print $(i+1)}' <<<"$out")
  printf "%-6s %-34s %9s %9s %12s %12s %8s\n" "$round" "bare window, 60 fps" "$(awk '{print $4}' <<<"$out")" "$(awk '{print $6}' <<<"$out")" "$bare_ms" "" "1"
  rm -rf "$work/d" && cp -r "$data" "$work/d"
  : > "$work/out"
  dotnet "$app" --data-dir "$work/d" --script "$work/script.txt" > "$work/out" 2>/dev/null & pid=$!
  until grep -q "^idle $typing: started" "$work/out"; do
    if ! kill -0 $pid 2>/dev/null; then echo "the script stopped before the typing: $(cat "$work/out")" >&2; exit 1; fi
    sleep 0.1
  done
  win=$(xdotool search --onlyvisible --pid $pid --name '^Jarden$' 2>/dev/null | head -1)
  xdotool windowfocus --sync "$win" 2>/dev/null || xdotool windowfocus "$win"
  sleep 0.5
  xdotool type --delay 100 "$text"
  until grep -q "^idle $typing2: started" "$work/out"; do sleep 0.1; done
  sleep 0.5
  xdotool type --delay 100 "$text"
  if ! wait $pid; then echo "the script failed: $(cat "$work/out")" >&2; exit 1; fi
  for line in "idle $first" "idle $still" "idle $typing" "idle $typing2"; do
    l=$(grep "^$line: wall-s" "$work/out")
    wall=$(awk '{for(i=1;i<=NF;i++) if($i=="wall-s") print $(i+1)}' <<<"$l")
    cpu=$(awk '{for(i=1;i<=NF;i++) if($i=="cpu-s") print $(i+1)}' <<<"$l")
    drawn=$(awk '{for(i=1;i<=NF;i++) if($i=="drawn") print $(i+1)}' <<<"$l")
    what="left alone, settled"; perkey=""
    [ "$line" = "idle $first" ] && what="left alone, first ${first}s"
    if [ "$line" = "idle $typing" ] || [ "$line" = "idle $typing2" ]; then
      what="typing $keys keys"; [ "$line" = "idle $typing2" ] && what="typing $keys more"
      perkey=$(python3 -c "print('%.2f' % ($cpu * 1000 / $keys))")
    fi
    printf "%-6s %-34s %9s %9s %12s %12s %8s\n" "$round" "$what ($drawn drawn)" "$wall" "$cpu" \
      "$(python3 -c "print('%.1f' % ($cpu * 1000 / $wall))")" "$perkey" "$(python3 -c "print('%.3f' % ($cpu * 1000 / $wall / $bare_ms))")"
  done
done
