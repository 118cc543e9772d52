#!/usr/bin/env bash
# A durable `package_builder sync` of 2,000 bundles of 512 KiB against curl followed by an fsync of
# each file it wrote, into a fresh folder (a path never used before) and into a recreated one (the
# same path removed with everything in it and made again, as after a cache was deleted). Whole
# processes, one nginx on loopback, the order of the sides reversed every other round; every file
# either side wrote is checked against the SHA-256 its name carries. Wall time, CPU (user + system
# of the whole command, the flush's processes included) and peak RSS from GNU time.
#
#   bench/ResourcePackages.Client.Bench/durable-folders.sh [ROUNDS]     # default 5
#   BEFORE=/path/to/an/older/package_builder bench/ResourcePackages.Client.Bench/durable-folders.sh   # and an older tool beside them
#
# Sides: curl+flush, sync as published (native, `dotnet publish -r linux-x64`), and sync as built
# (the JIT build in bin/). Needs ~3 GiB free in ${TMPDIR:-/tmp}; everything is removed at the end.
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-5}
source scripts/lib/debs.sh
source scripts/lib/bench-downloads.sh
need_debs nginx curl time

build_download_tools
bench_scratch qx-durable
dotnet publish tools/package_builder -c Release -r linux-x64 -nologo -v quiet -clp:ErrorsOnly -o "$work/native" >/dev/null
built=$tool
native=$work/native/package_builder

mkdir "$work/content"
head -c $((2000 << 19)) /dev/urandom | split -b $((512 << 10)) -a 4 -d - "$work/content/asset"
"$built" keygen --private "$work/key.pem" --public "$work/key.pub.pem" >/dev/null
"$built" build "$work/content" -o "$work/publish" --app-version 1.0.0 --package-version v1 --key "$work/key.pem" >/dev/null
rm -rf "$work/content"
folder=qx/assetbundles/android/Release/qx/1.0.0
bundles=$(find "$work/publish/$folder" -name '*.bundle' | wc -l)

port=$(free_port)
start_bench_nginx "$work/publish" "$port"
base=http://127.0.0.1:$port/game/app/update/uploads/package
wait_for "$base/$folder/DefaultPackage.version"
(cd "$work/publish/$folder" && for f in *.bundle; do printf 'url = "%s/%s/%s"\noutput = "%s"\n' "$base" "$folder" "$f" "$f"; done) > "$work/urls.curl"

# The durable curl: every file fsynced, 8 at once (coreutils sync with file arguments fsyncs each one).
cat > "$work/curl-flush.sh" <<EOF
#!/bin/sh
curl --parallel --parallel-max 18 --silent --no-progress-meter --show-error --fail --config "$work/urls.curl" --output-dir "\$1" &&
find "\$1" -print0 | xargs -0 -P 8 -n 64 sync
EOF
chmod +x "$work/curl-flush.sh"

check() { # side folder: every file named after the SHA-256 of its bytes, all of them there
    local d=$2
    [ "$1" = curl ] || d=$2/DefaultPackage/bundles
    local n; n=$(find "$d" -maxdepth 1 -name '*.bundle' | wc -l)
    [ "$n" = "$bundles" ] || { echo "$1 left $n bundles in $d, not $bundles" >&2; exit 1; }
    (cd "$d" && sha256sum *.bundle | awk '{ if ($1 ".bundle" != $2) { print "bad " $2; bad=1 } } END { exit bad }') >&2
}

run() { # side kind round
    local side=$1 kind=$2 d
    rm -rf "$work"/out-* "$work/cache"
    sync
    if [ "$kind" = fresh ]; then d=$work/out-$3-$side; else d=$work/cache; fi
    mkdir -p "$d"
    case $side in
        curl) cmd=("$work/curl-flush.sh" "$d") ;;
        native) cmd=("$native" sync --cache "$d" --main "$base" --app-version 1.0.0 --trusted-key "$work/key.pub.pem") ;;
        built) cmd=("$built" sync --cache "$d" --main "$base" --app-version 1.0.0 --trusted-key "$work/key.pub.pem") ;;
        before) cmd=("$BEFORE" sync --cache "$d" --main "$base" --app-version 1.0.0 --trusted-key "$work/key.pub.pem") ;;
    esac
    /usr/bin/time -f "%e %U %S %M" -o "$work/time.txt" "${cmd[@]}" >/dev/null
    check "$side" "$d"
    echo "$side $kind $(tail -1 "$work/time.txt")" >> "$work/results.txt"
}

: > "$work/results.txt"
# One warm-up of each: the served files in the page cache, the first starts behind.
all=(curl native built)
[ -n "${BEFORE:-}" ] && all+=(before)
for side in "${all[@]}"; do run "$side" recreated 0; done
: > "$work/results.txt"
for round in $(seq 1 "$rounds"); do
    sides=("${all[@]}")
    [ $((round % 2)) = 0 ] && sides=($(printf '%s\n' "${all[@]}" | tac))
    for kind in fresh recreated; do
        for side in "${sides[@]}"; do run "$side" "$kind" "$round"; done
    done
    echo "[$(date -u +%T)] round $round done (load $(cut -d' ' -f1-3 /proc/loadavg))" >&2
done
rm -rf "$work"/out-* "$work/cache"
cp "$work/results.txt" "${RESULTS:-/dev/null}" 2>/dev/null || true

python3 - "$work/results.txt" <<'EOF'
import statistics, sys
rows = [l.split() for l in open(sys.argv[1]) if l.strip()]
data = {}
for side, kind, wall, user, system, rss in rows:
    data.setdefault((side, kind), []).append((float(wall), float(user) + float(system), int(rss) / 1024))
med = statistics.median
def span(v): return f"{med(v):.2f} ({min(v):.2f}–{max(v):.2f})"
print("| Folder | Side | wall s | vs curl + fsync | CPU s | CPU vs curl | peak RSS MiB |")
print("|---|---|---|---|---|---|---|")
for kind in ("fresh", "recreated"):
    curl = data[("curl", kind)]
    for side in ("curl", "native", "built", "before"):
        if (side, kind) not in data: continue
        v = data[(side, kind)]
        wall, cpu, rss = [w for w, _, _ in v], [c for _, c, _ in v], [r for _, _, r in v]
        name = {"curl": "curl + fsync of each file", "native": "sync, published (native)", "built": "sync, build output (JIT)", "before": "sync, the older tool"}[side]
        print(f"| {kind} | {name} | {span(wall)} | {med(wall) / med([w for w, _, _ in curl]):.2f}× | {span(cpu)} | "
              f"{med(cpu) / med([c for _, c, _ in curl]):.2f}× | {max(rss):.1f} |")
EOF
