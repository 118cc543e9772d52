#!/usr/bin/env bash
# The launcher's full update against the package tool's `sync`, side by side, as whole processes
# (hyperfine), on the same loopback resource server: a fresh cache each run, the same package.
#   bench/Launcher.Bench/launcher-vs-sync.sh [BUNDLES] [BUNDLE_KIB] [RUNS]   (default 2000 512 5: 1 GiB)
set -euo pipefail
cd "$(dirname "$0")/../.."
bundles=${1:-2000}; kib=${2:-512}; runs=${3:-5}
dotnet build app/launcher -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
dotnet build tools/package_builder -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
dotnet build tools/resource_server -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
work=$(mktemp -d "${TMPDIR:-/tmp}/launcher-bench.XXXXXX")
server=""
trap '[ -n "$server" ] && kill "$server" 2>/dev/null; rm -rf "$work"' EXIT
T=tools/package_builder/bin/Release/net10.0/package_builder

# Incompressible content, one folder per bundle, generated for the run and never kept.
for ((i = 0; i < bundles; i++)); do
    d=$(printf '%s/content/b%04d' "$work" "$i"); mkdir -p "$d"
    head -c "$((kib * 1024))" /dev/urandom > "$d/f$i.bytes"
done
$T keygen --private "$work/key.pem" --public "$work/key.pub.pem" >/dev/null
$T build "$work/content" -o "$work/publish" --platform android --build Release --app-version 1.0.0 \
   --package DefaultPackage --package-version bench-1 --key "$work/key.pem" >/dev/null
rm -rf "$work/content"

source scripts/lib/bench-downloads.sh
port=$(free_port)
serve_sample "$work/publish" "$port"
server=$served_pid

host="http://127.0.0.1:$port"
hyperfine --warmup 1 --runs "$runs" --export-json "$work/result.json" \
  --prepare "rm -rf $work/launcher-data $work/sync-cache" \
  -n launcher "dotnet app/launcher/bin/Release/net10.0/qx-launcher.dll --headless --reachability lan --exit-when-loaded --main-host $host --trusted-key $work/key.pub.pem --data-dir $work/launcher-data" \
  -n sync "$T sync --cache $work/sync-cache --main $host/game/app/update/uploads/package --fallback $host/game/app/update/uploads/package --platform android --app-version 1.0.0 --trusted-key $work/key.pub.pem"
# One more launch, for the frames while it downloads (the launcher logs the engine's frame statistics
# from the download's start to its end).
rm -rf "$work/launcher-data"
dotnet app/launcher/bin/Release/net10.0/qx-launcher.dll --headless --reachability lan --exit-when-loaded --main-host "$host" \
  --trusted-key "$work/key.pub.pem" --data-dir "$work/launcher-data" | grep "frame time during the download" | sed 's/^.*\[info\] //'
# Medians with the run-to-run range, and the launcher's median against sync's.
python3 - "$work/result.json" <<'PY'
import json, sys
r = {x["command"]: x for x in json.load(open(sys.argv[1]))["results"]}
for name in ("launcher", "sync"):
    x = r[name]
    print(f"{name}: median {x['median']:.2f} s (range {x['min']:.2f} to {x['max']:.2f} s, {len(x['times'])} runs)")
print(f"launcher time / sync time (medians): {r['launcher']['median'] / r['sync']['median']:.0%}")
PY
