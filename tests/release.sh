#!/usr/bin/env bash
# The release as a player gets it: ./release.sh makes the archive; it is unpacked into a fresh folder whose name has
# a space, and started from another working folder with no .NET on PATH and a bare environment: --version, one level
# played by the bot headless, and, given a DISPLAY, three seconds in a window with a screenshot that must not be
# blank. install.sh must put the menu entry and icons into XDG_DATA_HOME, leave a file that is not its own alone,
# and take its own out again with --uninstall. .ci/run calls it; RELEASE_ARCHIVE=FILE tests that archive instead
# of making one.
set -euo pipefail

cd "$(dirname "$0")/.."
root="$PWD"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
fail() {
    echo "release: $*" >&2
    exit 1
}

version="$(dotnet msbuild src/Fletch/Fletch.csproj -getProperty:Version)"
archive="${RELEASE_ARCHIVE:-}"
if [[ -z "$archive" ]]; then
    start=$SECONDS
    archive="$(./release.sh | tail -1)"
    echo "== release: built $archive in $((SECONDS - start)) s"
fi
[[ -f "$archive" ]] || fail "no archive at $archive"
case "$(basename "$archive")" in
    "fletch-$version-linux-x64.tar.gz"|"fletch-$version-linux-arm64.tar.gz") ;;
    *) fail "the archive $(basename "$archive") is not named fletch-$version-linux-ARCH.tar.gz" ;;
esac

# What a player finds in it, and nothing else.
listing="$(tar -tzf "$archive" | grep -v '/$' | sort)"
expected="$(printf '%s\n' fletch libraylib.so assets/fonts/DejaVu-LICENSE.txt assets/fonts/DejaVuSans.ttf \
    assets/fonts/DejaVuSans-Bold.ttf assets/texts.json fletch.desktop install.sh icons/fletch-64.png icons/fletch-128.png \
    icons/fletch-256.png LICENSE README.txt THIRD-PARTY-NOTICES.txt | sed "s|^|fletch-$version/|" | sort)"
[[ "$listing" == "$expected" ]] || fail "the archive holds
$listing
expected
$expected"

unpacked="$work/a player's games"
mkdir -p "$unpacked"
tar -xzf "$archive" -C "$unpacked"
game="$unpacked/fletch-$version"
for size in 64 128 256; do
    [[ "$(identify -format '%wx%h' "$game/icons/fletch-$size.png")" == "${size}x$size" ]] || fail "icons/fletch-$size.png is not $size px"
done
grep -q "Version $version" "$game/README.txt" || fail "README.txt does not give the version"
grep -q "MIT License" "$game/LICENSE" || fail "no licence"
for part in "Jitter2 " ".NET runtime " "System.CommandLine "; do
    grep -q "^==== $part.*licence" "$game/THIRD-PARTY-NOTICES.txt" || fail "THIRD-PARTY-NOTICES.txt gives no licence for $part"
done
command -v desktop-file-validate >/dev/null && { desktop-file-validate "$game/fletch.desktop" || fail "fletch.desktop is not valid"; }

# A bare environment: no .NET on PATH (an empty folder is all of PATH), no DOTNET_ROOT, another working folder.
mkdir -p "$work/nothing" "$work/elsewhere" "$work/home"
bare=(env -i HOME="$work/home" PATH="$work/nothing" LANG=C.UTF-8)
cd "$work/elsewhere"
if "${bare[@]}" /bin/sh -c 'command -v dotnet' >/dev/null 2>&1; then fail "dotnet is on the bare PATH"; fi
[[ "$("${bare[@]}" "$game/fletch" --version)" == "Fletch $version" ]] || fail "--version does not print Fletch $version"

echo "== release: the bot plays level 1 headless from the unpacked archive"
"${bare[@]}" "$game/fletch" --headless --autoplay --until level:2 --seconds 600 --data "$work/data" \
    --report "$work/report.json" >"$work/headless.log" 2>&1 || { cat "$work/headless.log" >&2; fail "the headless run failed"; }
python3 - "$work/report.json" "$version" <<'PY' || { cat "$work/headless.log" >&2; fail "see above"; }
import json, sys
r = json.load(open(sys.argv[1]))
assert r["level"]["number"] == 2, f"the bot did not reach level 2: {r['level']}"
assert r["version"] == sys.argv[2], f"the report says version {r['version']}"
assert r["log"]["errors"] == 0, f"errors logged: {r['log']['last']}"
print(f"ok: level 2 reached after {r['frames']} frames, version {r['version']}")
PY
[[ -f "$work/data/settings.json" ]] || fail "no settings saved in --data"
[[ ! -e "$work/home/.local/share/fletch/settings.json" ]] || fail "the run saved outside --data"

echo "== release: install.sh into XDG_DATA_HOME and out again"
xdg="$work/xdg"
"${bare[@]}" PATH=/usr/bin:/bin XDG_DATA_HOME="$xdg" "$game/install.sh" >"$work/install.log" || { cat "$work/install.log" >&2; fail "install.sh failed"; }
entry="$xdg/applications/fletch.desktop"
[[ -f "$entry" ]] || fail "no menu entry at $entry"
for size in 64 128 256; do
    cmp -s "$game/icons/fletch-$size.png" "$xdg/icons/hicolor/${size}x$size/apps/fletch.png" || fail "the $size px icon is not installed"
done
command -v desktop-file-validate >/dev/null && { desktop-file-validate "$entry" || fail "the installed entry is not valid"; }
# The menu starts the unpacked program whatever its folder is called: Exec unquoted as the desktop entry format asks.
python3 - "$entry" "$game/fletch" <<'PY' || fail "see above"
import sys
lines = dict(l.rstrip("\n").split("=", 1) for l in open(sys.argv[1]) if "=" in l)
value = lines["Exec"]
# String escapes first (\\ is one backslash), then the quoting of one argument, then %% is %.
s, i = "", 0
while i < len(value):
    if value[i] == "\\" and i + 1 < len(value):
        s += {"s": " ", "n": "\n", "t": "\t", "r": "\r", "\\": "\\"}.get(value[i + 1], "\\" + value[i + 1]); i += 2
    else:
        s += value[i]; i += 1
assert s.startswith('"') and s.endswith('"'), f"Exec is not one quoted argument: {value}"
arg, i = "", 1
while i < len(s) - 1:
    if s[i] == "\\" and s[i + 1] in '"`$\\':
        arg += s[i + 1]; i += 2
    else:
        arg += s[i]; i += 1
arg = arg.replace("%%", "%")
assert arg == sys.argv[2], f"Exec starts {arg!r}, not {sys.argv[2]!r}"
print(f"ok: the menu entry starts {arg}")
PY
"${bare[@]}" PATH=/usr/bin:/bin XDG_DATA_HOME="$xdg" "$game/install.sh" >/dev/null || fail "installing again over its own files failed"
"${bare[@]}" PATH=/usr/bin:/bin XDG_DATA_HOME="$xdg" "$game/install.sh" --uninstall >/dev/null || fail "install.sh --uninstall failed"
[[ ! -e "$entry" ]] || fail "--uninstall left the menu entry"
for size in 64 128 256; do
    [[ ! -e "$xdg/icons/hicolor/${size}x$size/apps/fletch.png" ]] || fail "--uninstall left the $size px icon"
done
# Another program's file of the same name is neither replaced nor removed.
mkdir -p "$xdg/applications"
printf '[Desktop Entry]\nType=Application\nName=Someone else\nExec=true\n' >"$entry"
cp "$entry" "$work/theirs.desktop"
if "${bare[@]}" PATH=/usr/bin:/bin XDG_DATA_HOME="$xdg" "$game/install.sh" >/dev/null 2>"$work/refused.log"; then
    fail "install.sh replaced a menu entry that is not Fletch's"
fi
grep -q "not Fletch's" "$work/refused.log" || fail "install.sh did not say why it refused"
[[ ! -e "$xdg/icons/hicolor/64x64/apps/fletch.png" ]] || fail "a refused install still wrote icons"
"${bare[@]}" PATH=/usr/bin:/bin XDG_DATA_HOME="$xdg" "$game/install.sh" --uninstall >/dev/null 2>&1 || fail "--uninstall failed"
cmp -s "$entry" "$work/theirs.desktop" || fail "install.sh touched a menu entry that is not Fletch's"
echo "ok: installed, installed again, uninstalled; another program's entry left alone"

if [[ -z "${DISPLAY:-}" ]] || ! xdotool getdisplaygeometry >/dev/null 2>&1; then
    echo "== release: window skipped (no DISPLAY)"
    exit 0
fi
echo "== release: three seconds in a window (DISPLAY $DISPLAY)"
shot="$work/shot.png"
"${bare[@]}" DISPLAY="$DISPLAY" "$game/fletch" --seconds 3 --screenshot "$shot" --data "$work/window-data" \
    >"$work/window.log" 2>&1 || { cat "$work/window.log" >&2; fail "the window run failed"; }
[[ -s "$shot" ]] || fail "no screenshot"
spread="$(convert "$shot" -format '%[fx:standard_deviation]' info:)"
size="$(convert "$shot" -format '%wx%h' info:)"
[[ "$size" == 540x960 ]] || fail "the screenshot is $size, not 540x960"
python3 -c "import sys; sys.exit(0 if float('$spread') > 0.02 else 1)" || fail "the screenshot is blank (standard deviation $spread)"
grep -E '^\[error\]' "$work/window.log" && fail "errors logged in the window"
echo "ok: a $size window, screenshot standard deviation $spread"
cd "$root"
