#!/usr/bin/env bash
# The bot's outcome table: every level (seeds 1-3) and endless (seeds 1-3, 120 s), one line a run.
# Compare two builds with `diff`: a change that should not touch play leaves the table identical.
#   tools/bot-outcomes.sh [GAME_DLL] > table.txt
set -euo pipefail
cd "$(dirname "$0")/.."
dll="${1:-src/Game/bin/Debug/net10.0/skyline-swing.dll}"
seeds="${SEEDS:-1 2 3}"
jobs=()
for level in $(seq 1 20); do for seed in $seeds; do jobs+=("level:$level $seed 300"); done; done
for seed in $seeds; do jobs+=("endless $seed 120"); done
run() {
  set -- $1
  local data; data="$(mktemp -d)"
  dotnet "$dll" --headless --start "$1" --autoplay --seed "$2" --seconds "$3" --data-dir "$data" --report - 2>/dev/null \
    | python3 -c '
import json, sys
r = json.load(sys.stdin); s = r["state"]
print(sys.argv[1], "seed", sys.argv[2], s["outcome"], "dist", s["bestDistance"], "left", round(s.get("remainingTime") or 0, 3),
      "ropes", s["ropesCreated"], "coins", s["coinsCollected"], "fail", s.get("failReason"), "at", s["characterPosition"]["x"], s["characterPosition"]["y"])
' "$1" "$2"
  rm -rf "$data"
}
export -f run; export dll
printf '%s\n' "${jobs[@]}" | xargs -P "${JOBS:-4}" -I{} bash -c 'run "{}"' | sort -V
