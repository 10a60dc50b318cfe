#!/usr/bin/env bash
# SIGKILL crash run: tools/crash.sh [RUNS] [LANES] [MAX_SECONDS]
#
# Each of LANES lanes plays the game headless (--autoplay) in a data folder of its own and kills
# it with SIGKILL at a random moment between 0.2 s and MAX_SECONDS (default 8) after its start,
# RUNS/LANES times in a row, so every run starts from what the killed one left. After every kill
# the folder is checked (BeadBench.Hardening check-data): the stored settings read without damage
# and were never set aside by a start, the level and coins are never lower than at the previous
# check, every analytics line but a torn last one is a whole event, and the queue of unsent ad
# impressions reads whole. It also counts the lines the killed run's log kept.
#
# The games report their ad impressions to one development server (started here, on 127.0.0.1
# with a free port) whose impression endpoints change fault mode at random between runs (none,
# 500, reset, slow, no answer, cut short: a record kept whose answer never arrives, so the game
# sends it again). After every kill the server must hold the lane's impressions numbered 1, 2,
# 3 ... once each and in order, and the rest must wait in the lane's queue (its first records may
# be the server's last ones, to be sent again and dropped there: a removal from the queue reaches
# the disk with the next save); at the end each lane runs once more without a kill until its
# queue is empty.
#
# Prints one line per kill into the lane logs and a summary; exits 1 when any save was damaged,
# any progress lost, any analytics line broken or any impression lost, doubled or reordered.
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-80}"
lanes="${2:-4}"
max_seconds="${3:-8}"

dotnet build -c Release src/Desktop -v quiet -nologo >/dev/null
dotnet build -c Release tools/Hardening -v quiet -nologo >/dev/null
dotnet build -c Release tools/DevServer -v quiet -nologo >/dev/null
game="$PWD/src/Desktop/bin/Release/net10.0/BeadBench.Desktop.dll"
check="$PWD/tools/Hardening/bin/Release/net10.0/BeadBench.Hardening.dll"
devserver="$PWD/tools/DevServer/bin/Release/net10.0/BeadBench.DevServer.dll"
work="$(mktemp -d "${TMPDIR:-/tmp}/beadbench-crash-XXXXXX")"
echo "crash: $runs runs in $lanes lanes, kills within ${max_seconds} s; folders and logs in $work"

dotnet "$devserver" --port 0 --data "$work/server" >"$work/server.log" 2>&1 &
server_pid=$!
trap 'kill "$server_pid" 2>/dev/null || true' EXIT
for ((i = 0; i < 100; i++)); do
  server="$(sed -n 's|^DevServer listening on \(http://[^ ]*\) .*|\1|p' "$work/server.log")"
  [ -n "$server" ] && break
  sleep 0.2
done
[ -n "$server" ] || { echo "crash: the development server did not start" >&2; cat "$work/server.log" >&2; exit 1; }
echo "crash: impressions go to $server"
faults=(none none none 500 reset slow no-answer cut-short)

lane() {
  local n="$1" count="$2"
  local data="$work/lane$n/data" log="$work/lane$n.log"
  local prev_level=0 prev_coins=0 i pid delay line level coins
  mkdir -p "$data"
  for ((i = 0; i < count; i++)); do
    curl -s -X PUT "${server}_dev/faults/send-data?mode=${faults[RANDOM % ${#faults[@]}]}&seconds=2" >/dev/null || true
    dotnet "$game" --headless --autoplay 10000 --seed "$RANDOM" --data-dir "$data" --services "$server" >/dev/null 2>&1 &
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
    if ! sent="$(dotnet "$check" check-impressions "$data" "$server")"; then
      line="$line; $sent"
    fi
    echo "run $i killed after ${delay} s: $line" >>"$log"
  done
}

# Each lane once more, unkilled and with the server answering, until its queue is empty.
drain() {
  local n="$1" data="$work/lane$n/data" result i
  for ((i = 0; i < 10; i++)); do
    dotnet "$game" --headless --frames 3000 --data-dir "$data" --services "$server" >/dev/null 2>&1 || true
    if result="$(dotnet "$check" check-impressions "$data" "$server" --drained)"; then
      break
    fi
  done
  echo "lane $n at the end: $result" >>"$work/lane$n.log"
}

# Waits for the lanes by their ids: a bare wait would also wait for the server.
per_lane=$(((runs + lanes - 1) / lanes))
pids=()
for ((n = 0; n < lanes; n++)); do
  lane "$n" "$per_lane" &
  pids+=($!)
done
wait "${pids[@]}"
curl -s -X DELETE "${server}_dev/faults" >/dev/null
pids=()
for ((n = 0; n < lanes; n++)); do
  drain "$n" &
  pids+=($!)
done
wait "${pids[@]}"

all="$(cat "$work"/lane*.log)"
total="$(grep -c '^run ' <<<"$all" || true)"
damaged="$(grep -c 'DAMAGED' <<<"$all" || true)"
lost="$(grep -c 'LOST: level' <<<"$all" || true)"
missing="$(grep -c '; LOST: ' <<<"$all" || true)"
delivered="$(grep -o 'at the end: ok tracked=[0-9]*' <<<"$all" | grep -o '[0-9]*$' | awk '{ s += $1 } END { print s + 0 }')"
torn="$(grep -c 'torn=1' <<<"$all" || true)"
header_only="$(grep -c 'loglines=0 *$' <<<"$all" || true)"
levels="$(grep -o 'level=[0-9]*' <<<"$all" | cut -d= -f2 | sort -n | tail -1)"
echo "crash: $total runs killed: $damaged damaged saves or analytics files, $lost with progress lost;"
echo "crash: $torn left a torn last analytics line; $missing found an impression lost, doubled or reordered; ${delivered:-0} tracked in all;"
echo "crash: $header_only left a log with only its header; furthest level reached ${levels:-0}"
grep -E 'DAMAGED|LOST' <<<"$all" | head -5 || true
drained="$(grep -c 'at the end: ok' <<<"$all" || true)"
((drained < lanes)) && echo "crash: $((lanes - drained)) lanes did not end with every impression on the server"
((damaged == 0 && lost == 0 && missing == 0 && drained == lanes))
