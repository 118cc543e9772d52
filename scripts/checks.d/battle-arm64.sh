#!/usr/bin/env bash
# The sample game's battle on the devices' architecture: the same seeds must end in the same state
# hash on x64 and under arm64 emulation (setup.d/20-arm64-emulation.sh installs qemu-user).
set -uo pipefail
cd "$(dirname "$0")/../.."
name=battle-arm64
out=artifacts/battle-arm64
log=artifacts/battle-arm64.log
mkdir -p artifacts
fail() { echo "check $name: FAILED $1 (log: $log)"; tail -n 40 "$log" 2>/dev/null; exit 1; }

command -v qemu-aarch64-static >/dev/null || { echo "check $name: FAILED qemu-aarch64-static is missing; run scripts/setup"; exit 1; }
rm -rf "$out"
dotnet publish tools/battle_replay/battle_replay.csproj -c Release -r linux-arm64 --self-contained \
    -o "$out" -nologo -v quiet -clp:ErrorsOnly >"$log" 2>&1 || fail "publish for linux-arm64"
x64=tools/battle_replay/bin/Release/net10.0/battle_replay
[ -x "$x64" ] || fail "the x64 build of battle_replay is missing (scripts/test builds it)"

for args in "--seed 2026 --units 40" "--seed 1 --units 12" "--seed 99 --units 250"; do
    here=$("$x64" $args) || fail "x64 run $args"
    there=$(QEMU_LD_PREFIX=/usr/aarch64-linux-gnu DOTNET_SYSTEM_GLOBALIZATION_INVARIANT=1 \
        timeout 600 qemu-aarch64-static "$out/battle_replay" $args 2>>"$log") || fail "arm64 run $args"
    echo "x64:   $here" >>"$log"; echo "arm64: $there" >>"$log"
    [ "$here" = "$there" ] || fail "arm64 ended otherwise: $there, x64: $here"
    echo "  $here"
done
echo "check $name: ok"
