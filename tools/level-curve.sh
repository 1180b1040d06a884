#!/usr/bin/env bash
# The level curve as the bot plays it with the first character: every level (and endless) over seeds 1-10, one
# table row a level with its target, the share of seeds won, the median seconds from the first rope to the win,
# the median share of the clock left on a win, the median seconds between two ropes and the share flown free.
#   tools/level-curve.sh [GAME_DLL] > curve.md        (SEEDS="1 2 3" for a quick look, JOBS=3 by default)
# RUNS=FILE keeps every run's figures, one JSON object a line.
set -euo pipefail
cd "$(dirname "$0")/.."
dll="${1:-src/Game/bin/Debug/net10.0/skyline-swing.dll}"
seeds="${SEEDS:-1 2 3 4 5 6 7 8 9 10}"
levels="${LEVELS:-$(seq 1 20)}"
runs="${RUNS:-$(mktemp)}"
jobs=()
for level in $levels; do for seed in $seeds; do jobs+=("level:$level $seed 300"); done; done
[ -n "${NO_ENDLESS:-}" ] || for seed in $seeds; do jobs+=("endless $seed 180"); done
parts="$(mktemp -d)"
run() {
  set -- $1
  local data; data="$(mktemp -d)"
  # Each run keeps its line in a file of its own: lines written by parallel runs into one file can run together.
  dotnet "$dll" --headless --start "$1" --autoplay --seed "$2" --seconds "$3" --data-dir "$data" --report - 2>/dev/null \
    | python3 -c '
import json, sys
s = json.load(sys.stdin)["state"]
keys = ["outcome", "outcomeSeconds", "medianRopeInterval", "freeFlightShare", "highestCharacterY", "umbrellaFastestFall",
        "bestDistance", "remainingTime", "coinsCollected", "ropesCreated", "failReason", "character"]
print(json.dumps(dict(run=sys.argv[1], seed=int(sys.argv[2]), **{k: s.get(k) for k in keys})))
' "$1" "$2" > "$parts/$1-$2.json"
  rm -rf "$data"
}
export -f run; export dll parts
printf '%s\n' "${jobs[@]}" | xargs -P "${JOBS:-3}" -I{} bash -c 'run "{}"'
cat "$parts"/*.json > "$runs"
rm -rf "$parts"
python3 - "$runs" src/Game/scene/GameScene.Interface.Levels.cs <<'PY'
import json, re, sys, statistics as st
runs = [json.loads(l) for l in open(sys.argv[1]) if l.strip()]
table = re.findall(r'\(Target_Type\.(\w+), (\d+), (\d+), (\d+)\)', open(sys.argv[2]).read())
def med(xs): return st.median(xs) if xs else None
def f(x, d=1): return "-" if x is None else f"{x:.{d}f}"
print("| level | target | won | median s to win | clock left | median s between ropes | free flight |")
print("|---|---|---|---|---|---|---|")
for key in [f"level:{i}" for i in range(1, 21)] + ["endless"]:
    rs = [r for r in runs if r["run"] == key]
    if not rs: continue
    won = [r for r in rs if r["outcome"] == "complete"]
    if key == "endless":
        target = "endless, 180 s"
        clock = "-"
        won_s = f"{sum(r['outcome'] != 'fail' for r in rs)}/{len(rs)} alive"
        ws = "-"
        dist = med([r["bestDistance"] for r in rs])
        target += f" (median {dist:.0f} m)"
    else:
        kind, d, t, c = table[int(key.split(":")[1]) - 1]
        parts = []
        if "Distance" in kind: parts.append(f"{d} m")
        if "Coin" in kind: parts.append(f"{c} coins")
        if "Time" in kind: parts.append(f"{t} s" + (" to survive" if kind == "Time" else ""))
        target = f"{kind}: " + ", ".join(parts)
        won_s = f"{len(won)}/{len(rs)}"
        ws = f(med([r["outcomeSeconds"] for r in won if r["outcomeSeconds"] is not None]))
        limit = "Time" in kind and kind != "Time"
        clock = f(med([100 * r["remainingTime"] / float(t) for r in won]), 0) + " %" if limit and won else "-"
    gaps = f(med([r["medianRopeInterval"] for r in rs if r["medianRopeInterval"] is not None]), 2)
    free = f(med([100 * r["freeFlightShare"] for r in rs if r["freeFlightShare"] is not None]), 0) + " %"
    print(f"| {key.replace('level:', '')} | {target} | {won_s} | {ws} | {clock} | {gaps} | {free} |")
PY
