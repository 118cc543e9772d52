# A private Xvfb for one script, sourced: start_xvfb SCREEN DIR starts it on a display it picks
# itself (-displayfd), so two runs at once never race for a number, writing that number into DIR;
# sets xvfb to its pid (the caller's cleanup stops it) and exports DISPLAY. Returns 1 if no
# display came within 20 seconds.
start_xvfb() {
    local screen=$1 number="$2/xvfb-display"
    Xvfb -displayfd 3 -screen 0 "$screen" -nolisten tcp 3>"$number" >/dev/null 2>&1 &
    xvfb=$!
    for _ in $(seq 1 200); do [ -s "$number" ] && break; sleep 0.1; done
    [ -s "$number" ] || return 1
    export DISPLAY=":$(head -1 "$number")"
}
