#!/usr/bin/env bash
# The reminder agent while it waits: CPU time over a wait (10 minutes by default) and its peak memory,
# against the window's peak memory on the same data, in one run.
# usage: bench/agent-idle.sh [wait-seconds]   (the window part needs an X display; Xvfb is started when DISPLAY is unset)
set -euo pipefail
cd "$(dirname "$0")/.."
wait_s=${1:-600}
dotnet build -c Release Jarden.slnx >/dev/null
app=src/Jarden.Desktop/bin/Release/net10.0/Jarden.Desktop.dll
work=$(mktemp -d)
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  # the window leaves a standby agent for its pending reminder: its id is in agent.lock
  [ -s "$work/data2/agent.lock" ] && kill "$(cat "$work/data2/agent.lock")" 2>/dev/null || true
  sleep 0.5; rm -rf "$work"
}
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
  export DISPLAY=:94
  Xvfb "$DISPLAY" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 & pids+=($!)
  sleep 1
fi
# a private bus with a notification service that only answers
cat > "$work/bus.conf" <<CONF
<!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
<busconfig><type>session</type><listen>unix:dir=$work</listen><auth>EXTERNAL</auth>
<policy context="default"><allow send_destination="*"/><allow eavesdrop="true"/><allow own="*"/></policy></busconfig>
CONF
dbus-daemon --config-file="$work/bus.conf" --print-address --nofork > "$work/addr" & pids+=($!)
for _ in $(seq 50); do [ -s "$work/addr" ] && break; sleep 0.1; done
export DBUS_SESSION_BUS_ADDRESS=$(head -1 "$work/addr")
export XDG_CONFIG_HOME="$work/config"
dotnet bench/Jarden.Bench/bin/Release/net10.0/Jarden.Bench.dll --notification-service "$DBUS_SESSION_BUS_ADDRESS" > "$work/service.out" & pids+=($!)
for _ in $(seq 100); do grep -q serving "$work/service.out" 2>/dev/null && break; sleep 0.1; done

# one reminder due a day later: the agent has nothing to do but wait
dotnet bench/Jarden.Bench/bin/Release/net10.0/Jarden.Bench.dll --write-reminder "$work/data" 86400
dotnet "$app" --reminder-agent --data-dir "$work/data" 2>>"$work/agent.log" & agent=$!; pids+=($agent)
ticks=$(getconf CLK_TCK)
cpu() { awk -v t="$ticks" '{printf "%.3f", ($14+$15)/t}' "/proc/$1/stat"; }
sleep 5   # start-up over
c0=$(cpu $agent)
sleep "$wait_s"
c1=$(cpu $agent)
agent_kb=$(awk '/VmHWM/{print $2}' "/proc/$agent/status")
kill $agent

# the window on the same data, a few seconds of frames
cp -r "$work/data" "$work/data2"; rm -f "$work/data2"/*.lock
LIBGL_ALWAYS_SOFTWARE=1 /usr/bin/time -f "maxrss-kb %M" -o "$work/window.time" dotnet "$app" --data-dir "$work/data2" --frames 300 >/dev/null 2>&1 || true
window_kb=$(awk '/maxrss-kb/{print $2}' "$work/window.time")
python3 - "$wait_s" "$c0" "$c1" "$agent_kb" "$window_kb" <<'PY'
import sys
wait, c0, c1, akb, wkb = float(sys.argv[1]), float(sys.argv[2]), float(sys.argv[3]), int(sys.argv[4]), int(sys.argv[5])
print(f"agent CPU time over {wait:.0f} s of waiting: {c1 - c0:.3f} s ({(c1 - c0) / wait * 100:.4f} % of one core); start-up {c0:.3f} s")
print(f"peak memory: agent {akb / 1024:.1f} MiB, window {wkb / 1024:.1f} MiB, agent/window {akb / wkb:.2f}")
PY
