#!/usr/bin/env bash
# Times the real window under Xvfb's software OpenGL through fixed scenes and prints one table:
# per scene the median over the runs of each run's median frame, update and draw time, the
# processor time of all threads per frame (llvmpipe's rasteriser threads included), the draw
# calls and triangles of its last frame, the bytes the main thread allocated per frame and the
# gen-0 collections while it was measured. Every run steps the game by a fixed 1/60 s with the
# same seed and a fresh data folder of a returning player (the privacy notice already accepted),
# so each run of a scene draws the same frames.
#
#   tools/perf-scenes.sh [--runs N] [--size WxH] [--scenes "pregame midlevel ..."] [--keep DIR] [--exe FILE] [--game-args "..."]
#
# Scenes: pregame (the pre-game screen), midlevel (the bot stringing beads), tray (the bead
# colour tray open), customer (the piece handed to the customer at the counter), demo (300
# beads, --demo).
# --keep DIR leaves each run's output and last-frame screenshot in DIR. --exe FILE times an
# already built BeadBench.Desktop (a copy of an older build, to compare) instead of building.
# --game-args adds flags to every run (for example "--no-msaa").
set -euo pipefail
cd "$(dirname "$0")/.."

runs=3
size=540x960
scenes="pregame midlevel tray customer demo"
keep=""
exe=""
game_args=""
while [[ $# -gt 0 ]]; do
  case "$1" in
    --runs) runs="$2"; shift 2 ;;
    --size) size="$2"; shift 2 ;;
    --scenes) scenes="$2"; shift 2 ;;
    --keep) keep="$2"; shift 2 ;;
    --exe) exe="$2"; shift 2 ;;
    --game-args) game_args="$2"; shift 2 ;;
    -h|--help) sed -n '2,15p' "$0"; exit 0 ;;
    *) echo "perf-scenes: unknown option '$1' (try --help)" >&2; exit 2 ;;
  esac
done

if ! command -v xvfb-run >/dev/null 2>&1; then
  echo "perf-scenes: xvfb-run is missing (apt-get install xvfb xauth libgl1 libgl1-mesa-dri)" >&2
  exit 1
fi

# Arguments of each scene: what it plays, how many frames and the first frame it times.
scene_args() {
  case "$1" in
    pregame)  echo "--frames 240 --measure-from 120" ;;
    midlevel) echo "--autoplay 1 --frames 280 --measure-from 160" ;;
    tray)     echo "--show-tray bead --frames 240 --measure-from 120" ;;
    customer) echo "--autoplay 1 --frames 1000 --measure-from 900" ;;
    demo)     echo "--demo --frames 240 --measure-from 60" ;;
    *) echo "perf-scenes: unknown scene '$1'" >&2; return 1 ;;
  esac
}

# Stored settings of a player who accepted the privacy notice on an earlier run.
returning_player='{"version":1,"values":{'
for consent in PrivacyPolicy Analytics Profiling AdvertisingIdentifier Over16YearsOld; do
  returning_player+="\"consent_status_$consent\":{\"type\":\"int\",\"value\":1},"
done
returning_player="${returning_player%,}}}"

if [[ -z "$exe" ]]; then
  dotnet build -c Release src/Desktop -v quiet -nologo >/dev/null
  exe=src/Desktop/bin/Release/net10.0/BeadBench.Desktop
fi
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
if [[ -n "$keep" ]]; then mkdir -p "$keep"; fi

echo "machine: $(nproc) cores; load before: $(cut -d' ' -f1-3 /proc/loadavg); window $size; $runs runs a scene${game_args:+; $game_args}"
printf '%-9s %9s %9s %9s %8s %7s %9s %9s %11s %6s\n' scene "frame ms" "update ms" "draw ms" "cpu ms" calls triangles "shadow tri" "B/frame" gen0
for scene in $scenes; do
  args="$(scene_args "$scene")"
  for ((r = 1; r <= runs; r++)); do
    out="$work/$scene-$r.txt"
    rm -rf "$work/data"
    mkdir -p "$work/data"
    printf '%s' "$returning_player" >"$work/data/settings.json"
    # shellcheck disable=SC2086
    xvfb-run -a -s "-screen 0 1280x1024x24" "$exe" $args $game_args --fixed-step --seed 1 --size "$size" \
      --data-dir "$work/data" --screenshot "$work/$scene-$r.png" >"$out" 2>&1 || true
    if [[ -n "$keep" ]]; then cp "$out" "$work/$scene-$r.png" "$keep/" 2>/dev/null || true; fi
  done

  # One summary line a run; the median of three is the middle one, of any count the middle value.
  grep -h '^BeadBench: .* measured from frame' "$work/$scene"-*.txt | awk -v scene="$scene" '
    function med(a, n,   i, j, t) {
      for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (a[j] < a[i]) { t = a[i]; a[i] = a[j]; a[j] = t }
      return n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2
    }
    {
      n++
      match($0, /frame median [0-9.]+/); f[n] = substr($0, RSTART + 13, RLENGTH - 13)
      match($0, /update median [0-9.]+/); u[n] = substr($0, RSTART + 14, RLENGTH - 14)
      match($0, /draw median [0-9.]+/); d[n] = substr($0, RSTART + 12, RLENGTH - 12)
      match($0, /cpu [0-9.]+/); p[n] = substr($0, RSTART + 4, RLENGTH - 4)
      match($0, /allocated [0-9]+/); b[n] = substr($0, RSTART + 10, RLENGTH - 10)
      match($0, /collections [0-9]+/); g[n] = substr($0, RSTART + 12, RLENGTH - 12)
      match($0, /draw calls [0-9]+ \+ [0-9]+/); split(substr($0, RSTART + 11, RLENGTH - 11), dc, " \\+ "); c[n] = dc[1] + dc[2]
      match($0, /, [0-9]+ triangles/); t[n] = substr($0, RSTART + 2, RLENGTH - 12)
      match($0, /[0-9]+ shadow triangles/); s[n] = substr($0, RSTART, RLENGTH - 17)
    }
    END {
      if (n == 0) { printf "%-9s (no run finished; see --keep)\n", scene; exit }
      printf "%-9s %9.2f %9.2f %9.2f %8.1f %7d %9d %9d %11.0f %6d\n", scene, med(f, n), med(u, n), med(d, n), med(p, n), med(c, n), med(t, n), med(s, n), med(b, n), med(g, n)
    }'
done
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
