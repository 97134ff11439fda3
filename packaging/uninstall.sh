#!/usr/bin/env bash
# Takes away what install.sh put under ~/.local, the reminders' autostart entry and the debug log.
# Your data (the data folder, ~/.local/share/jarden) is kept, unless asked:
#   uninstall.sh [--remove-data]
set -euo pipefail
id=io.github.jarden.Jarden
remove_data=0
for a in "$@"; do
  case "$a" in
    --remove-data) remove_data=1 ;;
    -h|--help) echo "usage: uninstall.sh [--remove-data]"; exit 0 ;;
    *) echo "uninstall.sh: unknown option $a" >&2; exit 2 ;;
  esac
done
: "${HOME:?HOME is not set}"
absolute() { case "$1" in /*) printf '%s' "$1" ;; *) printf '%s' "$2" ;; esac; }
data=$(absolute "${XDG_DATA_HOME:-}" "$HOME/.local/share")
config=$(absolute "${XDG_CONFIG_HOME:-}" "$HOME/.config")
state=$(absolute "${XDG_STATE_HOME:-}" "$HOME/.local/state")
bin=$HOME/.local/bin
lib=$HOME/.local/lib/$id

# a running reminder agent of the installed program is ended first (it would write its autostart entry again)
if command -v pgrep >/dev/null 2>&1; then
  for pid in $(pgrep -u "$(id -u)" -f "^$lib/Jarden.Desktop --reminder-agent" || true); do kill "$pid" 2>/dev/null || true; done
fi

rm -f "$bin/jarden"
rm -rf "$lib" "$lib.new" "$lib.old"
rm -f "$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml"
rm -f "$data"/icons/hicolor/*/apps/"$id".png "$data/icons/hicolor/scalable/apps/$id.svg"
rm -f "$config/autostart/$id.desktop" "$config/autostart/jarden-reminders.desktop"
rm -rf "$state/jarden"
if [ "$remove_data" = 1 ]; then
  rm -rf "${JARDEN_DATA_DIR:-$data/jarden}"
fi

# folders left empty by the above, climbing no higher than (and never removing) the home folder
prune() {
  local d=$1
  while [ "$d" != "$HOME" ] && [ "${d#"$HOME"/}" != "$d" ] && [ -d "$d" ] && rmdir "$d" 2>/dev/null; do d=$(dirname "$d"); done
}
for d in "$bin" "$(dirname "$lib")" "$data/applications" "$data/metainfo" "$data"/icons/hicolor/*/apps "$config/autostart" "$state" "$data"; do
  prune "$d"
done

if [ "$remove_data" = 1 ]; then echo "Jarden and its data are removed."
else echo "Jarden is removed; your data is kept in ${JARDEN_DATA_DIR:-$data/jarden} (uninstall.sh --remove-data removes it)."; fi
