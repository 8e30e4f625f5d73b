# Sourced by the window scripts (after they define fail): wait_for_window PID sets $window to the game's X window
# once it shows, failing if the game exits first or after 20 s.
wait_for_window() {
    window=""
    for _ in $(seq 1 200); do
        window="$(xdotool search --pid "$1" 2>/dev/null | head -1 || true)"
        [[ -n "$window" ]] && return 0
        kill -0 "$1" 2>/dev/null || fail "the game exited before its window showed"
        sleep 0.1
    done
    fail "no window after 20 s"
}
