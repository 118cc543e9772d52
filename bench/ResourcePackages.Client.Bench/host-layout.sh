#!/usr/bin/env bash
# Which way a static host should keep a chunked bundle, measured as whole processes: one file per
# chunk, or one pack file per bundle read with HTTP range requests (one range per request, or many
# per request). One 256 MiB bundle of random bytes (nothing compresses, 3,583 chunks) is published
# with `package_builder build --chunks`; layout_plan.py splits its pack into per-chunk files and
# writes curl configs for two cases: a fresh install (every chunk) and a scattered patch (every 8th
# chunk missing, 448 chunks, 32 MiB). `curl --parallel --parallel-max 18` fetches each case from
# loopback nginx (and the project's resource server), hyperfine times it, and nginx's access log
# counts requests and bytes sent. Each output is checked against its expected size.
#
#   bench/ResourcePackages.Client.Bench/host-layout.sh            # 7 rounds
#   ROUNDS=3 bench/ResourcePackages.Client.Bench/host-layout.sh
#
# Needs ~600 MiB in ${WORK_ROOT:-/tmp}; everything is removed at the end.
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${ROUNDS:-7}
source scripts/lib/debs.sh
source scripts/lib/bench-downloads.sh
need_debs hyperfine nginx curl time

build_download_tools server
bench_scratch qx-host-layout "${WORK_ROOT:-${TMPDIR:-/tmp}}"

folder=qx/assetbundles/android/Release/qx/1.0.0
mkdir -p "$work/content"
head -c $((256 << 20)) /dev/urandom > "$work/content/film.bin"
"$tool" keygen --private "$work/key.pem" --public "$work/key.pub.pem" >/dev/null
"$tool" build "$work/content" -o "$work/publish" --app-version 1.0.0 --package-version v1 --key "$work/key.pem" --chunks >/dev/null
rm -rf "$work/content"

nport=$(free_port)
sport=$(free_port)
start_bench_nginx "$work/publish" "$nport" '$status $bytes_sent'
pids+=("$nginx_pid")
"$server" --root "$work/publish" --port "$sport" --quiet >"$work/server.log" 2>&1 &
pids+=($!)
wait_for "http://127.0.0.1:$nport/game/app/update/uploads/package/$folder/DefaultPackage.version"
wait_for "http://127.0.0.1:$sport/game/app/update/uploads/package/$folder/DefaultPackage.version"

results=$work/results
mkdir -p "$results"
for host in nginx own; do
    port=$nport; [ $host = own ] && port=$sport
    mkdir -p "$work/plan-$host"
    python3 bench/ResourcePackages.Client.Bench/layout_plan.py "$work/publish/$folder" DefaultPackage_v1.manifest \
        "http://127.0.0.1:$port/game/app/update/uploads/package/$folder" "$work/plan-$host" "$work/out" >/dev/null
done

# One multi-range request to each server: does it answer 206 with the ranges, or 200 with the whole file?
pack=$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["pack"])' "$work/plan-nginx/plan.json")
for host in nginx own; do
    port=$nport; [ $host = own ] && port=$sport
    curl -s -o /dev/null -w "$host: multi-range request answered %{http_code}, %{size_download} bytes, %{content_type}\n" \
        -r 0-99,1000000-1000099 "http://127.0.0.1:$port/game/app/update/uploads/package/$folder/$pack" | tee -a "$results/multirange.txt"
done

cases="fresh-per-chunk fresh-pack-ranges every8th-per-chunk every8th-pack-ranges every8th-pack-multirange"
expected() { python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["cases"][sys.argv[2]]["stored-bytes"])' "$work/plan-nginx/plan.json" "$1"; }
for host in nginx own; do
    for round in $(seq 1 "$rounds"); do
        order=($cases)
        [ $((round % 2)) = 0 ] && order=($(echo "$cases" | tr ' ' '\n' | tac))
        for name in "${order[@]}"; do
            # The project's server answers a multi-range request with the whole file: not a layout to rely on.
            [ $host = own ] && [[ $name == *multirange ]] && continue
            : > "$work/nginx/access.log"
            hyperfine --runs 1 --style none --export-json "$results/$host-$name-$round.json" \
                --prepare "rm -rf $work/out; mkdir -p $work/out" \
                "cd $work/out && curl --parallel --parallel-max 18 --config $work/plan-$host/$name.curl" >/dev/null
            got=$(find "$work/out" -type f -printf '%s\n' | awk '{ s += $1 } END { print s }')
            want=$(expected "${name%%-*}")
            # A multi-range answer carries its part headers too; anything else must be exact.
            if [[ $name == *multirange ]]; then [ "$got" -ge "$want" ]; else [ "$got" = "$want" ]; fi \
                || { echo "$host $name: $got bytes, expected $want" >&2; exit 1; }
            if [ $host = nginx ]; then
                awk -v n="$name" -v r="$round" '{ c++; b += $2; if ($1 != 200 && $1 != 206) odd++ } END { print n, r, c, b, odd + 0 }' "$work/nginx/access.log" >> "$results/served.txt"
            fi
        done
        echo "[$(date -u +%T)] $host round $round done"
    done
done

python3 - "$results" "$cases" <<'EOF'
import glob, json, statistics, sys
results, cases = sys.argv[1], sys.argv[2].split()
served = {}
for line in open(f"{results}/served.txt"):
    n, _, c, b, odd = line.split()
    served.setdefault(n, []).append((int(c), int(b), int(odd)))
print(open(f"{results}/multirange.txt").read())
print("| Case | Layout | Server | Requests (not 200/206) | Bytes sent (nginx log) | Wall, median (range) | CPU curl, median |")
print("|---|---|---|---|---|---|---|")
for name in cases:
    case, layout = name.split("-", 1)
    for host in ("nginx", "own"):
        runs = [json.load(open(p))["results"][0] for p in glob.glob(f"{results}/{host}-{name}-*.json")]
        if not runs: continue
        wall = [r["times"][0] for r in runs]
        cpu = statistics.median(r["user"] + r["system"] for r in runs)
        counts = served.get(name, []) if host == "nginx" else []
        req = f"{statistics.median(c for c, _, _ in counts):.0f} ({max(o for _, _, o in counts)})" if counts else "same"
        sent = f"{statistics.median(b for _, b, _ in counts):,.0f}" if counts else "same"
        label = {"fresh": "fresh install, 3,583 chunks", "every8th": "every 8th chunk missing (448)"}[case]
        print(f"| {label} | {layout} | {'nginx' if host == 'nginx' else 'resource_server'} | {req} | {sent} | "
              f"{statistics.median(wall):.3f} s ({min(wall):.3f}–{max(wall):.3f}) | {cpu:.2f} s |")
EOF
