#!/usr/bin/env bash
# The player's archive: its size, and the installed program's first launch against the developer's
# build of the same program. scripts/package makes the archive, it is unpacked as README says, and
# both programs start in a real 720x1280 window (a private Xvfb when there is no screen) with a fresh
# data folder each run (a player's first launch: no cache, no preferences), offline from the built-in
# package, to the first frame of "StartScene"; whole processes, paired in one sitting.
#   installed:  qx-launcher from the unpacked archive (self-contained, its own runtime)
#   developer:  dotnet app/launcher/bin/Release/net10.0/qx-launcher.dll (framework-dependent build)
#   bench/Launcher.Bench/first-launch.sh [RUNS]   (default 15)
set -euo pipefail
# No screen: the whole run on a private Xvfb display, which xvfb-run picks free and stops afterwards.
[ -n "${DISPLAY:-}" ] || exec xvfb-run -a -s "-screen 0 1280x1400x24 -nolisten tcp" "$0" "$@"
cd "$(dirname "$0")/../.."
runs=${1:-15}
work=$(mktemp -d "${TMPDIR:-/tmp}/launcher-first-launch.XXXXXX")
trap 'rm -rf "$work"' EXIT
scripts/package -o "$work/archive" >/dev/null
dotnet build app/launcher -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
archive=$(ls "$work"/archive/qx-launcher-*-linux-x64.tar.gz)
mkdir "$work/opt"
tar -xzf "$archive" -C "$work/opt"
flags="--window 720x1280 --play-mode offline --exit-in-game --data-dir $work/data"
installed="$work/opt/qx-launcher/qx-launcher $flags"
developer="dotnet app/launcher/bin/Release/net10.0/qx-launcher.dll $flags"
for app in "$installed" "$developer"; do
    rm -rf "$work/data"
    $app > "$work/check.log" 2>&1
    grep -q "battle of edition 1 begins" "$work/check.log" || { echo "$app did not reach the game:" >&2; tail -5 "$work/check.log" >&2; exit 1; }
done

# Paired: each round runs both, the order alternating, so a change in the machine's load falls on both.
python3 - "$runs" "$work" "$archive" "$work/opt/qx-launcher" "$installed" "$developer" <<'PY'
import os, shlex, shutil, statistics, subprocess, sys, time
runs, work, archive, folder = int(sys.argv[1]), sys.argv[2], sys.argv[3], sys.argv[4]
apps = {"installed": shlex.split(sys.argv[5]), "developer": shlex.split(sys.argv[6])}
times = {name: [] for name in apps}
for round in range(runs + 1):
    for name in (list(apps) if round % 2 == 0 else list(reversed(apps))):
        shutil.rmtree(os.path.join(work, "data"), ignore_errors=True)
        start = time.perf_counter()
        done = subprocess.run(apps[name], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, timeout=120)
        elapsed = time.perf_counter() - start
        if done.returncode != 0: sys.exit(f"{name} ended with {done.returncode}")
        if round > 0: times[name].append(elapsed)  # the first round warms the file cache for both
size = os.path.getsize(archive)
installed = sum(os.path.getsize(os.path.join(d, f)) for d, _, fs in os.walk(folder) for f in fs)
print(f"archive {os.path.basename(archive)}: {size / 2**20:.1f} MiB; installed folder {installed / 2**20:.1f} MiB")
for name, t in times.items():
    print(f"{name}: median {statistics.median(t)*1000:.0f} ms (range {min(t)*1000:.0f} to {max(t)*1000:.0f} ms, {len(t)} runs)")
ratios = [a / b for a, b in zip(times["installed"], times["developer"])]
print(f"installed / developer, per round: median {statistics.median(ratios):.2f} (range {min(ratios):.2f} to {max(ratios):.2f})")
PY
