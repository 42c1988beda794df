#!/usr/bin/env bash
# Fragments drawn per frame and the rasteriser's CPU, from Mesa's own counters (GALLIUM_HUD, dumped to
# files): each build given plays stage 28 in the window under Xvfb (software GL), alternating, N rounds;
# prints the median of the per-frame ps-invocations samples taken after the battle has started, its
# ratio to the 540x960 canvas, the median CPU load the HUD saw, and the rasteriser's CPU per frame: the
# CPU time of the GL driver's "llvmpipe" worker threads (from /proc) over the same second half of the run,
# divided by the frames the HUD counted in it. Each build first plays stage 1
# headless into a save of its own, so the window runs open the battle, not a new player's intro comic.
#   benchmarks/fragments.sh 3 src/Desktop/bin/Release/net10.0/Desktop.dll /tmp/other/Desktop.dll
set -uo pipefail
n=${1:?usage: fragments.sh RUNS DESKTOP_DLL...}; shift
[ $# -gt 0 ] || { echo "usage: fragments.sh RUNS DESKTOP_DLL..." >&2; exit 2; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
canvas=$((540 * 960))
median() { sort -n | awk '{a[NR]=$1} END {if (NR == 0) print "-"; else if (NR % 2) print a[(NR+1)/2]; else printf "%.0f\n", (a[NR/2]+a[NR/2+1])/2}'; }
declare -a frag cpu rast
# CPU ticks of the rasteriser threads of the game run on data folder $3, while $1 (its xvfb-run) lives.
watch_rasteriser() {
  local parent=$1 out=$2 data=$3 pid="" t comm task
  while kill -0 "$parent" 2>/dev/null; do
    # The game is the process started as dotnet on this run's data folder (xvfb-run's shell names it too).
    [ -n "$pid" ] || pid=$(pgrep -n -f -- "^dotnet .*--data-dir $data" 2>/dev/null)
    if [ -n "$pid" ]; then
      t=0
      for task in /proc/"$pid"/task/*; do
        { read -r comm < "$task/comm"; } 2>/dev/null || continue
        case "$comm" in llvmpipe*) set -- $(sed 's/^.*) //' "$task/stat" 2>/dev/null); t=$((t + ${12:-0} + ${13:-0}));; esac
      done
      # The game gone (its threads with it) leaves no sample.
      [ "$t" -gt 0 ] && echo "$(date +%s.%N) $t" >> "$out"
    fi
    sleep 0.25
  done
}
for ((b=1; b<=$#; b++)); do
  dotnet "${!b}" --headless --autoplay --stage 1 --seed 3 --data-dir "$work/seen$b" >/dev/null 2>&1 \
    || { echo "${!b}: could not play stage 1 to prepare a save" >&2; exit 1; }
  rm -f "$work/seen$b/log.txt" "$work/seen$b/game.lock"
done
for ((r=0; r<n; r++)); do
  for ((b=1; b<=$#; b++)); do
    hud=$(mktemp -d -p "$work"); data=$(mktemp -d -p "$work"); cp -r "$work/seen$b/." "$data/"
    GALLIUM_HUD="ps-invocations,cpu,fps" GALLIUM_HUD_PERIOD=0.25 GALLIUM_HUD_DUMP_DIR="$hud" XDG_CACHE_HOME="$work/cache$b" \
      xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "${!b}" --stage 28 --autoplay --frames 480 --seed 3 --data-dir "$data" >/dev/null 2>&1 &
    runner=$!
    watch_rasteriser "$runner" "$hud/rasteriser" "$data" &
    wait "$runner"; wait
    # The first half of the samples covers start-up and the battle's first moments.
    f=$(awk '{v[NR]=$1} END {for (i=int(NR/2)+1; i<=NR; i++) print v[i]}' "$hud/ps_invocations" 2>/dev/null | median)
    c=$(awk '{v[NR]=$1} END {for (i=int(NR/2)+1; i<=NR; i++) print v[i]}' "$hud/cpu" 2>/dev/null | median)
    # Rasteriser ms per frame over the second half: ticks (1/100 s) spent there over the frames shown there.
    ms=$(awk -v hz="$(getconf CLK_TCK)" 'FNR == NR {t[NR] = $1; v[NR] = $2; n = NR; next} {fps[++m] = $1}
      END {if (n < 4 || m < 2) {print "-"; exit} h = int(n / 2) + 1; secs = t[n] - t[h]; s = 0; for (i = int(m / 2) + 1; i <= m; i++) s += fps[i];
           f = s / (m - int(m / 2)) * secs; if (f <= 0) print "-"; else printf "%.1f\n", (v[n] - v[h]) * 1000 / hz / f}' \
      "$hud/rasteriser" "$hud/fps" 2>/dev/null)
    frag[b]="${frag[b]:-} $f"; cpu[b]="${cpu[b]:-} $c"; rast[b]="${rast[b]:-} ${ms:--}"
    rm -rf "$hud" "$data"
  done
done
for ((b=1; b<=$#; b++)); do
  m=$(echo ${frag[b]} | tr ' ' '\n' | median)
  echo "${!b}: ps-invocations per frame median $m ($(awk -v m="$m" -v c="$canvas" 'BEGIN {printf "%.2f", m / c}')x the canvas) of:${frag[b]}; HUD cpu %:${cpu[b]}; rasteriser CPU ms per frame median $(echo ${rast[b]} | tr ' ' '\n' | grep -v '^-$' | sort -n | awk '{a[NR]=$1} END {print NR ? a[int((NR+1)/2)] : "-"}') of:${rast[b]}"
done
