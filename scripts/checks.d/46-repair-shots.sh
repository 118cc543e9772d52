#!/usr/bin/env bash
# The committed repair pictures (scripts/launcher-shots) show what they are named for: the repair
# prompt, its two buttons low on the panel, the confirm button on the reader's side (the right,
# for right-to-left readers the left), so a click that missed the button is not committed unseen.
set -uo pipefail
cd "$(dirname "$0")/../.."
name=repair-shots
fail() { echo "check $name: FAILED $*"; exit 1; }
pixel() { node scripts/lib/png-pixel.js "$1" "$2" "$3" | tr ' ' ,; }
sure=227,154,54 cancel=74,85,117
for picture in docs/launcher-shots/repair-*.png; do
    lang=$(basename "$picture" .png); lang=${lang#repair-}
    left=$(pixel "$picture" 110 800) right=$(pixel "$picture" 610 800) || fail "$picture cannot be read"
    case "$lang" in ar | he) want="$sure $cancel" ;; *) want="$cancel $sure" ;; esac
    [ "$left $right" = "$want" ] || fail "$picture shows no repair prompt (buttons' pixels $left and $right); regenerate it with scripts/launcher-shots --repair"
done
echo "check $name: ok"
