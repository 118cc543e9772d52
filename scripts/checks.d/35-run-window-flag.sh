#!/usr/bin/env bash
# A flag the player gives scripts/run wins over the script's own default: --window 1920x1080 opens
# a 1920x1080 screen (pictured headless, on fresh data), and without it the 720x1280 default holds.
set -uo pipefail
cd "$(dirname "$0")/../.."
name=run-window-flag
fail() { echo "check $name: FAILED $*"; exit 1; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
size() { node -e 'const b=require("fs").readFileSync(process.argv[1]); console.log(b.readUInt32BE(16)+"x"+b.readUInt32BE(20))' "$1"; }
for case in "1920x1080:--window 1920x1080" "1024x768:--window=1024x768" "720x1280:"; do
    want=${case%%:*}
    read -ra flags <<<"${case#*:}"
    XDG_DATA_HOME="$work/data-$want" scripts/run --headless "${flags[@]}" --screenshot "$work/$want.png" --screenshot-at 0.2 --exit-after 0.5 \
        >"$work/$want.log" 2>&1 || fail "scripts/run ${flags[*]} failed: $(tail -3 "$work/$want.log")"
    got=$(size "$work/$want.png") || fail "no picture for ${flags[*]:-no flag}"
    [ "$got" = "$want" ] || fail "scripts/run ${flags[*]:-without --window} pictured $got, not $want"
done
echo "check $name: ok"
