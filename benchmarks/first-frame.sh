#!/usr/bin/env bash
# Time from process start to the first frame shown, as the window host logs it, on a fresh data folder,
# in three launches: warm (the build's own sprite cache filled), a first launch (an empty cache folder:
# every picture painted, no fonts kept) and a launch with a stale font cache (warm, but fontconfig's
# caches are missing, as after a font package is installed: a private configuration of the system's font
# folders and rules with an empty cache folder of its own, made anew for each run; the machine's caches
# are not touched). And the whole headless run of two frames (warm: start-up to its first screen, then
# quit). Beside the builds given, the same round times the references: an empty window of our drawing
# library (its first frame) and an empty console app (start to exit). Every build and reference runs once
# per round, alternating, N rounds; it prints the median (and every run) of each, and each build's ratio
# to its reference. A build is a Desktop.dll (run by dotnet) or the published executable.
#   benchmarks/first-frame.sh 10 src/Desktop/bin/Release/net10.0/linux-x64/publish/Desktop /tmp/other/publish/Desktop
set -uo pipefail
n=${1:?usage: first-frame.sh RUNS DESKTOP_DLL...}; shift
[ $# -gt 0 ] || { echo "usage: first-frame.sh RUNS DESKTOP_DLL..." >&2; exit 2; }
here=$(cd "$(dirname "$0")" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
for ref in EmptyWindow EmptyConsole; do
  dotnet build "$here/References/$ref" -c Release -nologo -v q -o "$work/$ref" >/dev/null || { echo "cannot build $ref" >&2; exit 1; }
done
xvfb() { xvfb-run -a -s "-screen 0 1280x1024x24" "$@"; }
launch() { [[ $1 == *.dll ]] && echo dotnet "$1" || echo "$1"; }
# fontconfig as the system has it, but with a cache folder of its own that holds nothing yet.
cat > "$work/fonts.conf" <<CONF
<?xml version="1.0"?>
<!DOCTYPE fontconfig SYSTEM "urn:fontconfig:fonts.dtd">
<fontconfig>
  <dir>/usr/share/fonts</dir>
  <dir>/usr/local/share/fonts</dir>
  <dir prefix="xdg">fonts</dir>
  <dir>~/.fonts</dir>
  <include ignore_missing="yes">/etc/fonts/conf.d</include>
  <cachedir>$work/fontconfig-cache</cachedir>
</fontconfig>
CONF
window() { # build cache [stale] -> seconds, or nothing when the run failed
  local data; data=$(mktemp -d -p "$work")
  if [ "${3:-}" = stale ]; then
    rm -rf "$work/fontconfig-cache"; mkdir -p "$work/fontconfig-cache"
    FONTCONFIG_FILE="$work/fonts.conf" XDG_CACHE_HOME="$2" xvfb $(launch "$1") --frames 2 --seed 3 --data-dir "$data" >/dev/null 2>&1
  else
    XDG_CACHE_HOME="$2" xvfb $(launch "$1") --frames 2 --seed 3 --data-dir "$data" >/dev/null 2>&1
  fi
  grep -o 'First frame shown [0-9.]*' "$data/log.txt" 2>/dev/null | awk '{print $4}'
  rm -rf "$data"
}
first_launch() { # build -> seconds, on a cache folder of its own that is thrown away after
  local cache; cache=$(mktemp -d -p "$work")
  window "$1" "$cache"
  rm -rf "$cache"
}
headless() { # build cache -> seconds of the whole run
  local data t0 t1; data=$(mktemp -d -p "$work")
  t0=$(date +%s.%N)
  XDG_CACHE_HOME="$2" $(launch "$1") --headless --frames 2 --seed 3 --data-dir "$data" >/dev/null 2>&1 || { rm -rf "$data"; return; }
  t1=$(date +%s.%N)
  echo "$t1 - $t0" | bc -l | awk '{printf "%.3f\n", $1}'
  rm -rf "$data"
}
empty_window() { xvfb dotnet "$work/EmptyWindow/EmptyWindow.dll" 2>/dev/null | grep -o 'First frame shown [0-9.]*' | awk '{print $4}'; }
empty_console() { local t0 t1; t0=$(date +%s.%N); dotnet "$work/EmptyConsole/EmptyConsole.dll" >/dev/null 2>&1; t1=$(date +%s.%N); echo "$t1 - $t0" | bc -l | awk '{printf "%.3f\n", $1}'; }
median() { echo "$@" | tr ' ' '\n' | grep -v '^$' | sort -n | awk '{a[NR]=$1} END {if (NR == 0) print "-"; else if (NR % 2) print a[(NR+1)/2]; else printf "%.3f\n", (a[NR/2]+a[NR/2+1])/2}'; }
declare -a win first stale head
ew=""; ec=""
for ((b=1; b<=$#; b++)); do window "${!b}" "$work/cache$b" >/dev/null; done # warm each build's sprite cache
empty_window >/dev/null; empty_console >/dev/null
for ((r=0; r<n; r++)); do
  for ((b=1; b<=$#; b++)); do win[b]="${win[b]:-} $(window "${!b}" "$work/cache$b")"; done
  ew="$ew $(empty_window)"
  for ((b=1; b<=$#; b++)); do first[b]="${first[b]:-} $(first_launch "${!b}")"; done
  for ((b=1; b<=$#; b++)); do stale[b]="${stale[b]:-} $(window "${!b}" "$work/cache$b" stale)"; done
  for ((b=1; b<=$#; b++)); do head[b]="${head[b]:-} $(headless "${!b}" "$work/cache$b")"; done
  ec="$ec $(empty_console)"
done
mew=$(median $ew); mec=$(median $ec)
echo "empty window, first frame: median $mew s of $(echo $ew | wc -w) runs:$ew"
echo "empty console app, start to exit: median $mec s of $(echo $ec | wc -w) runs:$ec"
for ((b=1; b<=$#; b++)); do
  mw=$(median ${win[b]}); mf=$(median ${first[b]}); ms=$(median ${stale[b]}); mh=$(median ${head[b]})
  echo "${!b}: first window frame median $mw s ($(echo "$mw / $mew" | bc -l 2>/dev/null | awk '{printf "%.2f", $1}')x the empty window) of:${win[b]}"
  echo "${!b}: first launch, first window frame median $mf s ($(echo "$mf / $mew" | bc -l 2>/dev/null | awk '{printf "%.2f", $1}')x) of:${first[b]}"
  echo "${!b}: stale font cache, first window frame median $ms s ($(echo "$ms / $mew" | bc -l 2>/dev/null | awk '{printf "%.2f", $1}')x) of:${stale[b]}"
  echo "${!b}: headless two frames median $mh s ($(echo "$mh / $mec" | bc -l 2>/dev/null | awk '{printf "%.2f", $1}')x the empty console app) of:${head[b]}"
done
