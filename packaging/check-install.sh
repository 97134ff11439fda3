#!/usr/bin/env bash
# The round a user makes with a release, in a home folder of its own: install.sh, the installed
# launcher run headless, the installed desktop entry's command run, the installed entry and metainfo
# validated, the window's class read with xprop when a display is given, then uninstall.sh
# --remove-data, which must leave nothing behind.
#   packaging/check-install.sh RELEASE_DIR        (what publish.sh made; DISPLAY set: also the real window)
set -euo pipefail
release=$(cd "$1" && pwd)
id=io.github.jarden.Jarden
home=$(mktemp -d)
trap 'rm -rf "$home"' EXIT
# the user's environment, reduced to a home folder: no XDG folders given, no session bus
run() { env -i PATH=/usr/bin:/bin HOME="$home" ${DISPLAY:+DISPLAY=$DISPLAY LIBGL_ALWAYS_SOFTWARE=1} "$@"; }
fail() { echo "check-install: $*" >&2; exit 1; }

run bash "$release/install.sh" >/dev/null
launcher=$home/.local/bin/jarden
entry=$home/.local/share/applications/$id.desktop
[ -x "$launcher" ] || fail "no launcher $launcher"
for f in "$entry" "$home/.local/share/metainfo/$id.metainfo.xml" "$home/.local/share/icons/hicolor/scalable/apps/$id.svg" \
         "$home/.local/lib/$id/Jarden.Desktop" "$home/.local/lib/$id/uninstall.sh"; do
  [ -f "$f" ] || fail "not installed: $f"
done
for n in 16 22 24 32 48 64 96 128 256 512; do
  [ -f "$home/.local/share/icons/hicolor/${n}x${n}/apps/$id.png" ] || fail "no ${n}x${n} icon"
done
desktop-file-validate "$entry" | { ! grep . ; } || fail "the installed entry does not validate"
appstreamcli validate --no-net "$home/.local/share/metainfo/$id.metainfo.xml" | grep -q "Validation was successful" || fail "the installed metainfo does not validate"

# the launcher, headless, a few frames: a healthy run prints nothing
out=$(run "$launcher" --headless --frames 5 2>&1) || fail "the launcher failed: $out"
[ -z "$out" ] || fail "the launcher printed: $out"
run "$launcher" --version | grep -qx 'Jarden [0-9][0-9.]*' || fail "--version printed: $(run "$launcher" --version)"

# the entry's command, as the desktop starts it (gio or gtk-launch where there is one; else its Exec line)
exec_line=$(sed -n 's/^Exec=//p' "$entry")
eval "set -- $exec_line"
[ "$1" = "$launcher" ] || fail "the entry starts $1, not the installed launcher"
out=$(run "$@" --headless --frames 3 2>&1) || fail "the entry's command failed: $out"

# the real window: its class is the app id
if [ -n "${DISPLAY:-}" ] && command -v xprop >/dev/null 2>&1 && command -v xwininfo >/dev/null 2>&1; then
  run "$launcher" --frames 400 >"$home/window.out" 2>&1 &
  pid=$!
  class=
  for _ in $(seq 1 100); do
    for w in $(xwininfo -root -tree 2>/dev/null | awk '/"Jarden"/ { print $1 }'); do
      class=$(xprop -id "$w" WM_CLASS 2>/dev/null || true)
      case "$class" in *"\"$id\", \"$id\""*) break 2 ;; esac
    done
    sleep 0.1
  done
  wait "$pid" || fail "the window failed: $(cat "$home/window.out")"
  case "$class" in *"\"$id\", \"$id\""*) ;; *) fail "the window's WM_CLASS is '$class'" ;; esac
  echo "check-install: the installed window's $class"
fi

# without --remove-data the data folder stays; with it, it goes too
run bash "$home/.local/lib/$id/uninstall.sh" >/dev/null
[ -f "$home/.local/share/jarden/prefs.db" ] || fail "uninstall.sh removed the data folder without being asked"
[ ! -e "$launcher" ] && [ ! -e "$entry" ] && [ ! -e "$home/.local/lib/$id" ] || fail "uninstall.sh left the program"
run bash "$release/uninstall.sh" --remove-data >/dev/null
rm -f "$home/window.out"
# what the runtime and the sound library keep for themselves (~/.dotnet, ~/.cache, ~/.config/pulse) is theirs
left=$(cd "$home" && find . -mindepth 1 -not -path './.cache' -not -path './.cache/*' -not -path './.dotnet' -not -path './.dotnet/*' \
  -not -path './.config' -not -path './.config/pulse' -not -path './.config/pulse/*' | sort)
[ -z "$left" ] || fail "left behind after uninstall.sh --remove-data:
$left"
echo "check-install: installed, started, validated and uninstalled, nothing left"
