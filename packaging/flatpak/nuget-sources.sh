#!/usr/bin/env bash
# Writes nuget-sources.json beside this file: every NuGet package a linux-x64 self-contained publish of
# Jarden restores, as a flatpak-builder "file" source (its download address and sha512) that lands in
# ./nuget-sources, so that the manifest's build needs no network. Run it where the network is, from
# any folder, after changing a package reference:
#   packaging/flatpak/nuget-sources.sh
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# a restore of its own, into an empty packages folder: exactly the packages this build needs
dotnet restore "$root/src/Jarden.Desktop" -r linux-x64 -p:SelfContained=true -p:PublishReadyToRun=true \
  --packages "$work/packages" >/dev/null
# the package source's download address ("PackageBaseAddress" in its service index)
index=$(dotnet nuget list source --format short | awk '$1 ~ /^E/ { print $2; exit }')
base=$(curl -fsSL "$index" | python3 -c 'import json,sys; print(next(r["@id"] for r in json.load(sys.stdin)["resources"] if r["@type"].startswith("PackageBaseAddress")))')
python3 - "$work/packages" "$base" > "$here/nuget-sources.json" <<'PY'
import base64, json, os, sys
packages, base = sys.argv[1], sys.argv[2].rstrip("/") + "/"
sources = []
for name in sorted(os.listdir(packages)):
    for version in sorted(os.listdir(os.path.join(packages, name))):
        folder = os.path.join(packages, name, version)
        digest = open(os.path.join(folder, f"{name}.{version}.nupkg.sha512")).read().strip()
        sources.append({
            "type": "file",
            "url": f"{base}{name}/{version}/{name}.{version}.nupkg",
            "sha512": base64.b64decode(digest).hex(),
            "dest": "nuget-sources",
            "dest-filename": f"{name}.{version}.nupkg",
        })
json.dump(sources, sys.stdout, indent=2)
print()
PY
echo "wrote $here/nuget-sources.json ($(grep -c '"url"' "$here/nuget-sources.json") packages)"
