#!/usr/bin/env bash
# The sample game's battle on the devices' architecture: the same seeds must end in the same state
# hash on x64 and under arm64 emulation (setup.d/20-arm64-emulation.sh installs qemu-user).
set -uo pipefail
cd "$(dirname "$0")/../.."
name=battle-arm64
. scripts/lib/arm64-check.sh

publish_arm64 tools/battle_replay/battle_replay.csproj
x64=tools/battle_replay/bin/Release/net10.0/battle_replay
[ -x "$x64" ] || fail "the x64 build of battle_replay is missing (scripts/test builds it)"

for args in "--seed 2026 --units 40" "--seed 1 --units 12" "--seed 99 --units 250" "--seed 2026 --units 40 --hero 1 --inputs 100:skill,120:deploy,600:skill"; do
    here=$("$x64" $args) || fail "x64 run $args"
    there=$(run_arm64 "$out/battle_replay" $args 2>>"$log") || fail "arm64 run $args"
    echo "x64:   $here" >>"$log"; echo "arm64: $there" >>"$log"
    [ "$here" = "$there" ] || fail "arm64 ended otherwise: $there, x64: $here"
    echo "  $here"
done
echo "check $name: ok"
