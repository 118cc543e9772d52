#!/usr/bin/env bash
# The correctly rounded elementary functions against MPFR on a fresh seeded sample of a million
# inputs per function (plus the special and hard inputs), in parallel. The seed is printed, so a
# difference can be reproduced with: libm_oracle compare --seed SEED --function NAME.
set -uo pipefail
cd "$(dirname "$0")/../.."
name=elementary-mpfr
tool=tools/libm_oracle/bin/Release/net10.0/libm_oracle.dll
log=artifacts/elementary-mpfr.log
mkdir -p artifacts
[ -f "$tool" ] || { echo "check $name: FAILED $tool not built"; exit 1; }
[ -e /usr/lib/x86_64-linux-gnu/libmpfr.so.6 ] || ldconfig -p | grep -q libmpfr.so.6 || { echo "check $name: FAILED libmpfr.so.6 missing; run scripts/setup"; exit 1; }

seed=${ELEMENTARY_SEED:-$(date +%s%N)}
threads=$(( $(nproc) / 2 > 0 ? $(nproc) / 2 : 1 ))
if timeout 900 dotnet "$tool" compare --count 1000000 --seed "$seed" --threads "$threads" >"$log" 2>&1; then
    sed "s/^/  /" "$log" | head -n 13
    echo "check $name: ok"
else
    echo "check $name: FAILED differences from MPFR or tool error (log: $log)"
    tail -n 60 "$log"
    exit 1
fi
