#!/usr/bin/env bash
# The player off the happy path, in a real window (a private Xvfb when there is no screen), as whole
# processes:
#   outage  the resource host (a separate resource_server process, bundles paced at 4 MiB/s) is
#           killed mid-download and brought back 5 s later on the same port: the download must
#           complete and the game start, with no prompt;
#   dead    the host is killed for good mid-download: the failure prompt must come (a screenshot of
#           it is kept);
#   close   the window is closed (WM_DELETE_WINDOW, as a window manager sends it) mid-download from
#           the embedded host, RUNS times: the time until the process is gone, then an immediate
#           reopen that must resume and reach the game.
#   bench/Launcher.Bench/off-path.sh [RUNS] [OUT]   (default 10 runs; figures and pictures into OUT, default a temp folder)
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-10}
for p in app/launcher_dev tools/resource_server; do dotnet build "$p" -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null; done
work=$(mktemp -d "${TMPDIR:-/tmp}/launcher-off-path.XXXXXX")
out=${2:-$work/out}
mkdir -p "$out"
xvfb="" server="" launcher=""
cleanup() {
    for p in $launcher $server $xvfb; do kill "$p" 2>/dev/null || true; done
    rm -rf "$work"
}
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
    source scripts/lib/xvfb.sh
    start_xvfb 1280x1400x24 "$work" || { echo "Xvfb did not start within 20 seconds" >&2; exit 1; }
fi
bin=app/launcher_dev/bin/Release/net10.0
app=(dotnet "$bin/qx-launcher-dev.dll" --window 720x1280)
root="$bin/sample-publish"
source scripts/lib/bench-downloads.sh
port=$(free_port)
remote=(--main-host "http://127.0.0.1:$port" --trusted-key "$bin/trusted-keys/sample-publisher.pub.pem")

start_server() {
    serve_sample "$root" "$port" --throttle 4194304 --fault-files '*.bundle'
    server=$served_pid
}
# wait_part DATA BYTES: until a part file of the cache holds BYTES (bounded: 60 s).
wait_part() {
    local bundles="$1/packages/DefaultPackage/bundles"
    for _ in $(seq 1 3000); do
        local size
        size=$(find "$bundles" -name '*.part' -printf '%s\n' 2>/dev/null | sort -n | tail -1 || true)
        [ -n "$size" ] && [ "$size" -ge "$2" ] && return
        sleep 0.02
    done
    echo "no part of $2 bytes within 60 s" >&2; exit 1
}
close_window() {
    local wid
    wid=$(xdotool search --sync --onlyvisible --pid "$1" | head -1)
    python3 - "$wid" <<'PY'
import ctypes, sys
x = ctypes.cdll.LoadLibrary("libX11.so.6")
x.XOpenDisplay.restype = ctypes.c_void_p
x.XInternAtom.restype = ctypes.c_ulong
x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
class ClientMessage(ctypes.Structure):
    _fields_ = [("type", ctypes.c_int), ("serial", ctypes.c_ulong), ("send_event", ctypes.c_int), ("display", ctypes.c_void_p),
                ("window", ctypes.c_ulong), ("message_type", ctypes.c_ulong), ("format", ctypes.c_int), ("data", ctypes.c_long * 5)]
class Event(ctypes.Union):
    _fields_ = [("xclient", ClientMessage), ("pad", ctypes.c_long * 24)]
x.XSendEvent.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_long, ctypes.POINTER(Event)]
x.XFlush.argtypes = [ctypes.c_void_p]
d = x.XOpenDisplay(None)
e = Event()
e.xclient.type, e.xclient.window, e.xclient.format = 33, int(sys.argv[1]), 32
e.xclient.message_type = x.XInternAtom(d, b"WM_PROTOCOLS", 0)
e.xclient.data[0] = x.XInternAtom(d, b"WM_DELETE_WINDOW", 0)
x.XSendEvent(d, int(sys.argv[1]), 0, 0, ctypes.byref(e))
x.XFlush(d)
PY
}
now() { date +%s.%N; }

echo "== outage: host killed for 5 s mid-download"
start_server
data="$work/outage"
"${app[@]}" "${remote[@]}" --data-dir "$data" --exit-in-game > "$out/outage.log" 2>&1 & launcher=$!
wait_part "$data" $((4 << 20))
kill -9 "$server"; wait "$server" 2>/dev/null || true
sleep 5
start_server
# Bounded: a launcher that gave up shows its prompt and waits for the player, so it is closed here.
for _ in $(seq 1 1200); do
    kill -0 "$launcher" 2>/dev/null || break
    grep -q "failed after" "$out/outage.log" && { sleep 1; kill "$launcher"; break; }
    sleep 0.1
done
rc=0; wait "$launcher" || rc=$?; launcher=""
if [ "$rc" = 0 ] && grep -q "battle of edition 2 begins" "$out/outage.log" && ! grep -q "failed after" "$out/outage.log"; then
    echo "outage: completed without a prompt ($(grep -c 'could not connect' "$out/outage.log") refused attempts logged)"
else
    echo "outage: FAILED (exit $rc)"; tail -5 "$out/outage.log"
fi

echo "== dead: host killed for good mid-download"
data="$work/dead"
"${app[@]}" "${remote[@]}" --data-dir "$data" --screenshot "$out/dead-prompt.png" --screenshot-at end > "$out/dead.log" 2>&1 & launcher=$!
wait_part "$data" $((4 << 20))
kill -9 "$server"; wait "$server" 2>/dev/null || true; server=""
t0=$(now)
for _ in $(seq 1 300); do grep -q "failed after 4 attempts" "$out/dead.log" && break; sleep 0.1; done
t1=$(now)
sleep 1
# The window's last frame (--screenshot-at end) is the prompt; SIGTERM ends the run as the close button does.
kill "$launcher"; wait "$launcher" 2>/dev/null || true; launcher=""
if grep -q "failed after 4 attempts" "$out/dead.log"; then
    printf 'dead: the failure prompt after %.1f s (picture %s)\n' "$(echo "$t1 - $t0" | bc)" "$out/dead-prompt.png"
else
    echo "dead: FAILED, no failure within 30 s"; tail -5 "$out/dead.log"
fi

echo "== close: the window closed mid-download, then reopened at once ($runs runs)"
: > "$out/close-seconds.txt"
reached=0
for i in $(seq 1 "$runs"); do
    data="$work/close-$i"
    "${app[@]}" --data-dir "$data" > "$out/close-$i.log" 2>&1 & launcher=$!
    wait_part "$data" $((2 << 20))
    t0=$(now)
    close_window "$launcher"
    while kill -0 "$launcher" 2>/dev/null; do
        # The shell's wait reaps it; kill -0 sees a zombie until then.
        if ! ps -o stat= -p "$launcher" | grep -qv Z; then break; fi
        sleep 0.005
    done
    t1=$(now)
    wait "$launcher" 2>/dev/null || true; launcher=""
    echo "$t1 - $t0" | bc >> "$out/close-seconds.txt"
    if "${app[@]}" --data-dir "$data" --exit-in-game > "$out/reopen-$i.log" 2>&1 \
        && grep -q "battle of edition 2 begins" "$out/reopen-$i.log" && grep -q "dowload begin" "$out/reopen-$i.log"; then
        reached=$((reached + 1))
    else
        echo "reopen $i did not reach the game:"; tail -3 "$out/reopen-$i.log"
    fi
done
python3 - "$out/close-seconds.txt" "$reached" "$runs" <<'PY'
import sys, statistics
s = [float(x) for x in open(sys.argv[1]) if x.strip()]
print(f"close: process gone after median {statistics.median(s):.3f} s (range {min(s):.3f} to {max(s):.3f} s, {len(s)} runs); "
      f"reopen resumed and reached the game in {sys.argv[2]} of {sys.argv[3]}")
PY
