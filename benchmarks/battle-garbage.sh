#!/usr/bin/env bash
# Garbage of a real battle, seen from outside the game: a start-up hook (it allocates nothing between its
# samples, and prints what its own thread allocated as hook=N B) samples the bytes allocated and the
# collections while the scripted player plays one stage, and prints them per frame for the frames after
# the battle's first second up to its result. Every build given plays RUNS battles, alternating.
# A build is a portable Desktop.dll (started with dotnet) or a published Desktop executable (what
# `dotnet run -c Release` starts). --window plays in the window under Xvfb (software GL), as the player
# does, each frame moving the game on by 1/60 s (--fixed-frame-time): a loaded machine's slow frames
# would otherwise pack more of the battle into each frame, and every build plays the same battle. Each
# build then first plays stage 1 headless into a save of its own, so the window opens the battle, not a
# new player's intro comic. Last, per build: the median and the largest bytes per frame and
# the gen2 collections inside the battles, summed.
#   benchmarks/battle-garbage.sh [--window] 10 28 src/Desktop/bin/Release/net10.0/linux-x64/publish/Desktop /tmp/before/.../Desktop
set -uo pipefail
window=0
[ "${1:-}" = "--window" ] && { window=1; shift; }
n=${1:?usage: battle-garbage.sh [--window] RUNS STAGE BUILD...}; stage=${2:?}; shift 2
[ $# -gt 0 ] || { echo "usage: battle-garbage.sh [--window] RUNS STAGE BUILD..." >&2; exit 2; }
here=$(cd "$(dirname "$0")" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build "$here/GarbageHook" -c Release -nologo -v q -o "$work/hook" >/dev/null || exit 1
start() { local b=$1; shift; case "$b" in *.dll) dotnet "$b" "$@";; *) "$b" "$@";; esac; }
if [ "$window" = 1 ]; then
  for ((b=1; b<=$#; b++)); do
    XDG_CACHE_HOME="$work/cache$b" start "${!b}" --headless --autoplay --stage 1 --seed 3 --data-dir "$work/seen$b" >/dev/null 2>&1 \
      || { echo "${!b}: could not play stage 1 to prepare a save" >&2; exit 1; }
    rm -f "$work/seen$b/log.txt" "$work/seen$b/game.lock"
  done
fi
declare -a bytes gen2
for ((r=0; r<n; r++)); do
  for ((b=1; b<=$#; b++)); do
    data=$(mktemp -d -p "$work")
    if [ "$window" = 1 ]; then
      cp -r "$work/seen$b/." "$data/"
      line=$(XDG_CACHE_HOME="$work/cache$b" DOTNET_STARTUP_HOOKS="$work/hook/GarbageHook.dll" \
        xvfb-run -a -s "-screen 0 1280x1024x24" bash -c "$(declare -f start)"'; start "$@"' _ "${!b}" --autoplay --fixed-frame-time --stage "$stage" --seed 3 --data-dir "$data" 2>&1 >/dev/null | grep '^GARBAGE')
    else
      line=$(XDG_CACHE_HOME="$work/cache$b" DOTNET_STARTUP_HOOKS="$work/hook/GarbageHook.dll" \
        start "${!b}" --headless --autoplay --stage "$stage" --seed 3 --data-dir "$data" 2>&1 >/dev/null | grep '^GARBAGE')
    fi
    echo "${!b}: ${line:-no figures}"
    bpf=$(echo "$line" | grep -o 'bytes/frame=[0-9]*' | cut -d= -f2)
    g2=$(echo "$line" | grep -o ' gen2=[0-9]*' | head -1 | cut -d= -f2)
    bytes[b]="${bytes[b]:-} ${bpf:--}"; gen2[b]="${gen2[b]:-} ${g2:--}"
    rm -rf "$data"
  done
done
for ((b=1; b<=$#; b++)); do
  echo "${!b}: bytes per frame median $(echo ${bytes[b]} | tr ' ' '\n' | grep -v '^-$' | sort -n | awk '{a[NR]=$1} END {print NR ? a[int((NR+1)/2)] : "-"}')," \
    "largest $(echo ${bytes[b]} | tr ' ' '\n' | grep -v '^-$' | sort -n | tail -1), of:${bytes[b]};" \
    "gen2 in the battles $(echo ${gen2[b]} | tr ' ' '\n' | grep -v '^-$' | awk '{s+=$1} END {print s+0}') (of:${gen2[b]})"
done
