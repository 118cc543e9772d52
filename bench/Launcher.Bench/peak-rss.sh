#!/usr/bin/env bash
# Peak resident memory over the journey against a bare Raylib-cs loop with the same eight fonts, in a
# real 720x1280 window (a private Xvfb when there is no screen): whole processes, paired: each round
# runs every command once, one after the other, so all of them meet the same moment of the machine.
# The peak is the kernel's high-water mark of each process (ru_maxrss, what /usr/bin/time -f %M gives).
#   bare loop          bare-window --present SECONDS: the fonts loaded, one full-window texture at 60 fps
#   developer's build  a first launch on the embedded host (paced download, hand-over, the battle)
#   player's build     published for linux-x64 (ReadyToRun), a first launch against the same files on
#                      a separate resource server process (not paced), hand-over, the battle
# Each launcher run has a fresh data folder and ends with --exit-after SECONDS; each must reach the battle.
# To pair another build in the same sitting, give its folders (a published player's build, and the
# developer's bin/Release/net10.0):
#   BEFORE_PLAYER=DIR BEFORE_DEV=DIR bench/Launcher.Bench/peak-rss.sh [ROUNDS] [SECONDS]   (default 3 rounds, 25 s)
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-3} seconds=${2:-25}
for p in app/launcher_dev bench/Launcher.Bench/BareWindow tools/resource_server; do
    dotnet build "$p" -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
done
work=$(mktemp -d "${TMPDIR:-/tmp}/launcher-peak-rss.XXXXXX")
xvfb="" server=""
trap '[ -n "$server" ] && kill "$server" 2>/dev/null; [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null; rm -rf "$work"' EXIT
if [ -z "${DISPLAY:-}" ]; then
    source scripts/lib/xvfb.sh
    start_xvfb 1280x1400x24 "$work" || { echo "Xvfb did not start within 20 seconds" >&2; exit 1; }
fi
bin=app/launcher_dev/bin/Release/net10.0
dotnet publish app/launcher -c Release -r linux-x64 --self-contained false -o "$work/player" -nologo -v quiet -clp:ErrorsOnly -m:1 >/dev/null

# Once: the embedded host publishes the files the separate server then serves.
dotnet "$bin/qx-launcher-dev.dll" --window 720x1280 --data-dir "$work/served" --exit-in-game > "$work/first.log" 2>&1
grep -q "battle of edition" "$work/first.log" || { echo "the first run did not reach the battle:" >&2; tail -5 "$work/first.log" >&2; exit 1; }
source scripts/lib/bench-downloads.sh
port=$(free_port)
serve_sample "$work/served/sample-host/served" "$port"
server=$served_pid

journey="--window 720x1280 --data-dir {fresh} --exit-after $seconds --reachability lan"
player_flags="$journey --main-host http://127.0.0.1:$port --trusted-key $bin/trusted-keys/sample-publisher.pub.pem"
{
    echo "bare loop	dotnet bench/Launcher.Bench/BareWindow/bin/Release/net10.0/bare-window.dll $bin/fonts --present $seconds"
    echo "developer's build	dotnet $bin/qx-launcher-dev.dll $journey"
    echo "player's build	dotnet $work/player/qx-launcher.dll $player_flags"
    [ -z "${BEFORE_DEV:-}" ] || echo "developer's build, before	dotnet $BEFORE_DEV/qx-launcher-dev.dll $journey"
    [ -z "${BEFORE_PLAYER:-}" ] || echo "player's build, before	dotnet $BEFORE_PLAYER/qx-launcher.dll $player_flags"
} > "$work/commands.tsv"

python3 - "$work" "$rounds" <<'PY'
import os, shlex, shutil, statistics, subprocess, sys
work, rounds = sys.argv[1], int(sys.argv[2])
commands = [line.rstrip("\n").split("\t") for line in open(os.path.join(work, "commands.tsv"))]
peaks = {name: [] for name, _ in commands}
for r in range(rounds):
    order = commands if r % 2 == 0 else list(reversed(commands))
    for name, command in order:
        fresh = os.path.join(work, "data")
        shutil.rmtree(fresh, ignore_errors=True)
        log = os.path.join(work, "run.log")
        with open(log, "w") as out:
            p = subprocess.Popen(shlex.split(command.replace("{fresh}", fresh)), stdout=out, stderr=subprocess.STDOUT)
            _, status, usage = os.wait4(p.pid, 0)
        text = open(log, errors="replace").read()
        if os.waitstatus_to_exitcode(status) != 0: sys.exit(f"{name} ended with {os.waitstatus_to_exitcode(status)}:\n{text[-2000:]}")
        if name != "bare loop" and "battle of edition" not in text: sys.exit(f"{name} did not reach the battle:\n{text[-2000:]}")
        peaks[name].append(usage.ru_maxrss / 1024)
bare = peaks["bare loop"]
print(f"peak RSS over {rounds} paired rounds (MiB: median, range; against the bare loop of the same round)")
for name, mib in peaks.items():
    ratios = [m / b for m, b in zip(mib, bare)]
    print(f"  {name:28} {statistics.median(mib):6.1f} ({min(mib):.1f} to {max(mib):.1f})   {statistics.median(ratios):.2f}x ({min(ratios):.2f} to {max(ratios):.2f})")
PY
