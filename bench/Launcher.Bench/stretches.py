#!/usr/bin/env python3
"""Where a launch's start-up time goes: per stretch between two marks of the start-up trace
(QX_STARTUP_TRACE), the median and range over the given traces, in milliseconds. A stretch whose
marks a trace lacks is left out of that trace's figures (older builds mark less).

usage: stretches.py TRACE...
"""
import re
import statistics
import sys

# (name, from mark, to mark); a mark is matched at the end of a line, a frame number is the n-th "presented".
STRETCHES = [
    ("process start → Main", None, "launcher: Main entered"),
    ("Main → the window begins to open", "launcher: Main entered", ("host: opening the window hidden", "host: opening the window")),
    ("command line, keys, data-folder lock (main thread, before)", "launcher: Main entered", "launcher: settings read, data folder locked"),
    ("command line, keys, data-folder lock (worker, after)", "launcher: Main entered", "worker: settings read, data folder locked"),
    ("opening the window", ("host: opening the window hidden", "host: opening the window"), "host: window open"),
    ("window open → engine and UI made", "host: window open", "host: engine and UI made"),
    ("engine and UI → \"LanchScene\" built", "host: engine and UI made", 'launcher: "LanchScene" built'),
    ("\"LanchScene\" built → frame 1 run", 'launcher: "LanchScene" built', "FRAME1RUN"),
    ("frame 1: painting and presenting", "FRAME1RUN", "FRAME1"),
    ("first frame", None, "FRAME1"),
    ("first frame → the 0.1 s wait begins", "FRAME1", "controller: items activated, the 0.1 s wait begins"),
    ("the 0.1 s wait", "controller: items activated, the 0.1 s wait begins", "controller: the 0.1 s wait is over, items start"),
    ("items start → \"StartScene\" loaded", "controller: the 0.1 s wait is over, items start", 'scene: "StartScene" loaded'),
    ("\"StartScene\" loaded → its frame presented", 'scene: "StartScene" loaded', "SCENEFRAME"),
    ("first frame of \"StartScene\"", None, "SCENEFRAME"),
    ("first frame → first frame of \"StartScene\"", "FRAME1", "SCENEFRAME"),
]

PRESENTED = re.compile(r"host: frame (\d+) presented$")
RUN = re.compile(r"host: frame (\d+) run\b")


def marks(path):
    found = {}
    scene_seen = False
    for line in open(path, encoding="utf-8"):
        if line.startswith("#"):
            continue
        try:
            ms = float(line.split()[0])
        except (ValueError, IndexError):
            continue
        text = line.rstrip("\n")
        m = PRESENTED.search(text)
        if m and m.group(1) == "1":
            found.setdefault("FRAME1", ms)
        if m and scene_seen:
            found.setdefault("SCENEFRAME", ms)
        r = RUN.search(text)
        if r and r.group(1) == "1":
            found.setdefault("FRAME1RUN", ms)
        if text.endswith('scene: "StartScene" loaded'):
            scene_seen = True
        for _, a, b in STRETCHES:
            for mark in (a, b):
                for name in (mark if isinstance(mark, tuple) else (mark,)):
                    if name and text.endswith(name):
                        found.setdefault(name, ms)
    # Where the reading runs on a worker, the main thread's mark only says when it looked.
    if "worker: settings read, data folder locked" in found:
        found.pop("launcher: settings read, data folder locked", None)
    return found


def at(found, mark):
    if mark is None:
        return 0.0
    for name in (mark if isinstance(mark, tuple) else (mark,)):
        if name in found:
            return found[name]
    return None


def main():
    traces = [marks(p) for p in sys.argv[1:]]
    print(f"{len(traces)} traces")
    print("| stretch | median ms (range) |")
    print("|---|---|")
    for name, a, b in STRETCHES:
        values = []
        for found in traces:
            x, y = at(found, a), at(found, b)
            if x is not None and y is not None:
                values.append(y - x)
        if values:
            print(f"| {name} | {statistics.median(values):.1f} ({min(values):.1f}–{max(values):.1f}) |")


if __name__ == "__main__":
    main()
