#!/usr/bin/env bash
# Reliability runs that need a process of their own: the game killed while it saves and while it records, ./run.sh
# started from another folder, and the window resized, unfocused and closed mid-volley and taking screenshots.
# Runs the built program (dotnet build first); .ci/run calls it.
# The window part needs DISPLAY (an X server with xdotool); without one it is skipped.
# KILLS sets how many times the game is killed while it saves (default 100), RECORD_KILLS while it records (20).
set -euo pipefail

cd "$(dirname "$0")/.."
source tests/window-lib.sh
fletch=(dotnet src/Fletch/bin/Debug/net10.0/fletch.dll)
[[ -f src/Fletch/bin/Debug/net10.0/fletch.dll ]] || { echo "build first: dotnet build Fletch.slnx" >&2; exit 1; }
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

echo "== crash safety: SIGKILL while the game saves, ${KILLS:-100} times"
python3 - "$work" "${KILLS:-100}" "${fletch[@]}" <<'PY'
import json, os, random, signal, subprocess, sys, threading, time

work, kills, fletch = sys.argv[1], int(sys.argv[2]), sys.argv[3:]
data = os.path.join(work, "crash")
settings = os.path.join(data, "settings.json")
# Q every three frames: the level number rises and is saved at the end of each of those frames.
script = os.path.join(work, "q.txt")
with open(script, "w") as f:
    f.writelines(f"{0.05 * i:.2f} key Q\n" for i in range(1, 1201))

def load(path):
    """The stored settings, or an exception saying why they would not load."""
    with open(path, "rb") as f:
        values = json.loads(f.read().decode("utf-8"))
    if not isinstance(values, dict) or not all(isinstance(v, int) and -2**31 <= v < 2**31 for v in values.values()):
        raise ValueError(f"not an object of 32-bit integers: {values!r}")
    return values

rng = random.Random(16)
seen = 0  # the highest level number read back from a complete file
for round in range(kills):
    game = subprocess.Popen([*fletch, "--headless", "--seconds", "60", "--script", script, "--data", data],
                            stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True)
    errors = []
    reader = threading.Thread(target=lambda: errors.extend(l for l in game.stderr if l.startswith("[error]")))
    reader.start()
    # Wait for the first save of this run, then kill at a random moment among the saves that follow.
    deadline = time.monotonic() + 30
    start_level = seen
    while time.monotonic() < deadline:
        try:
            if load(settings).get("LevelNumber", 0) > start_level: break
        except (OSError, ValueError):
            pass
        time.sleep(0.005)
    else:
        sys.exit(f"round {round}: the game saved nothing in 30 s")
    end = time.monotonic() + rng.uniform(0.0, 0.5)
    while time.monotonic() < end:
        try:
            seen = max(seen, load(settings).get("LevelNumber", 0))
        except (OSError, ValueError):
            pass  # mid-rename or not yet there: only complete reads count
    game.send_signal(signal.SIGKILL)
    game.wait()
    reader.join()
    if errors:
        sys.exit(f"round {round}: the game logged {errors}")
    try:
        after = load(settings)
    except Exception as e:
        sys.exit(f"round {round}: after the kill the settings file does not load: {e}")
    if after.get("LevelNumber", 0) < seen:
        sys.exit(f"round {round}: level {seen} was saved before the kill, the file holds {after.get('LevelNumber')}")
    aside = [n for n in os.listdir(data) if ".corrupt-" in n]
    if aside:
        sys.exit(f"round {round}: a settings file was set aside: {aside}")
print(f"ok: {kills} kills, every value read back before a kill kept (level {seen})")
PY

echo "== a recording survives SIGKILL: ${RECORD_KILLS:-20} bot runs killed while recording, each replayed"
python3 - "$work" "${RECORD_KILLS:-20}" "${fletch[@]}" <<'PY'
import os, random, signal, subprocess, sys, time

work, kills, fletch = sys.argv[1], int(sys.argv[2]), sys.argv[3:]
rng = random.Random(21)
events = 0
for round in range(kills):
    record = os.path.join(work, f"record-{round}.txt")
    game = subprocess.Popen([*fletch, "--headless", "--autoplay", "--seconds", "3600", "--record", record,
                             "--data", os.path.join(work, f"record-data-{round}")],
                            stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    # Kill at a random moment once the recording has begun: in the header's wake, or deep into play.
    deadline = time.monotonic() + 30
    while not (os.path.exists(record) and os.path.getsize(record) > 0):
        if time.monotonic() > deadline or game.poll() is not None:
            sys.exit(f"round {round}: the recording never began")
        time.sleep(0.01)
    time.sleep(rng.uniform(0.0, 3.0))
    game.send_signal(signal.SIGKILL)
    game.wait()
    data = open(record, "rb").read()
    if not data.endswith(b"\n"):
        sys.exit(f"round {round}: the killed recording ends mid-line: {data[-60:]!r}")
    events += sum(1 for line in data.split(b"\n") if line and not line.startswith(b"#"))
    replay = subprocess.run([*fletch, "--headless", "--script", record, "--seconds", "60",
                             "--data", os.path.join(work, f"replay-data-{round}")],
                            stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True, timeout=300)
    errors = [l for l in replay.stderr.splitlines() if l.startswith("[error]")]
    if replay.returncode != 0 or errors:
        sys.exit(f"round {round}: the replay of {len(data)} bytes exited {replay.returncode}: {errors or replay.stderr[-500:]}")
    if "is a recording that was cut short" not in replay.stderr:
        sys.exit(f"round {round}: the replay did not say the recording was cut short")
print(f"ok: {kills} recordings killed mid-run, every one replays ({events} input lines in all)")
PY

echo "== ./run.sh from another folder: relative paths are where the command is typed"
repo="$PWD"
caller="$work/caller"
mkdir -p "$caller/levels"
cp src/Fletch.Game/levels/Level1.json "$caller/levels/"
checked="$(cd "$caller" && "$repo/run.sh" --check-levels levels 2>&1)" || { echo "$checked" >&2; exit 1; }
[[ "$checked" == *"1 layouts ok"* ]] || { echo "run.sh --check-levels levels from $caller: $checked" >&2; exit 1; }
(cd "$caller" && "$repo/run.sh" --headless --seconds 0.5 --levels levels --data data --report report.json 2>/dev/null)
[[ -f "$caller/report.json" && -f "$caller/data/settings.json" ]] || { echo "run.sh wrote its files elsewhere than $caller" >&2; exit 1; }
echo "ok: --check-levels, --levels, --data and --report resolved in the caller's folder"

if [[ -z "${DISPLAY:-}" ]] || ! xdotool getdisplaygeometry >/dev/null 2>&1; then
    echo "== window: skipped (no DISPLAY)"
    exit 0
fi
echo "== window: resized to 100x100, 3000x800 and back, unfocused, closed mid-volley (DISPLAY $DISPLAY)"
data="$work/window"
log="$work/window.log"
"${fletch[@]}" --autoplay --data "$data" >"$log" 2>&1 &
game=$!
other=""
fail() {
    echo "window: $*" >&2
    cat "$log" >&2
    kill "$game" 2>/dev/null || true
    [[ -n "$other" ]] && kill "$other" 2>/dev/null || true
    exit 1
}
wait_for_window "$game"
sleep 2
# Two skipped levels: progress that must be on disk after the close.
xdotool windowfocus --sync "$window"
xdotool key --window "$window" q
sleep 0.5
xdotool key --window "$window" q
for size in "100 100" "3000 800" "540 960"; do
    xdotool windowsize --sync "$window" $size 2>/dev/null || xdotool windowsize "$window" $size
    sleep 1
    kill -0 "$game" 2>/dev/null || fail "the game died at size $size"
done
# Focus goes to another window for a second, then comes back.
display -size 64x64 xc:gray &
other=$!
for _ in $(seq 1 50); do
    w="$(xdotool search --pid "$other" 2>/dev/null | head -1 || true)"
    [[ -n "$w" ]] && break
    sleep 0.1
done
[[ -n "$w" ]] && xdotool windowfocus --sync "$w"
sleep 1
kill "$other"; wait "$other" 2>/dev/null || true
other=""
kill -0 "$game" 2>/dev/null || fail "the game died while unfocused"
xdotool windowfocus --sync "$window"
# Close the window as its close button does (the window manager's WM_DELETE_WINDOW request) as soon as an arrow of a
# fresh volley hits: the rest of the volley is still in the air.
hit="射线检测到爆头"
hits="$(grep -c "$hit" "$log" || true)"
for _ in $(seq 1 1200); do
    (( $(grep -c "$hit" "$log" || true) > hits )) && break
    kill -0 "$game" 2>/dev/null || fail "the game died while playing"
    sleep 0.05
done
(( $(grep -c "$hit" "$log" || true) > hits )) || fail "the bot hit nothing in 60 s"
python3 - "$window" <<'PY' || fail "could not send the close request"
import ctypes, sys
x = ctypes.CDLL("libX11.so.6")
x.XOpenDisplay.restype = ctypes.c_void_p
x.XOpenDisplay.argtypes = [ctypes.c_char_p]
x.XInternAtom.restype = ctypes.c_ulong
x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
x.XSendEvent.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_long, ctypes.c_void_p]
x.XFlush.argtypes = x.XCloseDisplay.argtypes = [ctypes.c_void_p]

class ClientMessage(ctypes.Structure):
    _fields_ = [("type", ctypes.c_int), ("serial", ctypes.c_ulong), ("send_event", ctypes.c_int),
                ("display", ctypes.c_void_p), ("window", ctypes.c_ulong), ("message_type", ctypes.c_ulong),
                ("format", ctypes.c_int), ("data", ctypes.c_long * 5), ("pad", ctypes.c_long * 16)]

display = x.XOpenDisplay(None)
if not display: sys.exit("no display")
window = int(sys.argv[1])
event = ClientMessage(type=33, window=window, format=32,  # 33: ClientMessage
                      message_type=x.XInternAtom(display, b"WM_PROTOCOLS", 0))
event.data[0] = x.XInternAtom(display, b"WM_DELETE_WINDOW", 0)
x.XSendEvent(display, window, 0, 0, ctypes.byref(event))
x.XFlush(display)
x.XCloseDisplay(display)
PY
for _ in $(seq 1 200); do
    kill -0 "$game" 2>/dev/null || break
    sleep 0.1
done
kill -0 "$game" 2>/dev/null && fail "still running 20 s after the close request"
wait "$game" && code=0 || code=$?
(( code == 0 )) || fail "exit code $code"
grep -E '^\[error\]|unhandled' "$log" && fail "errors logged"
python3 - "$data/settings.json" <<'PY'
import json, sys
level = json.load(open(sys.argv[1])).get("LevelNumber")
assert level == 3, f"expected level 3 saved after two Q presses, found {level}"
print("ok: window survived, level 3 saved")
PY

echo "== window: --fps 1 says once that a frame counts at most 0.1 s of play"
log="$work/fps.log"
"${fletch[@]}" --fps 1 --seconds 0.3 --data "$work/fps-data" >"$log" 2>&1 || fail "--fps 1 exited $?"
(( $(grep -c '^\[info\] at 1 fps a frame lasts 1 s but counts at most 0.1 s of play' "$log") == 1 )) || fail "--fps 1 did not say so once"
echo "ok: said once"

echo "== window: 30 quick F12 presses give 30 screenshots in the pictures folder; a full disk gives errors, no part files"
home="$work/home"
mkdir -p "$home/Pictures"
shots() {  # shots LOG PRESSES: presses F12 in a fresh window whose home is $home, then closes it
    HOME="$home" XDG_CONFIG_HOME= "${fletch[@]}" --seconds 60 --data "$work/shots-data" >"$1" 2>&1 &
    game=$!
    wait_for_window "$game"
    sleep 2
    for _ in $(seq 1 "$2"); do xdotool key --window "$window" F12; done
    sleep 4
    kill "$game"; wait "$game" 2>/dev/null || true
}
log="$work/shots.log"
shots "$log" 30
made="$(ls "$home/Pictures/Fletch" | grep -c '^fletch-.*\.png$' || true)"
(( made == 30 )) || fail "30 F12 presses made $made screenshots"
(( $(grep -c "screenshot saved to $home/Pictures/Fletch/fletch-" "$log") == 30 )) || fail "the log does not name 30 screenshots"
echo "ok: 30 presses, 30 files, each named in the log"
rm -rf "$home/Pictures/Fletch"
if mount -t tmpfs -o size=200k tmpfs "$home/Pictures" 2>/dev/null; then
    log="$work/full.log"
    shots "$log" 4
    full_code=0
    HOME="$home" "${fletch[@]}" --seconds 1 --screenshot "$home/Pictures/last.png" --data "$work/shots-data" \
        >"$work/full-exit.log" 2>&1 || full_code=$?
    leftover="$(find "$home/Pictures" -name '*.tmp')"
    whole="$(find "$home/Pictures" -name '*.png' -exec sh -c 'convert "$1" info: >/dev/null 2>&1 || echo "$1"' _ {} \;)"
    umount "$home/Pictures"
    grep -q "screenshot cannot be saved in" "$log" || fail "F12 into a full disk said nothing"
    [[ -z "$leftover$whole" ]] || fail "part files left on the full disk: $leftover $whole"
    (( full_code == 1 )) || fail "--screenshot onto a full disk exited $full_code"
    grep -q '^\[error\] screenshot .* cannot be written' "$work/full-exit.log" || fail "--screenshot onto a full disk said nothing"
    echo "ok: a full disk: every failed screenshot an error line, no part file, --screenshot exits 1"
else
    echo "full disk: skipped (no tmpfs mount here)"
fi
