#!/usr/bin/env bash
# Instant clicks reach the game in its window: xdotool's `click` sends the press and the release back to back, so
# both reach the X server in one batch, between two polls of the window. Ten of them in the window must give ten
# presses, a click beside the window none, and a stroke (press, moves, release) its moves between its press and its
# release. Then Escape opens the pause menu and a click on its QUIT ends the run. The presses are read from the
# run's --record file. Runs the built program (dotnet build first); .ci/run
# calls it. Needs DISPLAY (an X server with xdotool); without one it is skipped.
set -euo pipefail

cd "$(dirname "$0")/.."
source tests/window-lib.sh
dll=src/Fletch/bin/Debug/net10.0/fletch.dll
[[ -f "$dll" ]] || { echo "build first: dotnet build Fletch.slnx" >&2; exit 1; }
if [[ -z "${DISPLAY:-}" ]] || ! xdotool getdisplaygeometry >/dev/null 2>&1; then
    echo "== window clicks: skipped (no DISPLAY)"
    exit 0
fi
echo "== window clicks: 10 instant clicks, one beside the window, one stroke, the pause menu's QUIT (DISPLAY $DISPLAY)"
work="$(mktemp -d)"
game=""
trap '[[ -n "$game" ]] && kill "$game" 2>/dev/null; rm -rf "$work"' EXIT
log="$work/log.txt"
dotnet "$dll" --size 540x960 --data "$work/data" --record "$work/rec.txt" --report "$work/report.json" >"$log" 2>&1 &
game=$!
fail() {
    echo "window clicks: $*" >&2
    cat "$log" >&2
    exit 1
}
wait_for_window "$game"
sleep 2
grep -q "mouse buttons: X input raw events" "$log" || fail "the raw button listener did not start"
eval "$(xdotool getwindowgeometry --shell "$window")"
# X, Y, WIDTH, HEIGHT: the window on the screen. The first click starts the level; the others land in the middle.
for i in $(seq 0 9); do
    xdotool mousemove $((X + WIDTH / 2 + i * 7)) $((Y + HEIGHT / 2)) click 1
    sleep 0.15
done
read -r screen_width _ < <(xdotool getdisplaygeometry)
if (( X > 20 )); then
    xdotool mousemove 10 $((Y + 10)) click 1
elif (( X + WIDTH < screen_width - 20 )); then
    xdotool mousemove $((screen_width - 10)) $((Y + 10)) click 1
fi
sleep 0.3
# A stroke across the middle: a press, six moves a little apart in time, a release.
xdotool mousemove $((X + WIDTH / 5)) $((Y + HEIGHT * 2 / 5)) mousedown 1
for i in $(seq 1 6); do
    sleep 0.04
    xdotool mousemove $((X + WIDTH / 5 + i * WIDTH / 10)) $((Y + HEIGHT * 2 / 5))
done
sleep 0.04
xdotool mouseup 1
sleep 0.5
# The pause menu's QUIT lies 130 of the 1920 canvas units below the middle.
xdotool key --window "$window" Escape
sleep 0.5
kill -0 "$game" 2>/dev/null || fail "Escape ended the run instead of pausing it"
xdotool mousemove $((X + WIDTH / 2)) $((Y + HEIGHT / 2 + HEIGHT * 130 / 1920)) click 1
for _ in $(seq 1 200); do
    kill -0 "$game" 2>/dev/null || break
    sleep 0.1
done
kill -0 "$game" 2>/dev/null && fail "still running 20 s after a click on the pause menu's QUIT"
wait "$game" && code=0 || code=$?
game=""
(( code == 0 )) || fail "exit code $code"
python3 - "$work/rec.txt" "$work/report.json" <<'PY' || fail "see above"
import json, sys
lines = [l.split() for l in open(sys.argv[1]) if not l.startswith("#")]
events = [l[1] for l in lines if len(l) > 1 and l[1] in ("down", "move", "up")]
downs = events.count("down")
report = json.load(open(sys.argv[2]))
problems = []
if downs != 12:
    problems.append(f"{downs} presses recorded, expected 12 (10 clicks in the window, none beside it, one stroke, QUIT)")
# The stroke is the last press but one (QUIT's): its moves come between it and its release.
presses = [i for i, e in enumerate(events) if e == "down"]
stroke = events[presses[-2]:presses[-1]] if downs >= 2 else []
if stroke[-1:] != ["up"] or stroke.count("move") < 3:
    problems.append(f"the stroke was recorded as {stroke}, expected a press, at least 3 moves, a release")
if not report["flow"]["isGameStart"]:
    problems.append("the first click did not start the level")
if not (report["flow"]["paused"] and report["ui"]["pausePanel"]["active"]):
    problems.append("Escape did not open the pause menu")
if not any(len(l) > 2 and l[1:3] == ["key", "Escape"] for l in lines):
    problems.append("Escape is not in the recording")
if report["log"]["errors"]:
    problems.append(f"errors logged: {report['log']['last']}")
if problems:
    sys.exit("\n".join(problems))
print(f"ok: {downs - 2} of 10 instant clicks counted, none beside the window, the stroke moved {stroke.count('move')} times, QUIT quit")
PY
