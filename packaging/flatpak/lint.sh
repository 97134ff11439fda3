#!/usr/bin/env bash
# Checks the Flatpak manifest without building it (the build needs the network for the runtime):
# flatpak-builder reads it as it would for a build, and the checks below hold what Jarden needs.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
id=io.github.jarden.Jarden
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
cp "$here/$id.yml" "$work/"
# the packages' list is made where the network is (nuget-sources.sh); an empty one stands in
if [ -f "$here/nuget-sources.json" ]; then cp "$here/nuget-sources.json" "$work/"; else echo '[{"type": "inline", "contents": "", "dest": "nuget-sources", "dest-filename": "placeholder"}]' > "$work/nuget-sources.json"; fi
(cd "$work" && flatpak-builder --show-manifest "$work/$id.yml") > "$work/manifest.json" 2> "$work/stderr" || { cat "$work/stderr"; exit 1; }
if [ -s "$work/stderr" ]; then cat "$work/stderr"; echo "flatpak-builder complained about the manifest"; exit 1; fi
python3 - "$work/manifest.json" "$root" "$id" "$here/$id.yml" <<'PY'
import json, os, re, sys
manifest, root, app_id = json.load(open(sys.argv[1])), sys.argv[2], sys.argv[3]
text = open(sys.argv[4]).read()
problems = []
def need(cond, what):
    if not cond: problems.append(what)
need(manifest.get("id", manifest.get("app-id")) == app_id, "the app id is " + app_id)
need(manifest.get("runtime") == "org.freedesktop.Platform" and manifest.get("sdk") == "org.freedesktop.Sdk", "the freedesktop runtime and SDK")
need(any(e.startswith("org.freedesktop.Sdk.Extension.dotnet") for e in manifest.get("sdk-extensions", [])), "the .NET SDK extension")
args = manifest.get("finish-args", [])
for a in ["--socket=x11", "--share=ipc", "--device=dri", "--talk-name=org.freedesktop.Notifications"]:
    need(a in args, "finish-args has " + a)
need(not any(a.startswith("--filesystem=") and a.split("=", 1)[1].split(":")[0] in ("home", "host", "~") for a in args), "no access to the whole home folder")
need(not any(a.startswith("--talk-name=org.freedesktop.portal") for a in args), "portals are reached without talk names")
module = manifest["modules"][-1]
sources = module.get("sources", [])
need(re.search(r"^\s*- nuget-sources\.json\s*$", text, re.M) is not None, "the offline NuGet sources file")
commands = " ".join(module.get("build-commands", []))
need("dotnet publish" in commands and "--source ./nuget-sources" in commands, "the publish takes its packages from the offline sources")
need("/app/bin/" + manifest.get("command", "?") in commands, "the command is installed in /app/bin")
for f in [f"packaging/{app_id}.desktop", f"packaging/{app_id}.metainfo.xml", "packaging/flatpak/jarden.sh", "packaging/icons/hicolor"]:
    need(f in commands and os.path.exists(os.path.join(root, f)), f + " is installed and exists")
need(f"/app/share/applications/{app_id}.desktop" in commands and f"/app/share/metainfo/{app_id}.metainfo.xml" in commands, "the entry and metainfo under the app id")
if problems:
    print("the Flatpak manifest lacks:\n  " + "\n  ".join(problems))
    sys.exit(1)
print("flatpak manifest: ok")
PY
