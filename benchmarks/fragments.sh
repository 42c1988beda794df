#!/usr/bin/env bash
# Fragments drawn per frame over a whole battle, from Mesa's own counters (GALLIUM_HUD, dumped to files
# as they are sampled): each build given plays stage 28 to its result in the window under Xvfb (software
# GL, the window of the canvas' own 540x960 pixels), alternating, N rounds, each frame moving the game on
# by 1/60 s (--fixed-frame-time), so every build plays the same battle. A watcher notes every 0.25 s the
# time, the samples dumped so far and the CPU ticks of the game's threads; the game's log dates the
# battle's start and result, so only the samples from a second after the start to the result count.
# Per build: the median and the 90th percentile of ps-invocations per frame (and as a multiple of the
# canvas), the median of each fifth of the battle, and CPU ms per frame over the battle: the game process
# and the GL driver's "llvmpipe" rasteriser threads, from per-thread deltas (a thread that ends takes
# nothing away, so neither can go negative).
# First one save is made and copied to every build, so each opens the battle, not a new player's comic:
# the first build plays stage 1 in the window while the left button, held down, sweeps the field, so
# the hint that dims the screen until an orb is first touched is behind the player, as it is for anyone
# at stage 28. --orb-hint plays stage 1 headless instead (the scripted player never touches an orb), so
# the hint dims every frame after the first orb.
# A build is a portable Desktop.dll (started with dotnet) or a published Desktop executable.
#   benchmarks/fragments.sh 3 src/Desktop/bin/Release/net10.0/linux-x64/publish/Desktop /tmp/before/.../Desktop
set -uo pipefail
hint=0
[ "${1:-}" = "--orb-hint" ] && { hint=1; shift; }
n=${1:?usage: fragments.sh [--orb-hint] RUNS BUILD...}; shift
[ $# -gt 0 ] || { echo "usage: fragments.sh [--orb-hint] RUNS BUILD..." >&2; exit 2; }
command -v xdotool >/dev/null || [ "$hint" = 1 ] || { echo "fragments.sh needs xdotool (or --orb-hint)" >&2; exit 2; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
canvas=$((540 * 960))
start() { local b=$1; shift; case "$b" in *.dll) exec dotnet "$b" "$@";; *) exec "$b" "$@";; esac; }
# xvfb-run's shell passes no exported function on: each script run under it defines its own.
starter=$(declare -f start)

# The save: stage 1 played by the first build.
if [ "$hint" = 1 ]; then
  XDG_CACHE_HOME="$work/cache" bash -c "$starter"'; start "$@"' _ "$1" --headless --autoplay --stage 1 --seed 3 --data-dir "$work/seen" >/dev/null 2>&1 \
    || { echo "$1: could not play stage 1 to prepare a save" >&2; exit 1; }
else
  XDG_CACHE_HOME="$work/cache" xvfb-run -a -s "-screen 0 1280x1024x24" bash -c "$starter"'
    start "$1" --autoplay --stage 1 --seed 3 --data-dir "$2" >/dev/null 2>&1 &
    pid=$!; wid=""
    while [ -z "$wid" ] && kill -0 $pid 2>/dev/null; do sleep 0.5; wid=$(xdotool search --name "Pendulum Summit" 2>/dev/null | head -1); done
    [ -n "$wid" ] || exit 1
    sleep 2
    eval "$(xdotool getwindowgeometry --shell "$wid")"
    xdotool mousemove $((X + 270)) $((Y + 500)) mousedown 1
    i=0
    # Over the field only: the bars at the top and the bottom have buttons.
    while kill -0 $pid 2>/dev/null; do
      xdotool mousemove $((X + 60 + (i * 37) % 420)) $((Y + 250 + (i * 53) % 500)) 2>/dev/null
      i=$((i + 1)); sleep 0.03
    done
    wait $pid' _ "$1" "$work/seen" \
    || { echo "$1: could not play stage 1 to prepare a save" >&2; exit 1; }
fi
rm -f "$work/seen/log.txt" "$work/seen/game.lock"

# Every 0.25 s while the run lives: time, samples dumped, the game's CPU ticks, its rasteriser threads' ticks.
watch_run() {
  local parent=$1 out=$2 data=$3 hud=$4 pid="" task comm t all rast lines
  declare -A last
  all=0; rast=0
  while kill -0 "$parent" 2>/dev/null; do
    # The game is the process whose command line names this run's data folder (not xvfb-run's shell).
    [ -n "$pid" ] || pid=$(pgrep -n -f -- "--data-dir $data" 2>/dev/null | while read -r p; do
      case "$(cat /proc/$p/comm 2>/dev/null)" in xvfb-run|bash|sh|timeout) ;; *) echo "$p";; esac; done | tail -1)
    if [ -n "$pid" ] && [ -d /proc/"$pid" ]; then
      for task in /proc/"$pid"/task/*; do
        { read -r comm < "$task/comm"; } 2>/dev/null || continue
        set -- $(sed 's/^.*) //' "$task/stat" 2>/dev/null)
        t=$(( ${12:-0} + ${13:-0} ))
        local id=${task##*/} d
        d=$(( t - ${last[$id]:-0} )); last[$id]=$t
        [ "$d" -gt 0 ] || continue
        all=$((all + d))
        case "$comm" in llvmpipe*) rast=$((rast + d));; esac
      done
      lines=$({ wc -l < "$hud/ps_invocations"; } 2>/dev/null || echo 0)
      echo "$(date +%s.%N) $lines $all $rast" >> "$out"
    fi
    sleep 0.25
  done
}

x() { awk -v v="$1" -v c="$canvas" 'BEGIN {if (v == "-") print "-"; else printf "%.2fx", v / c}'; }
# The value at that share of sorted lines (0.5: the median), "-" for none.
pick() { awk -v q="$1" '{a[NR] = $1} END {if (!NR) {print "-"; exit} i = int(NR * q + 0.5); if (i < 1) i = 1; if (i > NR) i = NR; print a[i]}'; }

# Epoch seconds of a log line's time of day (the log writes HH:MM:SS.mmm).
log_time() { local t; t=$(grep -m1 -E "$2" "$1" | cut -c1-12); [ -n "$t" ] && date -d "today $t" +%s.%N; }

declare -a med p90 fifths cpu rcpu
for ((r=0; r<n; r++)); do
  for ((b=1; b<=$#; b++)); do
    hud=$(mktemp -d -p "$work"); data=$(mktemp -d -p "$work"); cp -r "$work/seen/." "$data/"
    GALLIUM_HUD="ps-invocations,fps" GALLIUM_HUD_PERIOD=0.25 GALLIUM_HUD_DUMP_DIR="$hud" XDG_CACHE_HOME="$work/cache$b" \
      xvfb-run -a -s "-screen 0 1280x1024x24" bash -c "$starter"'; start "$@"' _ "${!b}" --stage 28 --autoplay --fixed-frame-time --seed 3 --data-dir "$data" >/dev/null 2>&1 &
    runner=$!
    watch_run "$runner" "$hud/watch" "$data" "$hud" &
    wait "$runner"; wait
    t0=$(log_time "$data/log.txt" '\] Stage:'); t1=$(log_time "$data/log.txt" '\] Level(End|Fail): t=')
    if [ -z "$t0" ] || [ -z "$t1" ] || [ ! -s "$hud/watch" ]; then
      echo "${!b}: round $((r + 1)): no battle seen" >&2
      med[b]="${med[b]:-} -"; p90[b]="${p90[b]:-} -"; cpu[b]="${cpu[b]:-} -"; rcpu[b]="${rcpu[b]:-} -"
      rm -rf "$hud" "$data"; continue
    fi
    # The dumped samples and the ticks between a second after the start and the result.
    read -r l0 l1 c0 c1 q0 q1 <<< "$(awk -v a="$t0" -v z="$t1" '$1 >= a + 1 && !s {l0 = $2; c0 = $3; q0 = $4; s = 1} $1 <= z {l1 = $2; c1 = $3; q1 = $4}
      END {print l0 + 0, l1 + 0, c0 + 0, c1 + 0, q0 + 0, q1 + 0}' "$hud/watch")"
    sed -n "$((l0 + 1)),${l1}p" "$hud/ps_invocations" > "$hud/battle"
    frames=$(sed -n "$((l0 + 1)),${l1}p" "$hud/fps" | awk '{s += $1 * 0.25} END {printf "%.0f", s}')
    hz=$(getconf CLK_TCK)
    m=$(sort -n "$hud/battle" | pick 0.5); p=$(sort -n "$hud/battle" | pick 0.9)
    total=$(wc -l < "$hud/battle"); f=""
    for k in 0 1 2 3 4; do
      f="$f${f:+/}$(x "$(sed -n "$((total * k / 5 + 1)),$((total * (k + 1) / 5))p" "$hud/battle" | sort -n | pick 0.5)")"
    done
    med[b]="${med[b]:-} $m"; p90[b]="${p90[b]:-} $p"; fifths[b]="${fifths[b]:-} $f"
    cpu[b]="${cpu[b]:-} $(awk -v d=$((c1 - c0)) -v f="$frames" -v hz="$hz" 'BEGIN {if (f > 0) printf "%.2f", d * 1000 / hz / f; else print "-"}')"
    rcpu[b]="${rcpu[b]:-} $(awk -v d=$((q1 - q0)) -v f="$frames" -v hz="$hz" 'BEGIN {if (f > 0) printf "%.2f", d * 1000 / hz / f; else print "-"}')"
    echo "${!b}: round $((r + 1)): $(wc -l < "$hud/battle") samples, $frames frames; median $m, p90 $p, fifths $f" >&2
    rm -rf "$hud" "$data"
  done
done
mid() { tr ' ' '\n' | grep -E '^[0-9.]+$' | sort -n | awk '{a[NR] = $1} END {print NR ? a[int((NR + 1) / 2)] : "-"}'; }
for ((b=1; b<=$#; b++)); do
  m=$(echo ${med[b]} | mid); p=$(echo ${p90[b]} | mid)
  echo "${!b}: ps-invocations per frame over the battle: median $m ($(x "$m") the canvas), p90 $p ($(x "$p")) [rounds: median${med[b]}; p90${p90[b]}; by fifth${fifths[b]:- -}];" \
    "CPU ms per frame: game $(echo ${cpu[b]} | mid) (${cpu[b]} ), rasteriser $(echo ${rcpu[b]} | mid) (${rcpu[b]} )"
done
