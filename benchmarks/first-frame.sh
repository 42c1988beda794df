#!/usr/bin/env bash
# Time from process start to the first frame shown, as the window host logs it, on a fresh data folder.
# Runs every build given, alternating, N times each, and prints the median (and every run) per build.
# Each build keeps its own sprite cache, so one build's launches do not clear another's.
#   benchmarks/first-frame.sh 10 src/Desktop/bin/Release/net10.0/Desktop.dll /tmp/other/Desktop.dll
set -uo pipefail
n=${1:?usage: first-frame.sh RUNS DESKTOP_DLL...}; shift
[ $# -gt 0 ] || { echo "usage: first-frame.sh RUNS DESKTOP_DLL..." >&2; exit 2; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
run() { # dll cache -> seconds, or nothing when the run failed
  local data; data=$(mktemp -d -p "$work")
  XDG_CACHE_HOME="$2" xvfb-run -a -s "-screen 0 1280x1024x24" \
    dotnet "$1" --frames 2 --seed 3 --data-dir "$data" >/dev/null 2>&1
  grep -o 'First frame shown [0-9.]*' "$data/log.txt" 2>/dev/null | awk '{print $4}'
  rm -rf "$data"
}
declare -a times
for ((b=1; b<=$#; b++)); do run "${!b}" "$work/cache$b" >/dev/null; done # warm each build's sprite cache
for ((r=0; r<n; r++)); do
  for ((b=1; b<=$#; b++)); do times[b]="${times[b]:-} $(run "${!b}" "$work/cache$b")"; done
done
for ((b=1; b<=$#; b++)); do
  median=$(echo ${times[b]} | tr ' ' '\n' | sort -n | awk '{a[NR]=$1} END {if (NR == 0) print "-"; else if (NR % 2) print a[(NR+1)/2]; else printf "%.3f\n", (a[NR/2]+a[NR/2+1])/2}')
  echo "${!b}: median ${median} s of $(echo ${times[b]} | wc -w) runs:${times[b]}"
done
