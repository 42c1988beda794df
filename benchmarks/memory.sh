#!/usr/bin/env bash
# Memory of what the player runs, in the window (under a virtual screen): the peak resident set at the first
# screen (from the start until the launch screen hands over to the next one, the root's start included; and
# at its first frame) and over a whole scripted battle, beside an empty window of our drawing library; and, from a start-up hook, the managed heap before and in the battle, the bytes allocated and the
# full (gen2) collections after the first frame. Builds and the reference take turns, N rounds; it prints
# every run's line and the medians, each peak also as a ratio to the empty window's.
#   benchmarks/memory.sh 3 src/Desktop/bin/Release/net10.0/linux-x64/publish/Desktop /tmp/before/publish/Desktop
# A build is the published executable (what `dotnet run -c Release` starts) or a Desktop.dll (run by dotnet).
# STAGE (default 28) is the battle's stage, SEED (3) its seed, LANGS ("en") the languages, one run each;
# BATTLE=0 measures the first screen only. Each build keeps its own sprite cache, warmed before the rounds
# (a first launch paints every picture: that is first-frame.sh's case, not this one's).
set -uo pipefail
n=${1:?usage: memory.sh RUNS BUILD...}; shift
[ $# -gt 0 ] || { echo "usage: memory.sh RUNS BUILD..." >&2; exit 2; }
stage=${STAGE:-28}; seed=${SEED:-3}; langs=${LANGS:-en}; battle=${BATTLE:-1}
here=$(cd "$(dirname "$0")" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build "$here/MemoryHook" -c Release -nologo -v q -o "$work/hook" >/dev/null || { echo "cannot build the hook" >&2; exit 1; }
dotnet build "$here/References/EmptyWindow" -c Release -nologo -v q -o "$work/EmptyWindow" >/dev/null || { echo "cannot build EmptyWindow" >&2; exit 1; }
xvfb() { xvfb-run -a -s "-screen 0 1280x1024x24" "$@"; }
locale_of() { [ "$1" = ja ] && echo ja_JP.UTF-8 || echo en_US.UTF-8; }
run() { # build cache lang args... -> the hook's MEMORY line
  local build=$1 cache=$2 lang=$3 data; shift 3
  data=$(mktemp -d -p "$work")
  local cmd=("$build"); [[ $build == *.dll ]] && cmd=(dotnet "$build")
  LANG=$(locale_of "$lang") LC_ALL= XDG_CACHE_HOME="$cache" DOTNET_STARTUP_HOOKS="$work/hook/MemoryHook.dll" \
    xvfb "${cmd[@]}" --seed "$seed" --data-dir "$data" "$@" 2>&1 >/dev/null | grep '^MEMORY' | tail -1
  rm -rf "$data"
}
field() { sed -n "s/.* $1=\([^ ]*\).*/\1/p"; }
median() { tr ' ' '\n' | grep -E '^[0-9.]+$' | sort -n | awk '{a[NR]=$1} END {if (NR == 0) print "-"; else if (NR % 2) print a[(NR+1)/2]; else printf "%.1f\n", (a[NR/2]+a[NR/2+1])/2}'; }
ratio() { [ "$1" = - ] || [ "$2" = - ] && echo - || echo "$1 / $2" | bc -l | awk '{printf "%.2f", $1}'; }
declare -A lines
for ((b=1; b<=$#; b++)); do # warm each build's sprite cache: the first screen's pictures and the battle's
  for lang in $langs; do run "${!b}" "$work/cache$b" "$lang" --frames 2 >/dev/null; done
  [ "$battle" = 1 ] && run "${!b}" "$work/cache$b" en --autoplay --stage "$stage" >/dev/null
done
for ((r=0; r<n; r++)); do
  l=$(DOTNET_STARTUP_HOOKS="$work/hook/MemoryHook.dll" xvfb dotnet "$work/EmptyWindow/EmptyWindow.dll" 2>&1 | grep '^MEMORY')
  echo "empty window: $l"; lines[empty]+="$l"$'\n'
  for ((b=1; b<=$#; b++)); do
    for lang in $langs; do
      l=$(run "${!b}" "$work/cache$b" "$lang" --frames 240); echo "${!b} [$lang] first screen: $l"; lines[first$b$lang]+="$l"$'\n'
      if [ "$battle" = 1 ]; then
        l=$(run "${!b}" "$work/cache$b" "$lang" --autoplay --stage "$stage"); echo "${!b} [$lang] stage $stage: $l"; lines[battle$b$lang]+="$l"$'\n'
      fi
    done
  done
done
empty=$(printf %s "${lines[empty]}" | field peak_rss | median)
echo
echo "empty window: peak RSS median $empty MiB"
for ((b=1; b<=$#; b++)); do
  for lang in $langs; do
    f=${lines[first$b$lang]:-}
    p=$(printf %s "$f" | field first_screen_rss | median); p1=$(printf %s "$f" | field first_frame_rss | median)
    echo "${!b} [$lang] first screen: peak RSS $p MiB ($(ratio "$p" "$empty")x the empty window), at the first frame $p1 MiB ($(ratio "$p1" "$empty")x), allocated to the first frame $(printf %s "$f" | field alloc_to_first_frame | median) MB"
    if [ "$battle" = 1 ]; then
      f=${lines[battle$b$lang]:-}
      p=$(printf %s "$f" | field peak_rss | median)
      echo "${!b} [$lang] stage $stage battle: peak RSS $p MiB ($(ratio "$p" "$empty")x), at its start $(printf %s "$f" | field battle_start_rss | median) MiB;" \
        "managed heap before it $(printf %s "$f" | field heap_before_battle | median) MiB, in it $(printf %s "$f" | field heap_in_battle | median) MiB (with garbage $(printf %s "$f" | field live_in_battle | median));" \
        "gen2 after the first frame: $(printf %s "$f" | field gen2_after_first_frame | tr '\n' ' ')"
    fi
  done
done
