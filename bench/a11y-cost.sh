#!/usr/bin/env bash
# What the accessibility bridge costs the window, in one run, modes taken in turn each round:
# - with no accessibility bus, the bridge as shipped against the bridge switched off
#   (JARDEN_BENCH_NO_ACCESSIBILITY=1, read by this bench only), on a desktop with no session bus at all
#   and on one whose session bus has no accessibility bus (a private dbus-daemon without service
#   activation, so nothing starts one): the first frame (the returning user's state, `--frames 1`),
#   600 frames drawn one after the other on the production screen (the process's CPU), and the window
#   left alone on the production screen with ten jars counting down (the app's CPU per second);
# - with a private accessibility bus (at-spi-bus-launcher, its registry) and a client listening to every
#   event: the window left alone, the same screen;
# - the anchor: the antialiased bare window drawing at 60 frames a second (its CPU per second).
# Each idle script checks that the production screen with its ten running cards is shown before it
# measures; IDLE_SETTLE seconds left alone come before the measured ones (0, the default, measures from the
# screen's first frames on, while the runtime's compiler still tiers up).
# usage: [IDLE_SETTLE=30] bench/a11y-cost.sh [rounds] [idle-seconds]   (needs an X display, dbus-daemon,
# at-spi2-core and python3-pyatspi; starts Xvfb when DISPLAY is unset)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-5}
secs=${2:-20}
if [ -z "${DISPLAY:-}" ]; then
  export DISPLAY=:97
  Xvfb "$DISPLAY" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 & xvfb=$!
  sleep 1
fi
launcher=$(ls /usr/libexec/at-spi-bus-launcher /usr/libexec/at-spi2-core/at-spi-bus-launcher /usr/lib/at-spi2-core/at-spi-bus-launcher 2>/dev/null | head -1 || true)
[ -n "$launcher" ] || { echo "at-spi2-core is not installed (apt-get install -y at-spi2-core)" >&2; exit 2; }
/usr/bin/python3 -c 'import pyatspi' 2>/dev/null || { echo "python3-pyatspi is not installed" >&2; exit 2; }
export LIBGL_ALWAYS_SOFTWARE=1
unset AT_SPI_BUS_ADDRESS DBUS_SESSION_BUS_ADDRESS
dotnet build -c Release src/Jarden.Desktop >/dev/null && dotnet build -c Release bench/BareWindow >/dev/null
# JARDEN_APP: another build of the app to measure (the same script for two builds)
app=${JARDEN_APP:-src/Jarden.Desktop/bin/Release/net10.0/Jarden.Desktop.dll}
bare=bench/BareWindow/bin/Release/net10.0/BareWindow.dll
work=$(mktemp -d)
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  rm -rf "$work"
  [ -n "${xvfb:-}" ] && kill "$xvfb" 2>/dev/null || true
}
trap cleanup EXIT

# the states: a returning user (10 jars, 100,000 harvests, a journal of 5,000, window.json) for the first
# frame, ten jars counting down under the real clock for the rest
dotnet run -c Release --project bench/Jarden.Bench -- --fill-state "$work/returning" --returning >/dev/null
dotnet "$app" --data-dir "$work/returning" --frames 1 >/dev/null 2>&1
dotnet run -c Release --project bench/Jarden.Bench -- --fill-state "$work/running" --running >/dev/null
running=""; for i in 0 1 2 3 4 5 6 7 8 9; do running+=$'\n'"expect-contains \"Ma graine $i/prefTimeLeft\" left"; done
settle_line=""; [ "${IDLE_SETTLE:-0}" != 0 ] && settle_line="idle $IDLE_SETTLE"$'\n'
printf 'tap home_openBtn\ntap mp_prodBtn\nexpect-shown "Ma graine 9"%s\nframes 30\n%sidle %s\nquit\n' "$running" "$settle_line" "$secs" > "$work/idle.txt"
printf 'tap home_openBtn\ntap mp_prodBtn\nexpect-shown "Ma graine 9"%s\nframes 600\nquit\n' "$running" > "$work/frames.txt"

# a session bus that starts nothing by itself (no service files): no accessibility bus on it
cat > "$work/session.conf" <<CONF
<!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
<busconfig><type>session</type><listen>unix:path=$work/session-bus</listen><auth>EXTERNAL</auth>
<policy context="default"><allow send_destination="*" eavesdrop="true"/><allow eavesdrop="true"/><allow own="*"/></policy></busconfig>
CONF
dbus-daemon --config-file="$work/session.conf" --nofork >/dev/null 2>&1 & pids+=($!)
session="unix:path=$work/session-bus"
for _ in $(seq 1 50); do [ -S "$work/session-bus" ] && break; sleep 0.1; done
# a second session bus with an accessibility bus on it, and a client of every event
cp "$work/session.conf" "$work/a11y-session.conf"; sed -i "s|$work/session-bus|$work/a11y-session-bus|" "$work/a11y-session.conf"
dbus-daemon --config-file="$work/a11y-session.conf" --nofork >/dev/null 2>&1 & pids+=($!)
a11ysession="unix:path=$work/a11y-session-bus"
for _ in $(seq 1 50); do [ -S "$work/a11y-session-bus" ] && break; sleep 0.1; done
mkdir -m 700 "$work/runtime"
env -u DISPLAY XDG_RUNTIME_DIR="$work/runtime" DBUS_SESSION_BUS_ADDRESS="$a11ysession" "$launcher" --launch-immediately >/dev/null 2>&1 & pids+=($!)
a11yaddress=""
for _ in $(seq 1 100); do
  a11yaddress=$(DBUS_SESSION_BUS_ADDRESS="$a11ysession" dbus-send --session --print-reply=literal --dest=org.a11y.Bus /org/a11y/bus org.a11y.Bus.GetAddress 2>/dev/null | tr -d ' ' || true)
  [ -n "$a11yaddress" ] && break; sleep 0.1
done
[ -n "$a11yaddress" ] || { echo "the accessibility bus did not come up" >&2; exit 1; }
cat > "$work/listen.py" <<'PY'
import signal, sys, pyatspi
count = [0]
def heard(event): count[0] += 1
pyatspi.Registry.registerEventListener(heard, "object", "window", "focus")
def done(*_):
    print("events", count[0], flush=True)
    sys.exit(0)
signal.signal(signal.SIGTERM, done)
pyatspi.Registry.start()
PY
env -u DISPLAY XDG_RUNTIME_DIR="$work/runtime" DBUS_SESSION_BUS_ADDRESS="$a11ysession" AT_SPI_BUS_ADDRESS="$a11yaddress" \
  /usr/bin/python3 -u "$work/listen.py" > "$work/listener.out" 2>/dev/null & listener=$!; pids+=($listener)

# run MODE WHAT: one run of the app in a mode; prints its figure
#   modes: off-none on-none (no session bus), off-session on-session (a session bus, no accessibility bus), on-a11y
run() {
  local mode=$1 what=$2 envs=()
  case $mode in
    off-*) envs+=(JARDEN_BENCH_NO_ACCESSIBILITY=1) ;;
  esac
  case $mode in
    *-session) envs+=(DBUS_SESSION_BUS_ADDRESS="$session") ;;
    *-a11y) envs+=(DBUS_SESSION_BUS_ADDRESS="$a11ysession" XDG_RUNTIME_DIR="$work/runtime") ;;
  esac
  # each run on a copy of its state of its own
  local d; d=$(mktemp -d -p "$work")
  case $what in
    first)
      cp -r "$work/returning/." "$d/"
      env "${envs[@]}" JARDEN_REPORT_FIRST_FRAME=1 dotnet "$app" --data-dir "$d" --frames 1 2>/dev/null | awk '$1=="first-frame-ms"{print $2}' ;;
    frames)
      cp -r "$work/running/." "$d/"
      # CPU seconds of the whole process per 600 frames
      { env "${envs[@]}" /usr/bin/time -f "cpu %U %S" dotnet "$app" --data-dir "$d" --script "$work/frames.txt" >/dev/null; } 2>&1 | awk '$1=="cpu"{print $2+$3}' ;;
    idle)
      cp -r "$work/running/." "$d/"
      local out
      out=$(env "${envs[@]}" dotnet "$app" --data-dir "$d" --script "$work/idle.txt" 2>/dev/null)
      if ! grep -qE '^idle .*wall-s' <<<"$out"; then echo "$mode: not the screen named: $out" >&2; exit 1; fi
      # the app's CPU per second of idling, and the frames it drew
      grep -E '^idle .*wall-s' <<<"$out" | awk '{for(i=1;i<=NF;i++){if($i=="wall-s")w=$(i+1); if($i=="cpu-s")c=$(i+1); if($i=="drawn")d=$(i+1)}} END{printf "%.5f %s\n", c/w, d}' ;;
  esac
}
bare_cpu() { # CPU seconds per second of the bare window drawing 600 frames at 60 a second
  { /usr/bin/time -f "cpu %U %S %e" dotnet "$bare" --frames 600 >/dev/null; } 2>&1 | awk '$1=="cpu"{printf "%.5f\n", ($2+$3)/$4}'
}

res="$work/results"; : > "$res"
for r in $(seq 1 "$rounds"); do
  for mode in off-none on-none off-session on-session; do
    echo "$mode first $(run $mode first)" >> "$res"
    echo "$mode frames $(run $mode frames)" >> "$res"
    echo "$mode idle $(run $mode idle)" >> "$res"
  done
  echo "on-a11y first $(run on-a11y first)" >> "$res"
  echo "on-a11y idle $(run on-a11y idle)" >> "$res"
  echo "bare bare60 $(bare_cpu)" >> "$res"
  echo "round $r done" >&2
done
kill -TERM "$listener" 2>/dev/null || true; wait "$listener" 2>/dev/null || true
echo "events the listening client received over all the runs on the accessibility bus: $(awk '{print $2}' "$work/listener.out")"
python3 - "$res" <<'PY'
import collections, statistics, sys
v = collections.defaultdict(list); drawn = collections.defaultdict(list)
for line in open(sys.argv[1]):
    p = line.split()
    if len(p) < 3: continue
    v[(p[0], p[1])].append(float(p[2]))
    if len(p) > 3: drawn[(p[0], p[1])].append(int(p[3]))
def m(k): return statistics.median(v[k]) if v[k] else float('nan')
def span(k): return "%.4g-%.4g" % (min(v[k]), max(v[k])) if v[k] else "-"
bare = m(("bare", "bare60"))
print("bare window at 60 frames a second: %.4f CPU s/s (%s)" % (bare, span(("bare", "bare60"))))
print("%-12s %22s %22s %28s %10s" % ("mode", "first frame ms", "600 frames cpu s", "idle cpu s/s (x bare 60fps)", "drawn"))
for mode in ("off-none", "on-none", "off-session", "on-session", "on-a11y"):
    f, fr, i = (mode, "first"), (mode, "frames"), (mode, "idle")
    print("%-12s %10.1f (%9s) %10s %11s %10.5f (%.4fx) %8s" % (mode, m(f), span(f),
          ("%.3f" % m(fr)) if v[fr] else "-", "(" + span(fr) + ")" if v[fr] else "", m(i), m(i) / bare,
          statistics.median(drawn[i]) if drawn[i] else "-"))
for env in ("none", "session"):
    on, off = "on-" + env, "off-" + env
    print("as shipped / switched off, %-8s: first frame %.3f, 600 frames cpu %.3f, idle cpu %.3f"
          % (env, m((on, "first")) / m((off, "first")), m((on, "frames")) / m((off, "frames")), m((on, "idle")) / m((off, "idle"))))
PY
