#!/usr/bin/env bash
# Makes the release a player unpacks and plays: dist/fletch-VERSION-linux-ARCH.tar.gz, for this machine's
# architecture (x64 or arm64). It holds one folder, fletch-VERSION, with the self-contained game (one program file,
# the window library beside it, the assets), the desktop entry and icons with install.sh to put them in the menu, a
# text for players, the licence and the notices of what the game is built from. Needs the .NET SDK; the player
# needs none. Prints the archive's path on the last line.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

case "$(uname -m)" in
    aarch64|arm64) arch=arm64 ;;
    x86_64|amd64) arch=x64 ;;
    *) echo "release.sh: no release for $(uname -m)" >&2; exit 1 ;;
esac
rid="linux-$arch"
# The version lives in Directory.Build.props alone.
version="$(dotnet msbuild src/Fletch/Fletch.csproj -getProperty:Version)"
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+([-.+][0-9A-Za-z.-]+)?$ ]] || { echo "release.sh: odd version '$version'" >&2; exit 1; }
name="fletch-$version"
archive="dist/$name-$rid.tar.gz"
stage="dist/stage-$rid"
rm -rf "$stage"
mkdir -p "$stage/$name/icons"
out="$stage/$name"

echo "release.sh: building Fletch $version for $rid" >&2
# One file where it works: the program and the runtime in one, ready-to-run code so the first minute is not slow;
# the window library's native part and the assets stay beside it (the game finds them next to the program).
dotnet publish src/Fletch -c Release -r "$rid" --self-contained true -p:PublishSingleFile=true \
    -p:PublishReadyToRun=true -o "$out" --nologo -v quiet >&2
find "$out" -name '*.pdb' -delete

dotnet run --project tools/Fletch.Icons -c Release -v quiet -- "$out/icons" >/dev/null

cp LICENSE "$out/LICENSE"
cp packaging/fletch.desktop "$out/fletch.desktop"
cp packaging/install.sh "$out/install.sh"
chmod -R u=rwX,go=rX "$out"
chmod 755 "$out/fletch" "$out/install.sh" "$out"/*.so
sed -e "s/@VERSION@/$version/" -e "s/@ARCH@/$arch/" packaging/README.txt >"$out/README.txt"

# The notices of what ships inside the program: the .NET runtime, Jitter2 and System.CommandLine from the packages
# the build used (System.CommandLine ships no licence file: it is under the runtime's MIT licence text),
# raylib and Raylib-cs under the zlib licence; the font's licence is in assets/fonts.
packages="$(python3 - src/Fletch/obj/project.assets.json "$rid" <<'PY'
import json, os, sys
assets = json.load(open(sys.argv[1]))
folder = next(iter(assets["packageFolders"]))
found = {k.split("/")[0].lower(): k.split("/")[1] for k in assets["libraries"]}
for framework in assets["project"]["frameworks"].values():
    for d in framework.get("downloadDependencies", []):
        found[d["name"].lower()] = d["version"].strip("[]").split(",")[0].strip()
for name in (f"microsoft.netcore.app.runtime.{sys.argv[2]}", "jitter2", "raylib-cs", "system.commandline"):
    if name not in found: sys.exit(f"release.sh: the build used no {name}")
    print(os.path.join(folder, name, found[name]))
PY
)"
{ read -r runtime_pack; read -r jitter; read -r raylib_cs; read -r commandline; } <<<"$packages"
notice() { printf '\n\n==== %s ====\n\n' "$1"; cat "$2"; }
{
    sed -e "s/@RAYLIB_CS@/$(basename "$raylib_cs")/" -e "s/@JITTER@/$(basename "$jitter")/" \
        -e "s/@RUNTIME@/$(basename "$runtime_pack")/" -e "s/@COMMANDLINE@/$(basename "$commandline")/" \
        packaging/THIRD-PARTY-NOTICES.txt
    notice ".NET runtime $(basename "$runtime_pack"): licence" "$runtime_pack/LICENSE.TXT"
    notice ".NET runtime $(basename "$runtime_pack"): third-party notices" "$runtime_pack/THIRD-PARTY-NOTICES.TXT"
    notice "Jitter2 $(basename "$jitter"): licence" "$jitter/LICENSE"
    if [[ -f "$jitter/THIRD-PARTY-NOTICES.txt" ]]; then
        notice "Jitter2 $(basename "$jitter"): third-party notices" "$jitter/THIRD-PARTY-NOTICES.txt"
    fi
    notice "System.CommandLine $(basename "$commandline"): licence (MIT, the same text as the .NET runtime's)" "$runtime_pack/LICENSE.TXT"
} >"$out/THIRD-PARTY-NOTICES.txt"

mkdir -p dist
tar -C "$stage" --owner=0 --group=0 --numeric-owner -czf "$archive.tmp" "$name"
mv -f "$archive.tmp" "$archive"
rm -rf "$stage"
echo "$archive"
