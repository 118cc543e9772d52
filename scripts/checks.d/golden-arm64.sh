#!/usr/bin/env bash
# The golden vectors on the devices' architecture: publishes the golden runner self-contained for
# linux-arm64 and runs it under user-mode emulation (installed by setup.d/20-arm64-emulation.sh).
set -uo pipefail
cd "$(dirname "$0")/../.."
name=golden-arm64
out=artifacts/golden-arm64
log=artifacts/golden-arm64.log
mkdir -p artifacts

fail() { echo "check $name: FAILED $1 (log: $log)"; tail -n 40 "$log" 2>/dev/null; exit 1; }

command -v qemu-aarch64-static >/dev/null || { echo "check $name: FAILED qemu-aarch64-static is missing; run scripts/setup"; exit 1; }
[ -e /usr/aarch64-linux-gnu/lib/ld-linux-aarch64.so.1 ] || { echo "check $name: FAILED arm64 C libraries missing under /usr/aarch64-linux-gnu; run scripts/setup"; exit 1; }

rm -rf "$out"
dotnet publish tests/golden/golden_runner/golden_runner.csproj -c Release -r linux-arm64 --self-contained \
    -o "$out" -nologo -v quiet -clp:ErrorsOnly >"$log" 2>&1 || fail "publish for linux-arm64"

# A function whose results differed between platforms would be listed here with --exclude NAME,
# with a note in docs/math-checks.md. None is: the elementary functions are the library's own,
# correctly rounded, and the arm64 run reproduces every x64 result and every MPFR vector.
exclusions=()

if QEMU_LD_PREFIX=/usr/aarch64-linux-gnu DOTNET_SYSTEM_GLOBALIZATION_INVARIANT=1 \
    timeout 1200 qemu-aarch64-static "$out/golden_runner" --file tests/golden/vectors/fixedmath.golden.gz --elementary tests/golden/vectors/elementary.mpfr.gz "${exclusions[@]}" >>"$log" 2>&1; then
    grep -E "^(note|[0-9]+ golden lines|[0-9]+ elementary)" "$log" | sed "s/^/  /"
    echo "check $name: ok"
else
    fail "golden mismatches or runner error on arm64"
fi
