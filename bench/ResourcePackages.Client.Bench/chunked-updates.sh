#!/usr/bin/env bash
# What an update costs when bundles are published in chunks: whole `package_builder sync` processes
# against loopback nginx, the bytes counted from nginx's access log (body bytes sent). Cases:
#   overwrite  1 KiB overwritten in the middle of one 256 MiB bundle of random bytes, v1 -> v2
#   insert     1 KiB inserted at the start of that bundle, v1 -> v2
#   rebuild    v2 puts four 64 MiB files that v1 had in four bundles into one bundle: every chunk
#              but those at the joins is on disk already, so the sync mostly copies and hashes
#   fresh      fresh install of 4 x 256 MiB random, chunked against whole bundles (hyperfine,
#              ROUNDS rounds each, order alternating), wall time and CPU (user + system); with
#              BEFORE=/path/to/an/older/package_builder also that tool's chunked sync, in the same rounds
#   sample     fresh install of the sample package's version 2 (game edition 2 and its 24 MiB of
#              seeded media), whole against chunked: bytes sent
#
#   bench/ResourcePackages.Client.Bench/chunked-updates.sh                  # every case, 5 rounds
#   CASES="overwrite insert" bench/ResourcePackages.Client.Bench/chunked-updates.sh
#   CASES=fresh ROUNDS=9 BEFORE=/tmp/old/package_builder bench/ResourcePackages.Client.Bench/chunked-updates.sh
#   CASES=fresh NATIVE=1 bench/ResourcePackages.Client.Bench/chunked-updates.sh   # the tool as published
#
# Scratch space: WORK (default /work/wt-data/chunkfetch/bench or ${TMPDIR:-/tmp}); at most about
# 3.3 GiB at a time, all removed at the end. Never part of scripts/test.
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${ROUNDS:-5}
cases=${CASES:-"overwrite insert rebuild fresh sample"}
source scripts/lib/debs.sh
source scripts/lib/bench-downloads.sh
need_debs hyperfine nginx curl time python3

build_download_tools
bench_scratch qx-chunked "${WORK:-${TMPDIR:-/tmp}}"
if [ -n "${NATIVE:-}" ]; then
    # The package tool as it ships (compiled ahead of time), not the developer's build.
    dotnet publish tools/package_builder -c Release -r linux-x64 -nologo -v quiet -clp:ErrorsOnly -o "$work/native" >/dev/null
    tool=$work/native/package_builder
fi

folder=qx/assetbundles/android/Release/qx/1.0.0
"$tool" keygen --private "$work/key.pem" --public "$work/key.pub.pem" >/dev/null

start_nginx() { # publish root [the package's folder below it, when the root holds several]
    local port
    port=$(free_port)
    start_bench_nginx "$1" "$port" '$uri $status $body_bytes_sent "$http_range"'
    base=http://127.0.0.1:$port/game/app/update/uploads/package
    wait_for "$base/${2:+$2/}$folder/DefaultPackage.version"
}

stop_nginx() {
    kill "$nginx_pid" 2>/dev/null || true
    wait "$nginx_pid" 2>/dev/null || true
    nginx_pid=""
}

# Body bytes nginx sent for bundles and packs since the log was last emptied.
sent() { awk '$1 ~ /\.(bundle|pack)$/ { s += $3 } END { print s + 0 }' "$work/nginx/access.log"; }

sync_cache() { # cache
    "$tool" sync --cache "$1" --main "$base" --app-version 1.0.0 --trusted-key "$work/key.pub.pem"
}

build() { # content version publish-root [--chunks]
    "$tool" build "$1" -o "$3" --app-version 1.0.0 --package-version "$2" --key "$work/key.pem" ${4:-} >/dev/null
}

random_file() { head -c "$2" /dev/urandom > "$1"; }

mib() { python3 -c "print(f'{$1 / 1048576:.3f}')"; }

results=$work/results.md
: > "$results"
note() { echo "$*" | tee -a "$results"; }

# One v1 -> v2 update of a 256 MiB bundle; $1 names the case, $2 is how v2's content is made.
patch_case() {
    local name=$1 edit=$2
    mkdir -p "$work/c/data"
    random_file "$work/c/data/blob" $((256 << 20))
    build "$work/c" v1 "$work/pub" --chunks
    start_nginx "$work/pub"
    sync_cache "$work/cache" >/dev/null
    python3 - "$work/c/data/blob" "$edit" <<'EOF'
import os, sys
path, edit = sys.argv[1], sys.argv[2]
data = bytearray(open(path, "rb").read())
patch = os.urandom(1024)
if edit == "overwrite":
    middle = len(data) // 2
    data[middle:middle + 1024] = patch
else:
    data[0:0] = patch
open(path, "wb").write(data)
EOF
    build "$work/c" v2 "$work/pub" --chunks
    rm -rf "$work/c"
    : > "$work/nginx/access.log"
    local line start end
    start=$(date +%s.%N)
    line=$(sync_cache "$work/cache" | head -1)
    end=$(date +%s.%N)
    note "| $name | $(sent) B ($(mib "$(sent)") MiB) | $(python3 -c "print(f'{$end - $start:.2f}')") s | $line |"
    stop_nginx
    rm -rf "$work/pub" "$work/cache"
}

rebuild_case() {
    mkdir -p "$work/c"
    for d in a b c d; do mkdir -p "$work/c/$d"; random_file "$work/c/$d/$d.part" $((64 << 20)); done
    build "$work/c" v1 "$work/pub" --chunks
    start_nginx "$work/pub"
    sync_cache "$work/cache" >/dev/null
    # Version 2: the same four files, now one folder, so one bundle.
    mkdir -p "$work/c/all"
    for d in a b c d; do mv "$work/c/$d/$d.part" "$work/c/all/$d.part"; rmdir "$work/c/$d"; done
    build "$work/c" v2 "$work/pub" --chunks
    rm -rf "$work/c"
    : > "$work/nginx/access.log"
    local start end idle_start idle_end
    start=$(date +%s.%N)
    sync_cache "$work/cache" >/dev/null
    end=$(date +%s.%N)
    local moved
    moved=$(sent)
    # The same process with nothing to do: start-up, manifest check and the stamps' hashing.
    idle_start=$(date +%s.%N)
    sync_cache "$work/cache" >/dev/null
    idle_end=$(date +%s.%N)
    python3 - "$start" "$end" "$idle_start" "$idle_end" "$moved" <<'EOF' | tee -a "$results"
import sys
start, end, idle_start, idle_end, moved = map(float, sys.argv[1:])
whole, idle = end - start, idle_end - idle_start
print(f"| rebuild 256 MiB from chunks on disk | {int(moved)} B from the host | sync {whole:.2f} s, up-to-date sync {idle:.2f} s | "
      f"{256 / (whole - idle):.0f} MiB/s beyond start-up ({256 / whole:.0f} MiB/s whole process) |")
EOF
    stop_nginx
    rm -rf "$work/pub" "$work/cache"
}

fresh_case() {
    mkdir -p "$work/c"
    for d in a b c d; do mkdir -p "$work/c/$d"; random_file "$work/c/$d/$d.part" $((256 << 20)); done
    build "$work/c" v1 "$work/whole"
    build "$work/c" v1 "$work/chunked" --chunks
    rm -rf "$work/c"
    mkdir -p "$work/both"
    mv "$work/whole" "$work/both/whole"
    mv "$work/chunked" "$work/both/chunked"
    start_nginx "$work/both" whole
    local root=$base
    for kind in whole chunked; do
        base=$root/$kind
        sync_cache "$work/cache" >/dev/null # warm-up: the served files in the page cache
        rm -rf "$work/cache"
    done
    local kinds="whole chunked" reversed="chunked whole"
    if [ -n "${BEFORE:-}" ]; then
        kinds="whole chunked before" reversed="before chunked whole"
        "$BEFORE" sync --cache "$work/cache" --main "$root/chunked" --app-version 1.0.0 --trusted-key "$work/key.pub.pem" >/dev/null
        rm -rf "$work/cache"
    fi
    for round in $(seq 1 "$rounds"); do
        local order=$kinds
        [ $((round % 2)) = 0 ] && order=$reversed
        for kind in $order; do
            local program=$tool served=$kind
            [ "$kind" = before ] && program=$BEFORE served=chunked
            hyperfine --runs 1 --style none --export-json "$work/fresh-$kind-$round.json" --prepare "rm -rf $work/cache" \
                "$program sync --cache $work/cache --main $root/$served --app-version 1.0.0 --trusted-key $work/key.pub.pem" >/dev/null
        done
    done
    python3 - "$work" "$rounds" "${BEFORE:+before}" <<'EOF' | tee -a "$results"
import json, statistics, sys
work, rounds, before = sys.argv[1], int(sys.argv[2]), sys.argv[3]
def runs(kind):
    out = []
    for r in range(1, rounds + 1):
        res = json.load(open(f"{work}/fresh-{kind}-{r}.json"))["results"][0]
        out.append((res["times"][0], res["user"] + res["system"]))
    return out
w, c = runs("whole"), runs("chunked")
med = statistics.median
def cell(values): return f"{med(values):.2f} s ({min(values):.2f}–{max(values):.2f})"
wall = med([x for x, _ in c]) / med([x for x, _ in w])
cpu = med([y for _, y in c]) / med([y for _, y in w])
print(f"| fresh 4 × 256 MiB, {rounds} rounds | wall whole {cell([x for x, _ in w])}, chunked {cell([x for x, _ in c])}: {wall * 100:.0f}% | "
      f"CPU whole {cell([y for _, y in w])}, chunked {cell([y for _, y in c])}: {cpu:.2f}× |")
if before:
    b = runs("before")
    print(f"| the same rounds, the older tool (BEFORE) | chunked {cell([x for x, _ in b])}: {med([x for x, _ in b]) / med([x for x, _ in w]) * 100:.0f}% | "
          f"CPU {cell([y for _, y in b])}: {med([y for _, y in b]) / med([y for _, y in w]):.2f}× |")
EOF
    stop_nginx
    rm -rf "$work/both" "$work/cache"
}

sample_case() {
    dotnet build game -c Release -p:GameEdition=2 -nologo -v quiet -clp:ErrorsOnly
    mkdir -p "$work/c"
    cp -r game/bin/edition2/Release/net10.0/package-content/. "$work/c/"
    mkdir -p "$work/c/media"
    # The sample publisher's media: SplitMix64 from seed 2, little-endian, 24 MiB.
    python3 - "$work/c/media/sample-media.bytes" <<'EOF'
import struct, sys
M = (1 << 64) - 1
state, out = 2, bytearray()
for _ in range((24 << 20) // 8):
    state = (state + 0x9E3779B97F4A7C15) & M
    z = state
    z = ((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9) & M
    z = ((z ^ (z >> 27)) * 0x94D049BB133111EB) & M
    out += struct.pack("<Q", z ^ (z >> 31))
open(sys.argv[1], "wb").write(out)
EOF
    build "$work/c" v2 "$work/both/whole"
    build "$work/c" v2 "$work/both/chunked" --chunks
    rm -rf "$work/c"
    start_nginx "$work/both" whole
    local root=$base
    for kind in whole chunked; do
        base=$root/$kind
        : > "$work/nginx/access.log"
        sync_cache "$work/cache" >/dev/null
        note "| sample package v2, fresh, $kind | $(sent) B ($(mib "$(sent)") MiB) |"
        rm -rf "$work/cache"
    done
    stop_nginx
    rm -rf "$work/both"
}

for c in $cases; do
    echo "[$(date -u +%T)] $c"
    case $c in
        overwrite) patch_case "1 KiB overwritten in the middle of 256 MiB" overwrite ;;
        insert) patch_case "1 KiB inserted at the start of 256 MiB" insert ;;
        rebuild) rebuild_case ;;
        fresh) fresh_case ;;
        sample) sample_case ;;
    esac
done
echo
cat "$results"
