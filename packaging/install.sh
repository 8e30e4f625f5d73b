#!/bin/sh
# Puts Fletch into your desktop's application menu, for you alone (no root needed), or takes it out again:
#   ./install.sh              the menu entry and the icons, starting the fletch beside this script
#   ./install.sh --uninstall  removes them
# The entry goes to $XDG_DATA_HOME/applications and the icons to $XDG_DATA_HOME/icons/hicolor (XDG_DATA_HOME is
# ~/.local/share when unset). A file there that Fletch did not put there is never replaced or removed.
# Exit codes: 0 done, 1 a file is in the way or cannot be written, 2 a bad command line.
set -eu

usage="usage: ./install.sh [--uninstall]"
mode=install
case "${1:-}" in
    "") ;;
    --uninstall) mode=uninstall ;;
    -h|--help) echo "$usage"; exit 0 ;;
    *) echo "$usage" >&2; exit 2 ;;
esac
[ $# -le 1 ] || { echo "$usage" >&2; exit 2; }

here="$(cd "$(dirname "$0")" && pwd -P)"
data="${XDG_DATA_HOME:-}"
# XDG's base directory rules ignore a relative XDG_DATA_HOME.
case "$data" in
    /*) ;;
    *)
        [ -n "${HOME:-}" ] || { echo "install.sh: neither XDG_DATA_HOME nor HOME is set" >&2; exit 1; }
        data="$HOME/.local/share"
        ;;
esac
entry="$data/applications/fletch.desktop"
manifest="$data/fletch/installed-desktop-files.txt"
marker="X-Fletch-Installed=true"
sizes="64 128 256"

# A path the menu cannot start as one argument, or that this script cannot list, is refused rather than written half right.
for p in "$here" "$data"; do
    case "$p" in
        *"
"*|*"	"*) echo "install.sh: the folder $p has a line break or a tab in its name; use a plainer one" >&2; exit 1 ;;
    esac
done

icon_path() { printf '%s\n' "$data/icons/hicolor/${1}x${1}/apps/fletch.png"; }

listed() { [ -f "$manifest" ] && grep -qxF -- "$1" "$manifest"; }

# Ours: put there by this script (listed, or an entry with its mark) or the very file it would put there.
owned() {
    [ -L "$1" ] && return 1
    [ -f "$1" ] || return 1
    listed "$1" && return 0
    if [ "$1" = "$entry" ]; then grep -qxF "$marker" "$1"; else cmp -s "$1" "$2"; fi
}

# Each file this script manages, with the file of this folder it comes from: "TARGET<tab>SOURCE" lines.
tab="$(printf '\t')"
targets="$entry$tab$here/fletch.desktop"
for s in $sizes; do targets="$targets
$(icon_path "$s")$tab$here/icons/fletch-$s.png"; done

# Caches are brought up to date only where they exist already: a cache made here that no other program updates
# would hide the icons and entries they add later.
refresh_caches() {
    if [ -f "$data/applications/mimeinfo.cache" ] && command -v update-desktop-database >/dev/null 2>&1; then
        update-desktop-database -q "$data/applications" 2>/dev/null || true
    fi
    if [ -f "$data/icons/hicolor/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
        gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
    fi
}

if [ "$mode" = uninstall ]; then
    while IFS="$tab" read -r f source; do
        if owned "$f" "$source"; then
            rm -f -- "$f"
            echo "removed $f"
        elif [ -e "$f" ] || [ -L "$f" ]; then
            echo "install.sh: $f is not Fletch's; left alone" >&2
        fi
    done <<EOF
$targets
EOF
    rm -f -- "$manifest"
    refresh_caches
    echo "Fletch is out of the application menu. Your progress stays in $data/fletch."
    exit 0
fi

[ -x "$here/fletch" ] || { echo "install.sh: no fletch program beside this script ($here)" >&2; exit 1; }
for s in $sizes; do
    [ -f "$here/icons/fletch-$s.png" ] || { echo "install.sh: icons/fletch-$s.png is missing beside this script" >&2; exit 1; }
done

blocked=""
while IFS="$tab" read -r f source; do
    if { [ -e "$f" ] || [ -L "$f" ]; } && ! owned "$f" "$source"; then
        echo "install.sh: $f is not Fletch's; leaving it alone (move it away to install)" >&2
        blocked=yes
    fi
done <<EOF
$targets
EOF
[ -z "$blocked" ] || exit 1

# The program's path as one quoted argument of Exec: \ " ` $ escaped for the quoting, then every backslash
# doubled for the string, then % doubled for the field codes. TryExec is a plain string: backslashes doubled.
program="$here/fletch"
exec_arg="\"$(printf '%s' "$program" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')\""
try_exec="$(printf '%s' "$program" | sed -e 's/\\/\\\\/g')"

mkdir -p -- "$data/applications" "$data/fletch"
tmp="$entry.tmp.$$"
trap 'rm -f -- "$tmp"' EXIT
{
    sed -e '/^Exec=/d' -e '/^TryExec=/d' "$here/fletch.desktop"
    printf 'Exec=%s\n' "$exec_arg"
    printf 'TryExec=%s\n' "$try_exec"
    printf '%s\n' "$marker"
} >"$tmp"
mv -f -- "$tmp" "$entry"
for s in $sizes; do
    icon="$(icon_path "$s")"
    mkdir -p -- "$(dirname "$icon")"
    tmp="$icon.tmp.$$"
    cp -- "$here/icons/fletch-$s.png" "$tmp"
    mv -f -- "$tmp" "$icon"
done
printf '%s\n' "$targets" | cut -f1 >"$manifest"
refresh_caches
echo "Fletch is in your application menu: $entry (./install.sh --uninstall takes it out)."
