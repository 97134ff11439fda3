#!/usr/bin/env bash
# Installs this Jarden release for the current user, under ~/.local:
#   ~/.local/lib/io.github.jarden.Jarden/   the program
#   ~/.local/bin/jarden                       the launcher
#   $XDG_DATA_HOME (~/.local/share): applications/, icons/hicolor/, metainfo/   the desktop's entry, icons, metainfo
# Run it from the release folder (or the unpacked tarball). Installing again replaces what was there.
# uninstall.sh takes it all away again.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
id=io.github.jarden.Jarden
: "${HOME:?HOME is not set}"
data=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data" in /*) ;; *) data=$HOME/.local/share ;; esac
bin=$HOME/.local/bin
lib=$HOME/.local/lib/$id

[ -x "$here/lib/Jarden.Desktop" ] || { echo "install.sh: run it from a release folder ($here/lib/Jarden.Desktop is missing)" >&2; exit 1; }

# the program: copied beside the old one, then put in its place in one rename
mkdir -p "$(dirname "$lib")" "$bin"
rm -rf "$lib.new"
cp -r "$here/lib" "$lib.new"
install -m 755 "$here/uninstall.sh" "$lib.new/uninstall.sh"
rm -rf "$lib.old"
[ -e "$lib" ] && mv "$lib" "$lib.old"
mv "$lib.new" "$lib"
rm -rf "$lib.old"

# the launcher
cat > "$bin/jarden.tmp" <<LAUNCHER
#!/bin/sh
exec "$lib/Jarden.Desktop" "\$@"
LAUNCHER
chmod 755 "$bin/jarden.tmp"
mv "$bin/jarden.tmp" "$bin/jarden"

# the desktop entry, starting the launcher by its full path (~/.local/bin may not be on the desktop's PATH);
# the desktop entry format quotes a path in double quotes, with " ` $ \ escaped
quoted=$(printf '%s' "$bin/jarden" | sed -e 's/[\\"`$]/\\\\&/g' -e 's/%/%%/g')
mkdir -p "$data/applications"
sed "s|^Exec=.*|Exec=\"$quoted\"|" "$here/share/applications/$id.desktop" > "$data/applications/$id.desktop.tmp"
mv "$data/applications/$id.desktop.tmp" "$data/applications/$id.desktop"

# the icons and the metainfo
for f in $(cd "$here/share/icons" && find hicolor -type f); do
  mkdir -p "$data/icons/$(dirname "$f")"
  cp "$here/share/icons/$f" "$data/icons/$f"
done
mkdir -p "$data/metainfo"
cp "$here/share/metainfo/$id.metainfo.xml" "$data/metainfo/"

# the icon theme's cache, where the user's theme folder keeps one (the menus find the entry without it;
# Jarden opens no file types, so the desktop database has nothing to learn)
command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$data/icons/hicolor/index.theme" ] && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true

echo "Jarden is installed: $bin/jarden, and in the desktop's menu."
case ":$PATH:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH: the menu entry works all the same.)" ;; esac
