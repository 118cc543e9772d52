#!/usr/bin/env bash
# The hand-over frame: how long EnterGame's synchronous loads take (the four metadata assets and the
# game's assembly, read and checked from the package, the assembly loaded) with a game assembly of
# over 1 MiB (the game built with an embedded 1.5 MiB padding). Measured from the launcher's own log
# lines as whole launches see them: "进入旧工程" (EnterGame begins) to "进入游戏" (done, StartScene
# requested), millisecond time stamps, headless, over RUNS launches with an up-to-date cache.
#   bench/Launcher.Bench/handover.sh [RUNS]   (default 15)
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-15}
work=$(mktemp -d "${TMPDIR:-/tmp}/launcher-handover.XXXXXX")
trap 'rm -rf "$work" game/bin/edition90 game/obj/edition90' EXIT
dotnet build app/launcher_dev -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
dotnet build tools/package_builder -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
python3 -c 'import random,sys; random.seed(7); sys.stdout.buffer.write(random.randbytes(1536*1024))' > "$work/padding.bin"
dotnet build game -c Release -nologo -v quiet -clp:ErrorsOnly -p:GameEdition=90 -p:GamePadding="$work/padding.bin" >/dev/null
content=game/bin/edition90/Release/net10.0/package-content
size=$(stat -c %s "$content/code/assembly-csharp.dll.bytes")
app="dotnet app/launcher_dev/bin/Release/net10.0/qx-launcher-dev.dll --headless --data-dir $work/data --exit-in-game"

$app > "$work/first.log"      # the embedded host's folder, in the data folder
key=${SAMPLE_PUBLISHER_KEY:-$HOME/.local/share/qx-publisher/sample-signing-key.pem}
dotnet tools/package_builder/bin/Release/net10.0/package_builder.dll build "$content" -o "$work/data/sample-host/served" \
   --platform android --build Release --app-version 1.0.0 --package DefaultPackage --package-version v90-padded --key "$key" \
   --timestamp-key "$(dirname "$key")/sample-timestamp-key.pem" >/dev/null
$app > "$work/update.log"     # fetches the padded game
grep -q "battle of edition 90" "$work/update.log" || { echo "the padded game did not take over:" >&2; tail -5 "$work/update.log" >&2; exit 1; }
for ((i = 0; i < runs; i++)); do $app > "$work/run$i.log"; done
python3 - "$work" "$runs" "$size" <<'PY'
import sys, datetime, statistics
work, runs, size = sys.argv[1], int(sys.argv[2]), int(sys.argv[3])
def stamp(line): return datetime.datetime.strptime(line[:12], "%H:%M:%S.%f")
ms = []
for i in range(runs):
    lines = open(f"{work}/run{i}.log", encoding="utf-8").read().splitlines()
    begin = next(stamp(l) for l in lines if "进入旧工程" in l)
    end = next(stamp(l) for l in lines if "进入游戏" in l)
    ms.append((end - begin).total_seconds() * 1000)
print(f"game assembly {size} bytes; hand-over (EnterGame's synchronous loads): median {statistics.median(ms):.0f} ms, range {min(ms):.0f} to {max(ms):.0f} ms over {runs} launches")
PY
