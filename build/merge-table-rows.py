#!/usr/bin/env python3
"""Git merge driver for the one-row-per-line JSON tables: keeps the rows both sides added.

    git config merge.table-rows.driver "python3 build/merge-table-rows.py %O %A %B"

A row both sides changed apart stays twice (the build refuses the repeated id); a file not in the
row-per-line shape falls back to git's own line merge with conflict markers.
"""
import subprocess
import sys


def split(path):
    with open(path, encoding="utf-8") as f:
        lines = f.read().splitlines()
    if len(lines) < 4 or not lines[1].rstrip().endswith("[") or lines[-2].strip() != "]":
        return None
    rows = [l.rstrip().rstrip(",") for l in lines[2:-2]]
    if any(not r.lstrip().startswith("{") for r in rows):
        return None
    return lines[:2], rows, lines[-2:]


def main(base, ours, theirs):
    parts = [split(p) for p in (base, ours, theirs)]
    if any(p is None for p in parts) or parts[1][0] != parts[2][0]:
        return subprocess.call(["git", "merge-file", "-L", "ours", "-L", "base", "-L", "theirs", ours, base, theirs])
    base_rows, our_rows, their_rows = (set(parts[0][1]), parts[1][1], parts[2][1])
    their_set = set(their_rows)
    # Rows theirs removed (or changed) go; rows theirs added come after ours.
    rows = [r for r in our_rows if r in their_set or r not in base_rows]
    seen = set(rows)
    for r in their_rows:
        if r not in base_rows and r not in seen:
            rows.append(r)
            seen.add(r)
    head, _, tail = parts[1]
    body = [r + ("," if i < len(rows) - 1 else "") for i, r in enumerate(rows)]
    with open(ours, "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(head + body + tail) + "\n")
    return 0


if __name__ == "__main__":
    sys.exit(main(*sys.argv[1:4]))
