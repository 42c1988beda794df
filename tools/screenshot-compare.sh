#!/usr/bin/env bash
# The same shots from two builds, each frame moving the game on by 1/60 s (--fixed-frame-time) on the same
# seed, in English and in Japanese under a virtual screen; one line per shot: identical, or how many pixels
# differ and by how much at most (of 255). The battles open on a save of their own, made once by the
# first build (stage 1 played headless), so they show the battle and not the intro comic.
# A build is a portable Desktop.dll (started with dotnet) or a published Desktop executable.
#   tools/screenshot-compare.sh /tmp/before/.../Desktop.dll src/Desktop/bin/Release/net10.0/Desktop.dll [OUT_DIR]
set -uo pipefail
a=${1:?usage: screenshot-compare.sh BUILD_A BUILD_B [OUT_DIR]}; b=${2:?}; out=${3:-/tmp/screenshot-compare}
command -v compare >/dev/null || { echo "screenshot-compare.sh needs ImageMagick's compare" >&2; exit 2; }
mkdir -p "$out"
start() { local x=$1; shift; case "$x" in *.dll) dotnet "$x" "$@";; *) "$x" "$@";; esac; }
start "$a" --headless --autoplay --stage 1 --seed 3 --data-dir "$out/seen" >/dev/null 2>&1 || { echo "could not prepare a save" >&2; exit 1; }
rm -f "$out/seen/log.txt" "$out/seen/game.lock"
# name|frames|save|arguments
shots=(
  "Launch|150||--seed 5"
  "Comic|400||--seed 3"
  "Stage1|900|seen|--stage 1 --autoplay --seed 3"
  "Stage28Early|600|seen|--stage 28 --autoplay --seed 3"
  "Stage28Late|2700|seen|--stage 28 --autoplay --seed 3"
  "HomeLookTown|150||--scene HomeLookTown --seed 3"
  "BattleSandbox|150||--scene BattleSandbox --seed 3"
  "EffectsSheet|150||--scene EffectsSheet --seed 3"
  "PendulumDemo|150||--scene PendulumDemo --seed 3"
)
fails=0
for lang in en ja; do
  locale=en_US.UTF-8; [ "$lang" = ja ] && locale=ja_JP.UTF-8
  for shot in "${shots[@]}"; do
    IFS='|' read -r name frames save args <<< "$shot"
    for side in a b; do
      build=$a; [ "$side" = b ] && build=$b
      data="$out/data-$lang-$name-$side"; rm -rf "$data"; mkdir -p "$data"
      [ -n "$save" ] && cp -r "$out/$save/." "$data/"
      # shellcheck disable=SC2086
      LANG=$locale LC_ALL=$locale xvfb-run -a -s "-screen 0 1280x1024x24" bash -c "$(declare -f start)"'; start "$@"' _ \
        "$build" --fixed-frame-time --frames "$frames" --screenshot "$out/$lang-$name-$side.png" --data-dir "$data" $args >/dev/null 2>&1
    done
    pa="$out/$lang-$name-a.png"; pb="$out/$lang-$name-b.png"
    if [ ! -s "$pa" ] || [ ! -s "$pb" ]; then echo "$lang $name: no screenshot"; fails=$((fails + 1)); continue; fi
    if cmp -s "$pa" "$pb"; then echo "$lang $name: identical"; continue; fi
    n=$(compare -metric AE "$pa" "$pb" null: 2>&1); n=${n%% *}
    # The largest difference of a channel, of 255.
    m=$(convert "$pa" "$pb" -compose difference -composite -separate -format '%[fx:255*maxima] ' info: | tr ' ' '\n' | sort -n | tail -1)
    [ "$n" = 0 ] && { echo "$lang $name: identical pixels"; continue; }
    echo "$lang $name: $n pixels differ, by at most $m"
  done
done
exit $fails
