#!/usr/bin/env bash
# What a fresh start costs beyond the clock, per build given: how many methods the JIT compiles in a
# headless start to the first screen (two frames; ReadyToRun code is not counted, only what the runtime
# compiles itself), how many of them belong to the JSON serializer, and the biggest owners; and, when
# strace is there, which font files a window start opens and whether it starts any child process.
#   benchmarks/start-work.sh src/Desktop/bin/Release/net10.0/Desktop.dll /tmp/other/Desktop.dll
set -uo pipefail
[ $# -gt 0 ] || { echo "usage: start-work.sh DESKTOP_DLL..." >&2; exit 2; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
for dll in "$@"; do
  cache="$work/cache"; mkdir -p "$cache"
  XDG_CACHE_HOME="$cache" dotnet "$dll" --headless --frames 2 --seed 3 --data-dir "$(mktemp -d -p "$work")" >/dev/null 2>&1 # fill the sprite cache
  jit="$work/jit.txt"; rm -f "$jit"
  DOTNET_JitStdOutFile="$jit" DOTNET_JitDisasmSummary=1 XDG_CACHE_HOME="$cache" \
    dotnet "$dll" --headless --frames 2 --seed 3 --data-dir "$(mktemp -d -p "$work")" >/dev/null 2>&1
  total=$(grep -c 'JIT compiled' "$jit" 2>/dev/null || echo 0)
  json=$(grep 'JIT compiled' "$jit" 2>/dev/null | grep -c 'System\.Text\.Json')
  echo "$dll: $total methods compiled by the JIT in a headless start, $json of them JSON"
  sed -E 's/^ *[0-9]+: JIT compiled //' "$jit" | awk -F'[`:([]' '{print $1}' | sort | uniq -c | sort -rn | head -8 | awk '{printf "    %5d %s\n", $1, $2}'
  if command -v strace >/dev/null && command -v xvfb-run >/dev/null; then
    trace="$work/trace.txt"
    XDG_CACHE_HOME="$cache" strace -f -e trace=openat,execve -o "$trace" \
      xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$dll" --frames 2 --seed 3 --data-dir "$(mktemp -d -p "$work")" >/dev/null 2>&1
    # The virtual screen opens only its own bitmap fonts: every outline font opened is the game's.
    fonts=$(grep -E 'openat\(.*\.(ttf|ttc|otf)"' "$trace" | grep -v ENOENT | grep -oE '"[^"]+\.(ttf|ttc|otf)"' | sort | uniq -c | awk '{printf " %s x%d", $2, $1}')
    children=$(grep -E 'execve\("[^"]*fc-(match|list)"' "$trace" | grep -vc ENOENT)
    echo "    window start opens:${fonts:- no font file}; fontconfig child processes: $children"
  fi
done
