#!/usr/bin/env bash
# Start-up against a bare Raylib-cs program that opens a window of the same size (720x1280), loads the
# same eight font files and draws one frame, in a real window (a private Xvfb when there is no screen):
# whole processes, paired: each round runs every command once, one after the other, in turn, so all
# of them meet the same moment of the machine. Per command, medians and ranges over the rounds.
#   first frame   the launcher with --exit-after 0 (quits once its first frame, the loading page, is shown)
#   StartScene    the launcher with --exit-in-game (quits once "StartScene" has drawn its first frame)
#   first launch  a fresh data folder each round: the whole update (the embedded host paces each bundle
#                 at 4 MiB/s) to the first frame of "StartScene"; with --first-launch only (with --player
#                 also the player's build against a second server process on the same files, paced alike)
# The launcher runs on its embedded default (the loopback sample host in-process) and against the
# same files served by a separate resource server process, as a device would see a host; with
# --player also the player's build (published, ReadyToRun) against that server. Every launcher run
# writes its start-up trace (QX_STARTUP_TRACE), so the frames are read from inside as well.
#   bench/Launcher.Bench/startup.sh [ROUNDS] [--first-launch] [--player]   (default 15 rounds)
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=15 first_launch=0 player=0
for a in "$@"; do
    case $a in
        --first-launch) first_launch=1 ;;
        --player) player=1 ;;
        *) rounds=$a ;;
    esac
done
for p in app/launcher_dev bench/Launcher.Bench/BareWindow tools/resource_server; do
    dotnet build "$p" -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
done
work=$(mktemp -d "${TMPDIR:-/tmp}/launcher-startup.XXXXXX")
xvfb="" server=""
paced=""
trap '[ -n "$server" ] && kill "$server" 2>/dev/null; [ -n "$paced" ] && kill "$paced" 2>/dev/null; [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null; rm -rf "$work"' EXIT
if [ -z "${DISPLAY:-}" ]; then
    source scripts/lib/xvfb.sh
    start_xvfb 1280x1400x24 "$work" || { echo "Xvfb did not start within 20 seconds" >&2; exit 1; }
fi
bin=app/launcher_dev/bin/Release/net10.0
app="dotnet $bin/qx-launcher-dev.dll --window 720x1280 --data-dir $work/data"
if [ "$player" = 1 ]; then
    dotnet publish app/launcher -c Release -r linux-x64 --self-contained false -o "$work/player" -nologo -v quiet -clp:ErrorsOnly -m:1 >/dev/null
fi

# Once: the journey itself, which leaves the cache up to date with the embedded host's version.
$app --exit-in-game > "$work/first.log" 2>&1
grep -q "battle of edition" "$work/first.log" || { echo "the first run did not reach StartScene:" >&2; tail -5 "$work/first.log" >&2; exit 1; }

source scripts/lib/bench-downloads.sh
port=$(free_port)
serve_sample "$work/data/sample-host/served" "$port"
server=$served_pid
hostflags="--main-host http://127.0.0.1:$port --trusted-key $bin/trusted-keys/sample-publisher.pub.pem"
external="$app $hostflags"
$external --exit-in-game > "$work/external.log" 2>&1
grep -q "battle of edition" "$work/external.log" && ! grep -q "dowload begin" "$work/external.log" \
    || { echo "the external-host run did not go straight to StartScene:" >&2; tail -5 "$work/external.log" >&2; exit 1; }

if [ "$first_launch" = 1 ] && [ "$player" = 1 ]; then
    # The embedded host's pace, from a separate process: the player's build has no embedded host.
    paced_port=$(free_port)
    serve_sample "$work/data/sample-host/served" "$paced_port" --throttle 4194304 --fault-files '*.bundle'
    paced=$served_pid
fi

{
    echo "bare window	dotnet bench/Launcher.Bench/BareWindow/bin/Release/net10.0/bare-window.dll $bin/fonts"
    echo "first frame, embedded host	$app --exit-after 0"
    echo "first frame, separate host	$external --exit-after 0"
    echo "StartScene, embedded host	$app --exit-in-game"
    echo "StartScene, separate host	$external --exit-in-game"
    if [ "$player" = 1 ]; then
        echo "first frame, player's build, separate host	dotnet $work/player/qx-launcher.dll --window 720x1280 --data-dir $work/data $hostflags --exit-after 0"
        echo "StartScene, player's build, separate host	dotnet $work/player/qx-launcher.dll --window 720x1280 --data-dir $work/data $hostflags --exit-in-game"
    fi
    if [ "$first_launch" = 1 ]; then
        # {fresh} is a new data folder each run; the embedded host republishes into it.
        echo "first launch, embedded host	dotnet $bin/qx-launcher-dev.dll --window 720x1280 --data-dir {fresh} --exit-in-game --reachability lan"
        if [ "$player" = 1 ]; then
            echo "first launch, player's build, separate paced host	dotnet $work/player/qx-launcher.dll --window 720x1280 --data-dir {fresh} --main-host http://127.0.0.1:$paced_port --trusted-key $bin/trusted-keys/sample-publisher.pub.pem --exit-in-game --reachability lan"
        fi
    fi
} > "$work/commands.tsv"
python3 bench/Launcher.Bench/paired.py "$work/commands.tsv" "$rounds" "$work"
