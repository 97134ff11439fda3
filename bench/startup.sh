#!/usr/bin/env bash
# Start-up and peak memory of the real window against a bare raylib window, side by side: the real
# window without window.json (a first start on this machine) and with one (every later start).
# usage: bench/startup.sh [rounds] [data-dir]   (needs an X display; starts Xvfb when DISPLAY is unset)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-10}
data=${2:-}
if [ -z "${DISPLAY:-}" ]; then
  export DISPLAY=:93
  Xvfb "$DISPLAY" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 & xvfb=$!
  trap 'kill $xvfb 2>/dev/null || true' EXIT
  sleep 1
fi
export LIBGL_ALWAYS_SOFTWARE=1 JARDEN_REPORT_FIRST_FRAME=1
# both built the same way (ReadyToRun.targets): what `dotnet build` and `dotnet run` give
dotnet build -c Release src/Jarden.Desktop >/dev/null && dotnet build -c Release bench/BareWindow >/dev/null
# JARDEN_APP: another build of the app to measure (the same scripts for two builds)
app=${JARDEN_APP:-src/Jarden.Desktop/bin/Release/net10.0/Jarden.Desktop.dll}
bare=bench/BareWindow/bin/Release/net10.0/BareWindow.dll
if [ -z "$data" ]; then
  data=$(mktemp -d)
  dotnet run -c Release --project bench/Jarden.Bench -- --fill-state "$data" >/dev/null
fi
measure() { # prints "first-frame-ms max-rss-kb whole-process-ms exit-ms"
  local t0 t1 out; t0=$(date +%s%N)
  out=$( { /usr/bin/time -f "maxrss-kb %M" "$@" 2>&1; } | grep -E 'first-frame-ms|maxrss-kb|exit-ms' | tr '\n' ' ')
  t1=$(date +%s%N)
  echo "$out" | awk -v whole=$(( (t1 - t0) / 1000000 )) '{ex="-"; for(i=1;i<=NF;i++){if($i=="first-frame-ms")ms=$(i+1); if($i=="maxrss-kb")kb=$(i+1); if($i=="exit-ms")ex=$(i+1)} print ms, kb, whole, ex}'
}
# what is timed is the complete screen: the first frame drawn is the one the second frame shows
bench/first-frame-check.sh "$app" "$data"
results=$(mktemp)
printf "%-6s %10s %12s %12s %12s %14s %14s\n" round bare_ms no_json_ms json_ms bare_rss_kb no_json_rss_kb json_rss_kb
for r in $(seq 1 "$rounds"); do
  read -r bms bkb bwhole _ < <(measure dotnet "$bare")
  cp -r "$data" /tmp/jarden-startup-$$ && rm -f /tmp/jarden-startup-$$/window.json
  read -r ams akb _ _ < <(measure dotnet "$app" --data-dir /tmp/jarden-startup-$$ --frames 1)
  # the folder as the run above left it: with the window.json it saved at exit
  test -s /tmp/jarden-startup-$$/window.json
  read -r wms wkb wwhole wexit < <(measure dotnet "$app" --data-dir /tmp/jarden-startup-$$ --frames 1)
  rm -rf /tmp/jarden-startup-$$
  printf "%-6s %10s %12s %12s %12s %14s %14s\n" "$r" "$bms" "$ams" "$wms" "$bkb" "$akb" "$wkb"
  echo "$bms $ams $wms $bkb $akb $wkb" >> "$results"
  echo "$bwhole $wwhole $wexit" >> "$results.whole"
done
# median, min and max of each column, and the ratios of the medians
python3 - "$results" <<'PY'
import statistics, sys
rows = [list(map(float, l.split())) for l in open(sys.argv[1]) if l.strip()]
cols = list(zip(*rows))
med = [statistics.median(c) for c in cols]
fmt = "%-6s %10s %12s %12s %12s %14s %14s"
print(fmt % ("median", *("%.1f" % m if i < 3 else "%d" % m for i, m in enumerate(med))))
print(fmt % ("min", *("%.1f" % min(c) if i < 3 else "%d" % min(c) for i, c in enumerate(cols))))
print(fmt % ("max", *("%.1f" % max(c) if i < 3 else "%d" % max(c) for i, c in enumerate(cols))))
print("ratio (medians) without window.json: time %.2fx, peak memory %.2fx" % (med[1] / med[0], med[4] / med[3]))
print("ratio (medians) with window.json:    time %.2fx, peak memory %.2fx" % (med[2] / med[0], med[5] / med[3]))
PY
python3 - "$results.whole" <<'PY'
import statistics, sys
rows = [list(map(float, l.split())) for l in open(sys.argv[1]) if l.strip()]
b, w, e = (statistics.median(c) for c in zip(*rows))
print("whole process (median): bare %.0f ms, with window.json %.0f ms (%.2fx), of which the exit path %.1f ms" % (b, w, w / b, e))
PY
rm -f "$results" "$results.whole"
