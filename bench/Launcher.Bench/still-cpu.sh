#!/usr/bin/env bash
# CPU of a still screen, as whole processes in a 720x1280 window under a private Xvfb, paired in one
# sitting with a bare Raylib-cs loop that presents one full-window texture at 60 fps (the least a
# still screen can cost). Per round, in order:
#   battle over   the launcher in the game with an up-to-date cache, from 20 s on (the battle ends by 15 s)
#   minimised     the same process, minimised as a window manager does it (WM_STATE iconic, unmapped)
#   prompt        a fresh cache on a carrier network: the consent prompt waits over the loading page
#   bare loop     bare-window --present
# Each figure is the process's user+system CPU over an 8 s stretch, in % of one core.
#   bench/Launcher.Bench/still-cpu.sh [ROUNDS] [LAUNCHER_BIN_FOLDER]   (default 5, the built launcher)
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-5}
bin=${2:-app/launcher_dev/bin/Release/net10.0}
for p in app/launcher_dev bench/Launcher.Bench/BareWindow; do
    dotnet build "$p" -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
done
work=$(mktemp -d "${TMPDIR:-/tmp}/still-cpu.XXXXXX")
xvfb="" run=""
trap '[ -n "$run" ] && kill "$run" 2>/dev/null; [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null; rm -rf "$work"' EXIT
exec 3< <(Xvfb -displayfd 1 -screen 0 1280x1400x24 -nolisten tcp 2>/dev/null & echo $! > "$work/xvfb.pid"; wait)
read -r -t 20 number <&3 || { echo "Xvfb did not start" >&2; exit 1; }
xvfb=$(cat "$work/xvfb.pid")
export DISPLAY=":$number"
app="dotnet $bin/qx-launcher-dev.dll --window 720x1280"

# CPU seconds of a process so far (user + system, from /proc).
ticks() { awk -v hz="$(getconf CLK_TCK)" '{ print ($14 + $15) / hz }' "/proc/$1/stat"; }
# % of a core over the next $2 seconds.
cpu() { local a b; a=$(ticks "$1"); sleep "$2"; b=$(ticks "$1"); python3 -c "print(f'{($b - $a) / $2 * 100:.1f}')"; }
# SIGTERM, and SIGKILL after 10 s: a build that stops its loop while minimised never comes to end its run.
stop() {
    kill "$1" 2>/dev/null || return 0
    for _ in $(seq 1 100); do kill -0 "$1" 2>/dev/null || break; sleep 0.1; done
    kill -0 "$1" 2>/dev/null && { echo "round $r: pid $1 ignored SIGTERM for 10 s, killed" >&2; kill -9 "$1"; }
    wait "$1" 2>/dev/null || true
}
minimise() {
    local window; window=$(xdotool search --sync --pid "$1" | head -1)
    python3 - "$window" <<'PY'
import ctypes, sys
x = ctypes.CDLL("libX11.so.6")
x.XOpenDisplay.restype = ctypes.c_void_p
x.XInternAtom.restype = ctypes.c_ulong
x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
x.XChangeProperty.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_ulong, ctypes.c_ulong, ctypes.c_int, ctypes.c_int, ctypes.c_void_p, ctypes.c_int]
x.XUnmapWindow.argtypes = [ctypes.c_void_p, ctypes.c_ulong]
x.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
d = x.XOpenDisplay(None)
state = x.XInternAtom(d, b"WM_STATE", 0)
data = (ctypes.c_long * 2)(3, 0)  # IconicState, no icon window
x.XChangeProperty(d, int(sys.argv[1]), state, state, 32, 0, data, 2)
x.XUnmapWindow(d, int(sys.argv[1]))
x.XSync(d, 0)
PY
}

# Once: the journey, which leaves the cache up to date.
$app --data-dir "$work/data" --exit-in-game > "$work/first.log" 2>&1
grep -q "battle of edition" "$work/first.log" || { echo "the first run did not reach the game:" >&2; tail -5 "$work/first.log" >&2; exit 1; }

echo "round battle_over minimised prompt bare_loop" > "$work/cpu.txt"
for r in $(seq 1 "$rounds"); do
    $app --data-dir "$work/data" --exit-after 40 > "$work/game.log" 2>&1 & run=$!
    sleep 20; over=$(cpu "$run" 8)
    minimise "$run"; sleep 1; hidden=$(cpu "$run" 8)
    stop "$run"
    rm -rf "$work/fresh"
    $app --data-dir "$work/fresh" --reachability carrier --exit-after 20 > "$work/prompt.log" 2>&1 & run=$!
    sleep 6; prompt=$(cpu "$run" 8)
    stop "$run"
    dotnet bench/Launcher.Bench/BareWindow/bin/Release/net10.0/bare-window.dll "$bin/fonts" --present 14 > /dev/null & run=$!
    sleep 4; bare=$(cpu "$run" 8)
    wait "$run"; run=""
    echo "$r $over $hidden $prompt $bare" | tee -a "$work/cpu.txt"
done
python3 - "$work/cpu.txt" <<'PY'
import statistics, sys
rows = [l.split() for l in open(sys.argv[1])]
head, data = rows[0], [[float(v) for v in r] for r in rows[1:]]
bare = statistics.median(r[4] for r in data)
for i, name in enumerate(head[1:], 1):
    v = [r[i] for r in data]
    print(f"{name}: median {statistics.median(v):.1f}% of a core (range {min(v):.1f}-{max(v):.1f}), {statistics.median(v) / bare:.2f}x the bare loop")
PY
