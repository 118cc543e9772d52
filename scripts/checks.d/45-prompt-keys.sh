#!/usr/bin/env bash
# The launcher's prompts answered from the keyboard in a real window titled with the game's name:
# Enter presses the confirm button, Escape the cancel button; a prompt without a cancel button
# ignores Escape. Keys are sent
# again until they take effect (bounded), so no press can land before the prompt is drawn.
set -uo pipefail
cd "$(dirname "$0")/../.."
name=prompt-keys
fail() { echo "check $name: FAILED $*"; exit 1; }
command -v Xvfb >/dev/null && command -v xdotool >/dev/null || fail "Xvfb and xdotool are needed (scripts/setup.d/30-display.sh)"
source scripts/lib/window-check.sh
app=app/launcher_dev/bin/Release/net10.0
launcher=(dotnet "$app/qx-launcher-dev.dll" --window 720x1280 --exit-after 120)

# start NAME ARGS...: a launch on fresh data, logged to $work/NAME.log.
start() {
    local run=$1; shift
    log="$work/$run.log"
    "${launcher[@]}" --data-dir "$work/data-$run" "$@" >"$log" 2>&1 &
    pid=$!
}
# wait_for TEXT [COUNT]: until the log holds TEXT COUNT times (default 1), or fail.
wait_for() {
    for _ in $(seq 1 600); do
        [ "$(grep -c -- "$1" "$log")" -ge "${2:-1}" ] && return 0
        kill -0 "$pid" 2>/dev/null || break
        sleep 0.1
    done
    fail "no \"$1\" in the log: $(grep -m1 -E "Unhandled|Exception:" "$log" || tail -1 "$log")"
}
# press KEY UNTIL: sends KEY to the window (the pointer over it gives it the keyboard) every half
# second until the command UNTIL succeeds, at most 20 times.
press() {
    local key=$1 until=$2 wid
    wid=$(xdotool search --sync --onlyvisible --pid "$pid" | head -1)
    for _ in $(seq 1 20); do
        xdotool mousemove --window "$wid" 20 20 key "$key"
        sleep 0.5
        eval "$until" && return 0
    done
    fail "$key had no effect: $(tail -3 "$log")"
}
stop() { kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null; pid=""; }

# The download consent over a carrier network: Update and Quit.
start consent-escape --reachability carrier
wait_for "download value :"
title=$(xdotool getwindowname "$(xdotool search --sync --onlyvisible --pid "$pid" | head -1)")
[ "$title" = QX ] || fail "the window's title is \"$title\", not the game's name"
press Escape '! kill -0 "$pid" 2>/dev/null'
wait "$pid"; code=$?; pid=""
[ "$code" = 0 ] || fail "Escape on the consent prompt (Quit) ended with $code"
grep -q "dowload begin:" "$log" && fail "Escape on the consent prompt started the download"

start consent-enter --reachability carrier
wait_for "download value :"
press Return 'grep -q "dowload begin:" "$log"'
stop

# The network failure has only Retry: Escape is ignored, Enter retries.
start network --main-host http://127.0.0.1:9 --trusted-key "$app"/trusted-keys/sample-publisher.pub.pem
wait_for "RequestPackageVersionAsync.Status == AsyncOperationStatus.Failed"
wid=$(xdotool search --sync --onlyvisible --pid "$pid" | head -1)
for _ in 1 2 3; do xdotool mousemove --window "$wid" 20 20 key Escape; sleep 0.3; done
press Return '[ "$(grep -c "RequestPackageVersionAsync.Status == AsyncOperationStatus.Failed" "$log")" -ge 2 ]'
kill -0 "$pid" 2>/dev/null || fail "the launcher ended on the network failure prompt"
stop
echo "check $name: ok"
