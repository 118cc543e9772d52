#!/usr/bin/env bash
# Process start to the first frame of "StartScene" with an up-to-date cache, against a bare Raylib-cs
# program that opens a window of the same size (720x1280), loads the same eight font files and draws
# one frame: whole processes under hyperfine, in a real window (a private Xvfb when there is no screen).
# The launcher runs twice: on its embedded default (which starts the loopback sample host in-process)
# and against the same files served by a separate resource server process, as a device would see a host.
#   bench/Launcher.Bench/startup.sh [RUNS]   (default 15)
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-15}
for p in app/launcher_dev bench/Launcher.Bench/BareWindow tools/resource_server; do
    dotnet build "$p" -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
done
work=$(mktemp -d "${TMPDIR:-/tmp}/launcher-startup.XXXXXX")
xvfb="" server=""
trap '[ -n "$server" ] && kill "$server" 2>/dev/null; [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null; rm -rf "$work"' EXIT
if [ -z "${DISPLAY:-}" ]; then
    source scripts/lib/xvfb.sh
    start_xvfb 1280x1400x24 "$work" || { echo "Xvfb did not start within 20 seconds" >&2; exit 1; }
fi
# The developer's launcher: the embedded default is its own.
bin=app/launcher_dev/bin/Release/net10.0
app="dotnet $bin/qx-launcher-dev.dll --window 720x1280 --data-dir $work/data --exit-in-game"

# Once: the journey itself, which leaves the cache up to date with the embedded host's version.
$app > "$work/first.log" 2>&1
grep -q "battle of edition" "$work/first.log" || { echo "the first run did not reach StartScene:" >&2; tail -5 "$work/first.log" >&2; exit 1; }

port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
dotnet tools/resource_server/bin/Release/net10.0/resource_server.dll --root "$work/data/sample-host/served" --port "$port" --quiet &
server=$!
for _ in $(seq 1 100); do curl -sf "http://127.0.0.1:$port/game/app/update/uploads/package/qx/assetbundles/android/Release/qx/1.0.0/DefaultPackage.version" >/dev/null && break; sleep 0.1; done
external="$app --main-host http://127.0.0.1:$port --trusted-key $bin/trusted-keys/sample-publisher.pub.pem"
$external > "$work/external.log" 2>&1
grep -q "battle of edition" "$work/external.log" && ! grep -q "dowload begin" "$work/external.log" \
    || { echo "the external-host run did not go straight to StartScene:" >&2; tail -5 "$work/external.log" >&2; exit 1; }

hyperfine --warmup 2 --runs "$runs" --export-json "$work/result.json" \
  -n "launcher, embedded host" "$app" \
  -n "launcher, separate host" "$external" \
  -n "bare window" "dotnet bench/Launcher.Bench/BareWindow/bin/Release/net10.0/bare-window.dll $bin/fonts"
python3 - "$work/result.json" <<'PY'
import json, sys
r = {x["command"]: x for x in json.load(open(sys.argv[1]))["results"]}
bare = r["bare window"]["median"]
for name, x in r.items():
    print(f"{name}: median {x['median']*1000:.0f} ms (range {x['min']*1000:.0f} to {x['max']*1000:.0f} ms, {len(x['times'])} runs), {x['median']/bare:.2f}x the bare window")
PY
