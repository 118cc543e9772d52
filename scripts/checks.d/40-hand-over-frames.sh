#!/usr/bin/env bash
# The hand-over, filmed frame by frame in a real window on a second launch (the cache up to date,
# so the game's first scene follows the page at once): the loading page covers the screen alone
# until the game sends it away, then is gone in one frame; no frame shows both.
set -uo pipefail
cd "$(dirname "$0")/../.."
name=hand-over-frames
fail() { echo "check $name: FAILED $*"; exit 1; }
# The first exception a launch logged, if any: a launch that died says why.
why() { grep -m1 -E "Unhandled|Exception:" "$1" || tail -1 "$1"; }
command -v Xvfb >/dev/null || fail "Xvfb is needed (scripts/setup.d/30-display.sh)"
source scripts/lib/window-check.sh
launcher=(dotnet app/launcher_dev/bin/Release/net10.0/qx-launcher-dev.dll --window 720x1280 --data-dir "$work/data")

# The first launch brings the cache up to date from the embedded host.
timeout 120 "${launcher[@]}" --exit-in-game >"$work/first.log" 2>&1 || fail "the first launch failed: $(why "$work/first.log")"
# The second is filmed until twenty frames after the battle began: counted in frames, not seconds.
"${launcher[@]}" --frames "$work/frames" --exit-after 120 >"$work/second.log" 2>&1 &
pid=$!
begun=""
for _ in $(seq 1 1200); do
    kill -0 "$pid" 2>/dev/null || break
    if [ -z "$begun" ] && grep -q "battle of edition .* begins" "$work/second.log"; then begun=$(ls "$work/frames" | wc -l); fi
    [ -n "$begun" ] && [ "$(ls "$work/frames" | wc -l)" -ge $((begun + 20)) ] && break
    sleep 0.1
done
kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null; pid=""
[ -n "$begun" ] || fail "the second launch did not reach the battle: $(why "$work/second.log")"
node scripts/lib/hand-over-frames.js "$work/frames" >"$work/verdict" || fail "$(tail -1 "$work/verdict")"
echo "check $name: ok ($(tail -1 "$work/verdict"))"
