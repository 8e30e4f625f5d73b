#!/usr/bin/env bash
# The level editor in its window, by mouse and keys alone: from an empty ground (Ctrl+N) it places two runners, an
# elite and a wall with the pointer and the number keys, drags the elite, undoes and redoes the drag, saves
# (Ctrl+S) and quits (Ctrl+Q). The saved Level1.json must pass --check-levels and the bot must win it with
# --levels, and the session's --record, played back headless, must save the same file. Runs the built program (dotnet build first); .ci/run calls it. Needs DISPLAY (an X server with
# xdotool); without one it is skipped.
set -euo pipefail

cd "$(dirname "$0")/.."
source tests/window-lib.sh
dll=src/Fletch/bin/Debug/net10.0/fletch.dll
[[ -f "$dll" ]] || { echo "build first: dotnet build Fletch.slnx" >&2; exit 1; }
if [[ -z "${DISPLAY:-}" ]] || ! xdotool getdisplaygeometry >/dev/null 2>&1; then
    echo "== window editor: skipped (no DISPLAY)"
    exit 0
fi
echo "== window editor: a level built from an empty ground with xdotool, saved, checked and won by the bot (DISPLAY $DISPLAY)"
work="$(mktemp -d)"
game=""
trap '[[ -n "$game" ]] && kill "$game" 2>/dev/null; rm -rf "$work"' EXIT
mkdir "$work/levels"
log="$work/log.txt"
dotnet "$dll" --size 540x960 --edit 1 --levels "$work/levels" --data "$work/data" --report "$work/report.json" \
    --screenshot "$work/editor.png" --record "$work/rec.txt" >"$log" 2>&1 &
game=$!
fail() {
    echo "window editor: $*" >&2
    cat "$log" >&2
    exit 1
}
wait_for_window "$game"
sleep 2
xdotool windowfocus --sync "$window" 2>/dev/null || true
eval "$(xdotool getwindowgeometry --shell "$window")"

# Screen point of ground point (x, z) in the view from above, as EditorSession.TopView places it for the built-in
# layout 1 that --edit 1 opens (a ground 24 long): straight down from a height of 1.45 lengths over the ground's
# middle, moved 6% of that height towards the hand; a 50-degree view, +z up the screen.
at() {
    python3 -c "
import math, sys
x, z = float(sys.argv[1]), float(sys.argv[2])
w, h, X, Y = $WIDTH, $HEIGHT, $X, $Y
length = 24.0
height = length * 1.45
look = -2 + length / 2 - height * 0.06
per = height * math.tan(math.radians(25)) / (h / 2)
print(round(X + w / 2 + x / per), round(Y + h / 2 - (z - look) / per))" "$1" "$2"
}
chord() {  # chord KEY: KEY with Control held, as a person types it
    xdotool keydown ctrl
    sleep 0.1
    xdotool key "$1"
    sleep 0.1
    xdotool keyup ctrl
    sleep 0.3
}

chord n
# Two runners and an elite in front of the stand, a wall along the left side.
for placed in "-1 4.5 3" "0.25 5 3" "1.25 4.5 4" "-3.25 6 1"; do
    read -r x z key <<<"$placed"
    read -r px py < <(at "$x" "$z")
    xdotool mousemove "$px" "$py"
    sleep 0.2
    xdotool key "$key"
    sleep 0.3
done
# Drag the elite half a unit nearer the hand, then undo and redo the drag.
read -r px py < <(at 1.25 4.5)
read -r tx ty < <(at 1.25 4)
xdotool mousemove "$px" "$py" mousedown 1
for i in 1 2 3 4 5; do
    sleep 0.05
    xdotool mousemove "$px" $((py + (ty - py) * i / 5))
done
sleep 0.1
xdotool mouseup 1
sleep 0.3
chord z
chord y
chord s
sleep 0.5
[[ -f "$work/levels/Level1.json" ]] || fail "Ctrl+S saved no Level1.json"
chord q
for _ in $(seq 1 200); do
    kill -0 "$game" 2>/dev/null || break
    sleep 0.1
done
kill -0 "$game" 2>/dev/null && fail "still running 20 s after Ctrl+Q"
wait "$game" && code=0 || code=$?
game=""
(( code == 0 )) || fail "exit code $code"
grep -E '^\[error\]|unhandled' "$log" && fail "errors logged"
[[ -s "$work/editor.png" ]] || fail "no screenshot"

python3 - "$work/report.json" "$work/levels/Level1.json" <<'PY' || fail "see above"
import json, sys
editor = json.load(open(sys.argv[1]))["editor"]
level = json.load(open(sys.argv[2]))
problems = []
if editor["problems"]:
    problems.append(f"the editor lists problems: {editor['problems']}")
kinds = [e["type"] for e in level["enemies"]]
if kinds != ["Normal", "Normal", "Elite"]:
    problems.append(f"enemies saved: {kinds}, expected two runners and an elite")
if len(level["walls"]) != 1:
    problems.append(f"{len(level['walls'])} walls saved, expected 1")
if level["enemies"][2]["position"] != [1.25, 0, 4]:
    problems.append(f"the elite stands at {level['enemies'][2]['position']}, expected the drag's [1.25, 0, 4]")
for p in problems:
    print("window editor:", p, file=sys.stderr)
sys.exit(1 if problems else 0)
PY
checked="$(dotnet "$dll" --check-levels "$work/levels")" || fail "--check-levels: $checked"
[[ "$checked" == "1 layouts ok" ]] || fail "--check-levels said: $checked"
dotnet "$dll" --headless --autoplay --levels "$work/levels" --until win --seconds 300 --data "$work/bot" \
    --report "$work/bot.json" >"$work/bot.txt" 2>&1 || fail "the bot's run failed: $(cat "$work/bot.txt")"
python3 -c "
import json, sys
assert json.load(open(sys.argv[1]))['ui']['winPanel']['active'], 'the bot did not win the level'" "$work/bot.json" \
    || fail "$(tail -5 "$work/bot.txt")"
mkdir "$work/replayed"
seconds="$(tail -1 "$work/rec.txt" | awk '{print $NF}')"
seed="$(grep -o -- '--seed [0-9-]*' "$work/rec.txt" | head -1 | awk '{print $2}')"
dotnet "$dll" --headless --size 540x960 --seed "$seed" --edit 1 --levels "$work/replayed" --data "$work/replay-data" \
    --script "$work/rec.txt" --seconds "$seconds" >"$work/replay.txt" 2>&1 || fail "the replay failed: $(cat "$work/replay.txt")"
cmp -s "$work/levels/Level1.json" "$work/replayed/Level1.json" || fail "the replay saved another level: $(diff "$work/levels/Level1.json" "$work/replayed/Level1.json")"
echo "ok: built in the window, saved, checked ($checked), won by the bot, and its recording replays to the same file"
