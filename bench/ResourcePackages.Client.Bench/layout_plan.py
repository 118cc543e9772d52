#!/usr/bin/env python3
"""Reads a published folder's chunked manifest and writes what the host-layout benchmark needs:
the pack's chunks split into one file per chunk ("{sha256}.chunk", the other layout measured), and
curl configs for the cases (fresh install, every Nth chunk missing) in each layout.

    layout_plan.py FOLDER MANIFEST BASE_URL OUT_DIR TARGET_DIR
"""
import base64, json, os, sys

folder, manifest_name, base, out, target = sys.argv[1:6]
payload = json.loads(base64.b64decode(json.load(open(os.path.join(folder, manifest_name)))["payload"]))
(bundle,) = [b for b in payload["bundles"] if "chunks" in b]
pack = next(f for f in os.listdir(folder) if f.startswith(bundle["sha256"]) and f.endswith(".pack"))
chunks = bundle["chunks"]

# The pack's layout: each distinct chunk once, in order (as ChunkLayout.Locate says).
offsets, first, at = [], {}, 0
for c in chunks:
    if c["sha256"] not in first:
        first[c["sha256"]] = at
        at += c["storedLength"]
    offsets.append(first[c["sha256"]])

per_chunk = os.path.join(folder, "chunks")
os.makedirs(per_chunk, exist_ok=True)
with open(os.path.join(folder, pack), "rb") as p:
    for c, o in zip(chunks, offsets):
        p.seek(o)
        with open(os.path.join(per_chunk, c["sha256"] + ".chunk"), "wb") as f:
            f.write(p.read(c["storedLength"]))

def ranges(indices):
    """Coalesces chunk indices into contiguous byte ranges of the pack."""
    spans = []
    for i in sorted(set(indices)):
        s, e = offsets[i], offsets[i] + chunks[i]["storedLength"] - 1
        if spans and spans[-1][1] + 1 == s:
            spans[-1][1] = e
        else:
            spans.append([s, e])
    return spans

def write(name, entries):
    # "next" starts a transfer with fresh options, so each one names its own output and failure rule.
    with open(os.path.join(out, name + ".curl"), "w") as f:
        for n, (url, rng) in enumerate(entries):
            if n:
                f.write("next\n")
            f.write(f'url = "{url}"\noutput = "{target}/{n}.part"\nfail\nsilent\nshow-error\n')
            if rng:
                f.write(f'range = "{rng}"\n')
    return len(entries)

def split(spans, parts):
    """Cuts the spans into `parts` pieces of about equal bytes (a fresh install's 18 transfers)."""
    total = sum(e - s + 1 for s, e in spans)
    step = -(-total // parts)
    pieces = []
    for s, e in spans:
        while s <= e:
            pieces.append((s, min(e, s + step - 1)))
            s += step
    return pieces

counts = {}
every = list(range(len(chunks)))
for case, missing in (("fresh", every), ("every8th", every[::8])):
    counts[case] = {}
    counts[case]["per-chunk"] = write(f"{case}-per-chunk", [(f"{base}/chunks/{chunks[i]['sha256']}.chunk", None) for i in missing])
    spans = ranges(missing)
    one = split(spans, 18) if len(spans) < 18 else spans
    counts[case]["pack-ranges"] = write(f"{case}-pack-ranges", [(f"{base}/{pack}", f"{s}-{e}") for s, e in one])
    if len(spans) > 18:
        groups = [spans[k::18] for k in range(18)]
        counts[case]["pack-multirange"] = write(f"{case}-pack-multirange",
            [(f"{base}/{pack}", ",".join(f"{s}-{e}" for s, e in sorted(g))) for g in groups])
    counts[case]["stored-bytes"] = sum(chunks[i]["storedLength"] for i in set(missing))
json.dump({"chunks": len(chunks), "pack": pack, "cases": counts}, open(os.path.join(out, "plan.json"), "w"), indent=1)
print(json.dumps(counts))
