#!/usr/bin/env bash
# Times `package_builder build` over 1 GiB of content, whole bundles against chunked packs
# (--chunks), as whole processes with hyperfine: a fresh publish root before every run, medians and
# ranges, CPU (user + system) over wall time to show how many cores the build keeps busy, and peak RSS.
# Two kinds of content: 4 × 256 MiB of random bytes (nothing compresses; the issue's large bundles)
# and 16 × 64 MiB of base64 text (every chunk compresses, so zstd does real work).
#
#   bench/ResourcePackages.Client.Bench/builder.sh            # 5 runs each
#   RUNS=3 bench/ResourcePackages.Client.Bench/builder.sh
#   BASELINE=/path/to/older/package_builder bench/ResourcePackages.Client.Bench/builder.sh
#                                                  # paired: each build timed with the older tool too,
#                                                  # in the same sitting, rows marked "(baseline)"
#
# Needs ~2.2 GiB in ${WORK_ROOT:-/tmp}; everything is removed at the end.
set -euo pipefail
cd "$(dirname "$0")/../.."
repo=$(pwd)
runs=${RUNS:-5}
source scripts/lib/debs.sh
need_debs hyperfine time

dotnet build tools/package_builder -c Release -nologo -v quiet -clp:ErrorsOnly
tool=$repo/tools/package_builder/bin/Release/net10.0/package_builder
work=$(mktemp -d "${WORK_ROOT:-${TMPDIR:-/tmp}}/qx-builder-XXXXXX")
trap 'rm -rf "$work"' EXIT
"$tool" keygen --private "$work/key.pem" --public "$work/key.pub.pem" >/dev/null

make_content() { # kind folder
    mkdir -p "$2"
    case $1 in
        random) head -c $((1 << 30)) /dev/urandom | split -b $((256 << 20)) -a 2 -d - "$2/film" ;;
        text) head -c $((800 << 20)) /dev/urandom | base64 -w 76 > "$work/text"
              truncate -s $((1 << 30)) "$work/text"
              split -b $((64 << 20)) -a 2 -d "$work/text" "$2/text"
              rm "$work/text" ;;
    esac
}

echo "| Content | Build | Wall, median (range) | CPU, median | Cores busy (CPU / wall) | Peak RSS | Published |"
echo "|---|---|---|---|---|---|---|"
for kind in random text; do
    rm -rf "$work/content"
    make_content $kind "$work/content"
    for mode in whole chunks; do
      for which in ${BASELINE:+baseline} current; do
        flag=""; [ $mode = chunks ] && flag="--chunks"
        builder=$tool; [ $which = baseline ] && builder=$BASELINE
        : > "$work/rss.txt"
        hyperfine --runs "$runs" --warmup 1 --style none --export-json "$work/$kind-$mode.json" \
            --prepare "rm -rf $work/publish" \
            "/usr/bin/time -f %M -a -o $work/rss.txt $builder build $work/content -o $work/publish --app-version 1.0.0 --package-version v1 --key $work/key.pem $flag" >/dev/null
        published=$(du -sb "$work/publish" | cut -f1)
        python3 - "$work/$kind-$mode.json" "$work/rss.txt" "$kind" "$mode" "$published" "$which" <<'EOF'
import json, statistics, sys
r = json.load(open(sys.argv[1]))["results"][0]
rss = max(int(l) for l in open(sys.argv[2]) if l.strip().isdigit()) / 1024
t = r["times"]
cpu = [u + s for u, s in zip(r["user"] if isinstance(r["user"], list) else [r["user"]] * len(t), r["system"] if isinstance(r["system"], list) else [r["system"]] * len(t))]
wall, c = statistics.median(t), statistics.median(cpu)
label = {"random": "4 × 256 MiB random", "text": "16 × 64 MiB base64 text"}[sys.argv[3]]
mode = {"whole": "whole bundles", "chunks": "`--chunks`"}[sys.argv[4]] + (" (baseline)" if sys.argv[6] == "baseline" else "")
print(f"| {label} | {mode} | {wall:.2f} s ({min(t):.2f}–{max(t):.2f}) | {c:.2f} s | {c / wall:.1f} | {rss:.0f} MiB | {int(sys.argv[5]) / 2**20:.0f} MiB |")
EOF
      done
    done
done
