#!/usr/bin/env bash
# SIGKILL crash run: tools/crash.sh [RUNS] [LANES] [MAX_SECONDS]
#
# Each of LANES lanes plays the game headless (--autoplay) in a data folder of its own and kills
# it with SIGKILL at a random moment between 0.2 s and MAX_SECONDS (default 8) after its start,
# RUNS/LANES times in a row, so every run starts from what the killed one left. After every kill
# the folder is checked (BeadBench.Hardening check-data): the stored settings read without damage
# and were never set aside by a start, the level and coins are never lower than at the previous
# check, and every analytics line but a torn last one is a whole event. It also counts the lines
# the killed run's log kept. (Pending impressions join the check once the game queues them.)
#
# Prints one line per kill into the lane logs and a summary; exits 1 when any save was damaged,
# any progress lost or any analytics line broken.
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-80}"
lanes="${2:-4}"
max_seconds="${3:-8}"

dotnet build -c Release src/Desktop -v quiet -nologo >/dev/null
dotnet build -c Release tools/Hardening -v quiet -nologo >/dev/null
game="$PWD/src/Desktop/bin/Release/net10.0/BeadBench.Desktop.dll"
check="$PWD/tools/Hardening/bin/Release/net10.0/BeadBench.Hardening.dll"
work="$(mktemp -d "${TMPDIR:-/tmp}/beadbench-crash-XXXXXX")"
echo "crash: $runs runs in $lanes lanes, kills within ${max_seconds} s; folders and logs in $work"

lane() {
  local n="$1" count="$2"
  local data="$work/lane$n/data" log="$work/lane$n.log"
  local prev_level=0 prev_coins=0 i pid delay line level coins
  mkdir -p "$data"
  for ((i = 0; i < count; i++)); do
    dotnet "$game" --headless --autoplay 10000 --seed "$RANDOM" --data-dir "$data" >/dev/null 2>&1 &
    pid=$!
    delay="$(awk -v r="$RANDOM" -v m="$max_seconds" 'BEGIN { printf "%.2f", 0.2 + (m - 0.2) * r / 32767 }')"
    sleep "$delay"
    kill -KILL "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
    if line="$(dotnet "$check" check-data "$data")"; then
      level="$(sed -n 's/.*level=\([0-9-]*\).*/\1/p' <<<"$line")"
      coins="$(sed -n 's/.*coins=\([0-9-]*\).*/\1/p' <<<"$line")"
      if ((level < prev_level || coins < prev_coins)); then
        line="LOST: level $prev_level -> $level, coins $prev_coins -> $coins; $line"
      fi
      prev_level="$level"
      prev_coins="$coins"
    fi
    echo "run $i killed after ${delay} s: $line" >>"$log"
  done
}

per_lane=$(((runs + lanes - 1) / lanes))
for ((n = 0; n < lanes; n++)); do
  lane "$n" "$per_lane" &
done
wait

all="$(cat "$work"/lane*.log)"
total="$(grep -c '^run ' <<<"$all" || true)"
damaged="$(grep -c 'DAMAGED' <<<"$all" || true)"
lost="$(grep -c 'LOST' <<<"$all" || true)"
torn="$(grep -c 'torn=1' <<<"$all" || true)"
header_only="$(grep -c 'loglines=0 *$' <<<"$all" || true)"
levels="$(grep -o 'level=[0-9]*' <<<"$all" | cut -d= -f2 | sort -n | tail -1)"
echo "crash: $total runs killed: $damaged damaged saves or analytics files, $lost with progress lost;"
echo "crash: $torn left a torn last analytics line;"
echo "crash: $header_only left a log with only its header; furthest level reached ${levels:-0}"
grep -E 'DAMAGED|LOST' <<<"$all" | head -5 || true
((damaged == 0 && lost == 0))
