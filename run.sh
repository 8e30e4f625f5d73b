#!/usr/bin/env bash
# Runs Fletch: ./run.sh [options]   (./run.sh --help lists them; --headless needs no display)
# Installs the few system libraries the window needs when they are missing (apt, as root or through sudo).
# Paths given to the game (--levels, --data, --script, --report, ...) are taken where the command is typed: the
# script works in its own folder only for the build, and starts the game from the caller's folder.
set -euo pipefail
root="$(cd "$(dirname "$0")" && pwd)"

headless=false
for arg in "$@"; do
    [[ "$arg" == "--headless" || "$arg" == "--help" || "$arg" == "-h" ]] && headless=true
done

if ! $headless && command -v dpkg >/dev/null; then
    missing=()
    for p in libgl1-mesa-dri libglx-mesa0 libx11-6 libxcursor1 libxrandr2 libxinerama1 libxi6 libxext6 libxrender1 libx11-xcb1; do
        dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
    done
    if ((${#missing[@]})); then
        echo "installing window libraries: ${missing[*]}" >&2
        sudo=""
        [[ $(id -u) -ne 0 ]] && sudo="sudo"
        $sudo apt-get update -qq
        DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}"
    fi
fi

# A ready-to-run (compiled ahead of time) release build, made again only when a source is newer than the last one:
# `dotnet run` spends seconds on its own up-to-date check, and unprecompiled code runs slowly for the first minute.
out="$root/src/Fletch/bin/run"
stamp="$out/.built"
if [[ ! -x "$out/fletch" || ! -e "$stamp" ]] || [[ -n "$(cd "$root" && find src assets Directory.Build.props \
        Directory.Packages.props \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit)" ]]; then
    echo "building fletch (ready-to-run, release) into $out" >&2
    case "$(uname -m)" in aarch64|arm64) rid=linux-arm64 ;; *) rid=linux-x64 ;; esac
    (cd "$root" && dotnet publish src/Fletch -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true \
        -o "$out" --nologo -v quiet >&2)
    touch "$stamp"
fi
exec "$out/fletch" "$@"
