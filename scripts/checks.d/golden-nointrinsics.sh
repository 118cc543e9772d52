#!/usr/bin/env bash
# The golden vectors with the processor's vector and bit-manipulation instructions switched off, so
# the software fallbacks of the runtime (128-bit multiply, leading-zero count, rounding) are checked too.
set -uo pipefail
cd "$(dirname "$0")/../.."
name=golden-nointrinsics
log=artifacts/golden-nointrinsics.log
runner=tests/golden/golden_runner/bin/Release/net10.0/golden_runner.dll
mkdir -p artifacts

# Always (incrementally) built: a runner left over from an earlier build would check old library code.
dotnet build tests/golden/golden_runner/golden_runner.csproj -c Release -nologo -v quiet -clp:ErrorsOnly >"$log" 2>&1 \
    || { echo "check $name: FAILED build of the golden runner (log: $log)"; exit 1; }
if DOTNET_EnableHWIntrinsic=0 dotnet "$runner" --file tests/golden/vectors/fixedmath.golden.gz --elementary tests/golden/vectors/elementary.mpfr.gz >"$log" 2>&1; then
    grep -E "^[0-9]+ (golden lines|elementary)" "$log" | sed "s/^/  /"
    echo "check $name: ok"
else
    echo "check $name: FAILED golden mismatches with hardware intrinsics off (log: $log)"
    tail -n 40 "$log"
    exit 1
fi
