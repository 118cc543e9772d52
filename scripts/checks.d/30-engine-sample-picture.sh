#!/usr/bin/env bash
# The README's command for docs/engine-sample.png, run as written (into a temporary file instead):
# it must click the button three times in a real window and picture the result, a blue button
# that says so, above the bar.
set -uo pipefail
cd "$(dirname "$0")/../.."
name=engine-sample-picture
fail() { echo "check $name: FAILED $*"; exit 1; }
command -v Xvfb >/dev/null && command -v xdotool >/dev/null || fail "Xvfb and xdotool are needed (scripts/setup.d/30-display.sh)"

line=$(grep -E '^    scripts/engine-sample .*docs/engine-sample\.png' README.md | head -1)
[ -n "$line" ] || fail "README.md shows no command that writes docs/engine-sample.png"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# Split into words without a shell in between: the README is read, never evaluated.
read -ra words <<<"${line//docs\/engine-sample.png/$work/picture.png}"
[ "${words[0]}" = scripts/engine-sample ] || fail "the README's command does not run scripts/engine-sample"
"${words[@]}" >"$work/output" 2>&1 || fail "the command failed: $(tail -5 "$work/output")"

grep -q "the button says Clicked 3 times" "$work/output" || fail "the button was not clicked three times: $(tail -5 "$work/output")"
[ -f "$work/picture.png" ] || fail "no picture was written"
# The sample's window is 720x1040; its button is centred 180 pixels above the bottom edge.
read -r r g b < <(node scripts/lib/png-pixel.js "$work/picture.png" 198 860) || fail "the picture cannot be read"
[ "$b" -gt $((r + 40)) ] && [ "$b" -gt $((g + 40)) ] || fail "the button is not blue in the picture (pixel $r $g $b)"
echo "check $name: ok"
