#!/usr/bin/env bash
# Fragments drawn per frame and the rasteriser's CPU, from Mesa's own counters (GALLIUM_HUD, dumped to
# files): each build given plays stage 28 in the window under Xvfb (software GL), alternating, N rounds;
# prints the median of the per-frame ps-invocations samples taken after the battle has started, its
# ratio to the 540x960 canvas, and the median CPU load the HUD saw. Each build first plays stage 1
# headless into a save of its own, so the window runs open the battle, not a new player's intro comic.
#   benchmarks/fragments.sh 3 src/Desktop/bin/Release/net10.0/Desktop.dll /tmp/other/Desktop.dll
set -uo pipefail
n=${1:?usage: fragments.sh RUNS DESKTOP_DLL...}; shift
[ $# -gt 0 ] || { echo "usage: fragments.sh RUNS DESKTOP_DLL..." >&2; exit 2; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
canvas=$((540 * 960))
median() { sort -n | awk '{a[NR]=$1} END {if (NR == 0) print "-"; else if (NR % 2) print a[(NR+1)/2]; else printf "%.0f\n", (a[NR/2]+a[NR/2+1])/2}'; }
declare -a frag cpu
for ((b=1; b<=$#; b++)); do
  dotnet "${!b}" --headless --autoplay --stage 1 --seed 3 --data-dir "$work/seen$b" >/dev/null 2>&1 \
    || { echo "${!b}: could not play stage 1 to prepare a save" >&2; exit 1; }
  rm -f "$work/seen$b/log.txt" "$work/seen$b/game.lock"
done
for ((r=0; r<n; r++)); do
  for ((b=1; b<=$#; b++)); do
    hud=$(mktemp -d -p "$work"); data=$(mktemp -d -p "$work"); cp -r "$work/seen$b/." "$data/"
    GALLIUM_HUD="ps-invocations,cpu" GALLIUM_HUD_PERIOD=0.25 GALLIUM_HUD_DUMP_DIR="$hud" XDG_CACHE_HOME="$work/cache$b" \
      xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "${!b}" --stage 28 --autoplay --frames 480 --seed 3 --data-dir "$data" >/dev/null 2>&1
    # The first half of the samples covers start-up and the battle's first moments.
    f=$(awk '{v[NR]=$1} END {for (i=int(NR/2)+1; i<=NR; i++) print v[i]}' "$hud/ps_invocations" 2>/dev/null | median)
    c=$(awk '{v[NR]=$1} END {for (i=int(NR/2)+1; i<=NR; i++) print v[i]}' "$hud/cpu" 2>/dev/null | median)
    frag[b]="${frag[b]:-} $f"; cpu[b]="${cpu[b]:-} $c"
    rm -rf "$hud" "$data"
  done
done
for ((b=1; b<=$#; b++)); do
  m=$(echo ${frag[b]} | tr ' ' '\n' | median)
  echo "${!b}: ps-invocations per frame median $m ($(awk -v m="$m" -v c="$canvas" 'BEGIN {printf "%.2f", m / c}')x the canvas) of:${frag[b]}; HUD cpu %:${cpu[b]}"
done
