#!/usr/bin/env bash
# Samples a command's resident memory while it runs: one line "seconds rss_kib" every INTERVAL seconds.
# usage: bench/rss-over-time.sh INTERVAL OUT.tsv -- COMMAND [ARG ...]
# Pair it with the game's --report, whose managedMBPerMinute row shows the managed heap of the same run.
set -euo pipefail
interval=$1; out=$2; shift 2
[ "${1:-}" = "--" ] && shift
"$@" &
pid=$!
start=$(date +%s)
printf 'seconds\trss_kib\n' > "$out"
while kill -0 "$pid" 2>/dev/null; do
  rss=$(awk '/^VmRSS:/ {print $2}' "/proc/$pid/status" 2>/dev/null || true)
  [ -n "$rss" ] && printf '%s\t%s\n' "$(( $(date +%s) - start ))" "$rss" >> "$out"
  sleep "$interval"
done
wait "$pid"
