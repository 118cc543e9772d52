#!/usr/bin/env bash
# The golden vectors on the devices' architecture: publishes the golden runner self-contained for
# linux-arm64 and runs it under user-mode emulation (installed by setup.d/20-arm64-emulation.sh).
set -uo pipefail
cd "$(dirname "$0")/../.."
name=golden-arm64
. scripts/lib/arm64-check.sh

publish_arm64 tests/golden/golden_runner/golden_runner.csproj

# A function whose results differed between platforms would be listed here with --exclude NAME,
# with a note in docs/math-checks.md. None is: the elementary functions are the library's own,
# correctly rounded, and the arm64 run reproduces every x64 result and every MPFR vector.
exclusions=()

if run_arm64 "$out/golden_runner" --file tests/golden/vectors/fixedmath.golden.gz --elementary tests/golden/vectors/elementary.mpfr.gz "${exclusions[@]}" >>"$log" 2>&1; then
    grep -E "^(note|[0-9]+ golden lines|[0-9]+ elementary)" "$log" | sed "s/^/  /"
    echo "check $name: ok"
else
    fail "golden mismatches or runner error on arm64"
fi
