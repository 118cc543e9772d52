#!/usr/bin/env bash
# Bytes the main thread allocates in a steady frame, by the engine's own frame statistics, in a real
# 720x1280 window under a private Xvfb, by the developer's launcher and its embedded sample host: one first launch (the paced download of the embedded default),
# the battle, and its end screen held for more than the statistics' window of 600 frames. Fails when
#   - the download's median frame allocated anything (its frames change the bar, not the texts,
#     except the once-a-second progress line), or
#   - any of the last 600 frames (the still end screen) allocated anything.
#   bench/Launcher.Bench/steady-alloc.sh
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build app/launcher_dev -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
work=$(mktemp -d "${TMPDIR:-/tmp}/steady-alloc.XXXXXX")
xvfb=""
trap '[ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null; rm -rf "$work"' EXIT
exec 3< <(Xvfb -displayfd 1 -screen 0 1280x1400x24 -nolisten tcp 2>/dev/null & echo $! > "$work/xvfb.pid"; wait)
read -r -t 20 number <&3 || { echo "Xvfb did not start" >&2; exit 1; }
xvfb=$(cat "$work/xvfb.pid")
DISPLAY=":$number" dotnet app/launcher_dev/bin/Release/net10.0/qx-launcher-dev.dll --window 720x1280 --data-dir "$work/data" \
    --exit-after 40 > "$work/run.log" 2>&1
download=$(grep -o "frame time during the download: .*" "$work/run.log" || true)
final=$(grep -o "frame time: .*" "$work/run.log" | tail -1 || true)
[ -n "$download" ] && [ -n "$final" ] || { echo "the run logged no frame statistics:" >&2; tail -5 "$work/run.log" >&2; exit 1; }
echo "download: $download"
echo "end:      $final"
median=$(sed -n 's/.*allocated bytes per frame median \([0-9]*\).*/\1/p' <<<"$download")
max=$(sed -n 's/.*allocated bytes per frame last [0-9]* mean [0-9]* max \([0-9]*\).*/\1/p' <<<"$final")
fail=0
[ "$median" = 0 ] || { echo "FAIL: the download's median frame allocated $median bytes" >&2; fail=1; }
[ "$max" = 0 ] || { echo "FAIL: a frame of the still end screen allocated up to $max bytes" >&2; fail=1; }
[ "$fail" = 0 ] && echo "steady frames allocate nothing"
exit "$fail"
