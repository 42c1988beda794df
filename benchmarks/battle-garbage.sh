#!/usr/bin/env bash
# Garbage of a real battle, seen from outside the game: a start-up hook samples the bytes allocated and
# the collections while a scripted player plays one stage headless, and prints them per frame for the
# frames after the first second. Runs every build given, alternating, N times each.
#   benchmarks/battle-garbage.sh 3 28 src/Desktop/bin/Release/net10.0/Desktop.dll /tmp/other/Desktop.dll
set -uo pipefail
n=${1:?usage: battle-garbage.sh RUNS STAGE DESKTOP_DLL...}; stage=${2:?}; shift 2
[ $# -gt 0 ] || { echo "usage: battle-garbage.sh RUNS STAGE DESKTOP_DLL..." >&2; exit 2; }
here=$(cd "$(dirname "$0")" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build "$here/GarbageHook" -c Release -nologo -v q -o "$work/hook" >/dev/null || exit 1
for ((r=0; r<n; r++)); do
  for ((b=1; b<=$#; b++)); do
    data=$(mktemp -d -p "$work")
    line=$(XDG_CACHE_HOME="$work/cache$b" DOTNET_STARTUP_HOOKS="$work/hook/GarbageHook.dll" \
      dotnet "${!b}" --headless --autoplay --stage "$stage" --seed 3 --data-dir "$data" 2>&1 >/dev/null | grep '^GARBAGE')
    echo "${!b}: ${line:-no figures}"
    rm -rf "$data"
  done
done
