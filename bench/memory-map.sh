#!/usr/bin/env bash
# What the real window's resident memory is, mapping by mapping, against the bare window's: both stopped
# for a moment right after their first drawn frame (where the peak of `--frames 1` is reached) while
# /proc/PID/smaps is read. usage: bench/memory-map.sh [data-dir] [keep-dir]   (needs an X display; starts
# Xvfb when DISPLAY is unset; the data folder is the full state with its window.json unless given; the
# two smaps files are left in keep-dir when given)
set -euo pipefail
cd "$(dirname "$0")/.."
data=${1:-}
keep=${2:-}
if [ -z "${DISPLAY:-}" ]; then
  export DISPLAY=:95
  Xvfb "$DISPLAY" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 & xvfb=$!
  trap 'kill $xvfb 2>/dev/null || true' EXIT
  sleep 1
fi
export LIBGL_ALWAYS_SOFTWARE=1 JARDEN_REPORT_FIRST_FRAME=1
dotnet build -c Release src/Jarden.Desktop >/dev/null && dotnet build -c Release bench/BareWindow >/dev/null
app=src/Jarden.Desktop/bin/Release/net10.0/Jarden.Desktop.dll
bare=bench/BareWindow/bin/Release/net10.0/BareWindow.dll
work=$(mktemp -d)
if [ -z "$data" ]; then
  data=$work/state
  dotnet run -c Release --project bench/Jarden.Bench -- --fill-state "$data" >/dev/null
  # a returning user's folder: with the window.json a first run saved
  dotnet "$app" --data-dir "$data" --frames 1 >/dev/null 2>&1
fi
# snapshot OUT COMMAND...: runs COMMAND (300 frames), stops it when it prints its first frame's line,
# copies its smaps and peak, lets it go on and waits for it
snapshot() {
  local out=$1; shift
  coproc RUN { exec "$@" 2>/dev/null; }
  local pid=$RUN_PID line
  while IFS= read -r line <&"${RUN[0]}"; do
    if [[ $line == first-frame-ms* ]]; then
      kill -STOP "$pid"
      cp "/proc/$pid/smaps" "$out"
      grep VmHWM "/proc/$pid/status" | awk '{print $2}' > "$out.hwm"
      kill -CONT "$pid"
      break
    fi
  done
  cat <&"${RUN[0]}" >/dev/null || true
  wait "$pid" || true
}
snapshot "$work/bare.smaps" dotnet "$bare" --frames 300
cp -r "$data" "$work/run"
snapshot "$work/app.smaps" dotnet "$app" --data-dir "$work/run" --frames 300
python3 - "$work/bare.smaps" "$work/app.smaps" <<'PY'
import collections, re, sys
def load(fn):
    rss = collections.Counter()
    name = None
    for line in open(fn):
        m = re.match(r'^[0-9a-f]+-[0-9a-f]+ \S+ \S+ \S+ \S+\s*(.*)$', line)
        if m:
            name = m.group(1)
            # anonymous memory and the C heap together: which of the two a block lands in is the allocator's choice
            name = 'anonymous and heap' if name in ('', '[heap]') or name.startswith('[anon') else name.rsplit('/', 1)[-1]
        elif line.startswith('Rss:'):
            rss[name] += int(line.split()[1])
    return rss
bare, app = load(sys.argv[1]), load(sys.argv[2])
hwm = [int(open(f + '.hwm').read()) for f in sys.argv[1:3]]
print("resident at the first frame: bare %d KB, app %d KB (+%d KB, %.3fx); peak so far: bare %d KB, app %d KB (%.3fx)"
      % (sum(bare.values()), sum(app.values()), sum(app.values()) - sum(bare.values()), sum(app.values()) / sum(bare.values()), hwm[0], hwm[1], hwm[1] / hwm[0]))
print("%-44s %10s %10s %10s" % ("mapping", "bare KB", "app KB", "app-bare"))
for k in sorted(set(bare) | set(app), key=lambda k: -(app[k] - bare[k])):
    if abs(app[k] - bare[k]) >= 64:
        print("%-44s %10d %10d %+10d" % (k[:44], bare[k], app[k], app[k] - bare[k]))
PY
if [ -n "$keep" ]; then mkdir -p "$keep" && cp "$work"/*.smaps "$keep"/; fi
rm -rf "$work"
