#!/usr/bin/env bash
# Times `package_builder sync` against `curl --parallel --parallel-max 18` as whole processes, the
# way a user compares two commands: hyperfine, a fresh output folder before every run, the order of
# the commands alternating from round to round, medians and the run-to-run range. Both sides fetch
# every bundle of one package from nginx and from the project's resource server on loopback; after
# each run the harness checks every byte each side wrote. Also both sides followed by a flush of
# their own output. Takes several minutes; never part of scripts/test.
#
#   bench/ResourcePackages.Client.Bench/whole-process.sh                 # both shapes, 9 rounds
#   ROUNDS=3 SHAPES=many bench/ResourcePackages.Client.Bench/whole-process.sh
#
# Needs ~3.5 GiB free in ${TMPDIR:-/tmp} while a shape runs; everything is removed at the end.
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${ROUNDS:-9}
shapes=${SHAPES:-"many large"}
source scripts/lib/debs.sh
source scripts/lib/bench-downloads.sh
need_debs hyperfine nginx curl time

build_download_tools server
bench_scratch qx-whole-process


make_content() { # shape folder
    mkdir -p "$2"
    local count size
    case $1 in
        many) count=2000; size=$((512 << 10)) ;;
        large) count=4; size=$((256 << 20)) ;;
    esac
    # Incompressible, one top-level file per bundle.
    head -c $((count * size)) /dev/urandom | split -b "$size" -a 4 -d - "$2/asset"
}

start_servers() { # publish root
    local root=$1 nport sport
    nport=$(free_port)
    start_bench_nginx "$root" "$nport"
    pids+=("$nginx_pid")
    sport=$(free_port)
    "$server" --root "$root" --port "$sport" --quiet >"$work/server.log" 2>&1 &
    pids+=($!)
    nginx_base=http://127.0.0.1:$nport/game/app/update/uploads/package
    own_base=http://127.0.0.1:$sport/game/app/update/uploads/package
    wait_for "$nginx_base/$folder/DefaultPackage.version"
    wait_for "$own_base/$folder/DefaultPackage.version"
}

stop_servers() {
    for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
    wait 2>/dev/null || true
    pids=()
}

# The flush each side gets in the durable comparison: an fsync of every file it wrote and of their
# folders, 8 at once (coreutils sync with file arguments fsyncs each one).
flush_cmd='find "$0" -print0 | xargs -0 -P 8 -n 64 sync'

verify_curl() { # out folder: every file is named after the SHA-256 of its bytes
    local n
    n=$(cd "$1" && find . -maxdepth 1 -name '*.bundle' | wc -l)
    [ "$n" = "$2" ] || { echo "curl wrote $n files, not $2" >&2; exit 1; }
    (cd "$1" && sha256sum *.bundle | awk '{ if ($1 ".bundle" != $2) { print "bad " $2; bad=1 } } END { exit bad }') >&2
}

verify_client() { # cache root
    local b=$1/DefaultPackage/bundles n
    n=$(find "$b" -maxdepth 1 -name '*.bundle' | wc -l)
    [ "$n" = "$2" ] || { echo "sync left $n bundles, not $2" >&2; exit 1; }
    (cd "$b" && sha256sum *.bundle | awk '{ if ($1 ".bundle" != $2) { print "bad " $2; bad=1 } } END { exit bad }') >&2
}

results=$work/results
mkdir -p "$results"
folder=qx/assetbundles/android/Release/qx/1.0.0
"$tool" keygen --private "$work/key.pem" --public "$work/key.pub.pem" >/dev/null

for shape in $shapes; do
    echo "[$(date -u +%T)] $shape: content and package"
    make_content "$shape" "$work/content"
    "$tool" build "$work/content" -o "$work/publish" --app-version 1.0.0 --package-version v1 --key "$work/key.pem" >/dev/null
    rm -rf "$work/content"
    bundles=$(find "$work/publish/$folder" -name '*.bundle' | wc -l)
    start_servers "$work/publish"
    for host in nginx own; do
        base=$nginx_base; [ $host = own ] && base=$own_base
        (cd "$work/publish/$folder" && for f in *.bundle; do printf 'url = "%s/%s/%s"\noutput = "%s"\n' "$base" "$folder" "$f" "$f"; done) > "$work/urls-$host.curl"
        curl_cmd="/usr/bin/time -f %M -a -o $results/rss-$shape-$host-curl.txt curl --parallel --parallel-max 18 --silent --show-error --fail --config $work/urls-$host.curl --output-dir $work/out"
        sync_cmd="/usr/bin/time -f %M -a -o $results/rss-$shape-$host-sync.txt $tool sync --cache $work/cache --main $base --app-version 1.0.0 --trusted-key $work/key.pub.pem"
        declare -A cmds=(
            [curl]="$curl_cmd"
            [sync]="$sync_cmd >/dev/null"
            [curl+flush]="$curl_cmd && sh -c '$flush_cmd' $work/out"
            [sync+flush]="$sync_cmd >/dev/null && sh -c '$flush_cmd' $work/cache"
        )
        names=(curl sync curl+flush sync+flush)
        # One warm-up each: the served files in the page cache, the tool's first start behind us.
        rm -rf "$work/out" "$work/cache"; mkdir -p "$work/out"; sh -c "${cmds[curl]}" >/dev/null 2>&1
        sh -c "${cmds[sync]}" >/dev/null
        : > "$results/rss-$shape-$host-curl.txt"; : > "$results/rss-$shape-$host-sync.txt"
        for round in $(seq 1 "$rounds"); do
            order=("${names[@]}")
            [ $((round % 2)) = 0 ] && order=(sync+flush curl+flush sync curl)
            for name in "${order[@]}"; do
                hyperfine --runs 1 --style none --export-json "$results/$shape-$host-$name-$round.json" \
                    --prepare "rm -rf $work/out $work/cache; mkdir -p $work/out" "${cmds[$name]}" >/dev/null
                case $name in
                    curl*) verify_curl "$work/out" "$bundles" ;;
                    sync*) verify_client "$work/cache" "$bundles" ;;
                esac
            done
            echo "[$(date -u +%T)] $shape $host round $round done"
        done
        rm -rf "$work/out" "$work/cache"
        unset cmds
    done
    stop_servers
    rm -rf "$work/publish"
done

python3 - "$results" "$shapes" <<'EOF'
import json, glob, os, statistics, sys
results, shapes = sys.argv[1], sys.argv[2].split()
gib = 1 << 30
label = {"many": "2,000 × 512 KiB", "large": "4 × 256 MiB"}
def runs(shape, host, name):
    out = []
    for path in glob.glob(f"{results}/{shape}-{host}-{name}-*.json"):
        r = json.load(open(path))["results"][0]
        out.append((r["times"][0], r["user"] + r["system"]))
    return out
def rss(shape, host, side):
    path = f"{results}/rss-{shape}-{host}-{side}.txt"
    values = [int(l) / 1024 for l in open(path) if l.strip().isdigit()] if os.path.exists(path) else []
    return max(values) if values else float("nan")
def med(values): return statistics.median(values)
print("| Package | Server | curl | sync | sync / curl | curl + flush | sync + flush | (sync + flush) / (curl + flush) | CPU curl | CPU sync | CPU sync / curl | peak RSS curl | peak RSS sync |")
print("|---|---|---|---|---|---|---|---|---|---|---|---|---|")
for shape in shapes:
    for host in ("nginx", "own"):
        row = {n: runs(shape, host, n) for n in ("curl", "sync", "curl+flush", "sync+flush")}
        if not row["curl"]: continue
        def wall(n):
            t = [w for w, _ in row[n]]
            return f"{med(t):.2f} s ({min(t):.2f}–{max(t):.2f})"
        def ratio(a, b):
            # throughput ratio per round pair, then median and range
            pa, pb = sorted(w for w, _ in row[a]), sorted(w for w, _ in row[b])
            r = med([w for w, _ in row[b]]) / med([w for w, _ in row[a]]) * 100
            lo, hi = min(pb) / max(pa) * 100, max(pb) / min(pa) * 100
            return f"{r:.0f}% ({lo:.0f}–{hi:.0f})"
        cpu = {n: med([c for _, c in row[n]]) for n in ("curl", "sync")}
        name = {"nginx": "nginx", "own": "resource_server"}[host]
        print(f"| {label[shape]} | {name} | {wall('curl')} | {wall('sync')} | {ratio('sync', 'curl')} | {wall('curl+flush')} | {wall('sync+flush')} | "
              f"{ratio('sync+flush', 'curl+flush')} | {cpu['curl']:.2f} s | {cpu['sync']:.2f} s | {cpu['sync'] / cpu['curl']:.2f}× | "
              f"{rss(shape, host, 'curl'):.1f} MiB | {rss(shape, host, 'sync'):.1f} MiB |")
EOF
