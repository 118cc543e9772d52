#!/usr/bin/env python3
"""Paired whole-process timings: each round runs every command once, in turn (the order rotates each
round), so every command meets the same moments of a shared machine. Prints per command the median
and range of the wall time over the rounds and the median of its ratio to the first command taken
round by round; for launcher runs also the frames from the start-up trace (QX_STARTUP_TRACE).

usage: paired.py COMMANDS.tsv ROUNDS WORKDIR [--no-trace]
--no-trace runs every command without the trace, as a player's launch runs (its first mark reads
/proc and opens the file: a few milliseconds before the window); then there are no trace figures.
COMMANDS.tsv: one "name<TAB>command line" a line; the first is the peer. "{fresh}" in a command is
replaced by a new empty folder under WORKDIR for each run (removed after it).
"""
import os
import re
import shlex
import shutil
import statistics
import subprocess
import sys
import time

FRAME = re.compile(r"^\s*([\d.]+) ms\s.*host: frame (\d+) presented")
START_SCENE = re.compile(r'scene: "StartScene" loaded')
DOWNLOAD_BEGIN = re.compile(r"log Info: dowload begin")
DOWNLOAD_END = re.compile(r"log Info: frame time during the download")


def trace_figures(path):
    """First frame, first frame of StartScene, the download's begin and end, in ms since process start."""
    first = start_scene = begin = end = None
    scene_seen = False
    with open(path, encoding="utf-8") as f:
        for line in f:
            m = FRAME.match(line)
            if m:
                if first is None:
                    first = float(m.group(1))
                if scene_seen and start_scene is None:
                    start_scene = float(m.group(1))
            elif START_SCENE.search(line):
                scene_seen = True
            elif DOWNLOAD_BEGIN.search(line) and begin is None:
                begin = float(line.split()[0])
            elif DOWNLOAD_END.search(line) and end is None:
                end = float(line.split()[0])
    return {"first frame": first, "StartScene frame": start_scene, "download begin": begin, "download end": end}


def run(command, workdir, index, traced=True):
    env = dict(os.environ)
    trace = os.path.join(workdir, f"trace-{index}.txt")
    if os.path.exists(trace):
        os.remove(trace)
    fresh = None
    if "{fresh}" in command:
        fresh = os.path.join(workdir, f"fresh-{index}")
        command = command.replace("{fresh}", fresh)
    if traced:
        env["QX_STARTUP_TRACE"] = trace
    else:
        env.pop("QX_STARTUP_TRACE", None)
    began = time.perf_counter()
    done = subprocess.run(shlex.split(command), env=env, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, timeout=120)
    wall = (time.perf_counter() - began) * 1000
    if fresh:
        shutil.rmtree(fresh, ignore_errors=True)
    if done.returncode != 0:
        sys.exit(f"{command} ended with {done.returncode}: {done.stderr.decode()[-500:]}")
    figures = trace_figures(trace) if os.path.exists(trace) else {}
    return wall, figures


def summary(values):
    values = [v for v in values if v is not None]
    if not values:
        return "—"
    return f"{statistics.median(values):.0f} ms ({min(values):.0f}–{max(values):.0f})"


def main():
    commands_file, rounds, workdir = sys.argv[1], int(sys.argv[2]), sys.argv[3]
    traced = "--no-trace" not in sys.argv[4:]
    commands = [line.rstrip("\n").split("\t", 1) for line in open(commands_file, encoding="utf-8") if line.strip()]
    walls = {name: [] for name, _ in commands}
    traces = {name: [] for name, _ in commands}
    ratios = {name: [] for name, _ in commands}
    # Two rounds first to warm the disk cache and the runtime's files; not counted.
    for r in range(-2, rounds):
        order = commands[r % len(commands):] + commands[:r % len(commands)]
        this_round = {}
        for i, (name, command) in enumerate(order):
            wall, figures = run(command, workdir, f"{r}-{i}", traced)
            this_round[name] = wall
            if r >= 0:
                walls[name].append(wall)
                traces[name].append(figures)
        if r >= 0:
            peer = this_round[commands[0][0]]
            for name, _ in commands:
                ratios[name].append(this_round[name] / peer)
    load = os.getloadavg()
    print(f"{rounds} rounds, load average at the end {load[0]:.1f} / {load[1]:.1f} / {load[2]:.1f}")
    print("| command | whole process, median (range) | ratio to the peer, median of the rounds (range) | first frame (trace) | StartScene frame (trace) | download begin → end (trace) |")
    print("|---|---|---|---|---|---|")
    for name, _ in commands:
        t = traces[name]
        first = summary([x.get("first frame") for x in t])
        scene = summary([x.get("StartScene frame") for x in t])
        spans = [(x["download begin"], x["download end"]) for x in t if x.get("download begin") and x.get("download end")]
        download = (f"{statistics.median(b for b, _ in spans):.0f} → {statistics.median(e for _, e in spans):.0f} ms"
                    if spans else "—")
        rs = ratios[name]
        print(f"| {name} | {summary(walls[name])} | {statistics.median(rs):.2f}× ({min(rs):.2f}–{max(rs):.2f}) | {first} | {scene} | {download} |")


if __name__ == "__main__":
    main()
