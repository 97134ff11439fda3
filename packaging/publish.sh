#!/usr/bin/env bash
# Makes a self-contained linux-x64 release of Jarden: a folder dist/jarden-<version>-linux-x64/ and its
# tarball beside it. The folder holds the program (compiled ahead of time, ReadyToRun, with the .NET
# runtime: nothing else to install), its assets, the desktop entry, the icons and the metainfo, and the
# scripts that install it under ~/.local and take it away again.
#   packaging/publish.sh [OUTPUT_DIR]        (default: dist/ at the repository's root)
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=$(mkdir -p "${1:-$root/dist}" && cd "${1:-$root/dist}" && pwd)
id=io.github.jarden.Jarden
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -1)
[ -n "$version" ] || { echo "no <Version> in Directory.Build.props" >&2; exit 1; }
name=jarden-$version-linux-x64
dir=$out/$name
rm -rf "$dir" "$dir.tar.gz"
mkdir -p "$dir"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# ReadyToRun as every build does (ReadyToRun.targets), here for linux-x64 with the runtime inside
dotnet publish "$root/src/Jarden.Desktop" -c Release -r linux-x64 --self-contained true \
  -p:PublishReadyToRun=true -p:DebugType=none -o "$dir/lib" --nologo -v quiet

mkdir -p "$dir/share/applications" "$dir/share/metainfo" "$dir/share/icons"
cp "$root/packaging/$id.desktop" "$dir/share/applications/"
cp "$root/packaging/$id.metainfo.xml" "$dir/share/metainfo/"
cp -r "$root/packaging/icons/hicolor" "$dir/share/icons/"
install -m 755 "$root/packaging/install.sh" "$root/packaging/uninstall.sh" "$dir/"
cp "$root/NOTICE" "$dir/"

# the tarball: one folder, files owned by nobody in particular, in a stable order
tar -C "$out" --sort=name --owner=0 --group=0 --numeric-owner -czf "$dir.tar.gz" "$name"
echo "$dir"
echo "$dir.tar.gz"
