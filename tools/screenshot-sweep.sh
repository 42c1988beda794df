#!/usr/bin/env bash
# Screenshot sweep: starts every look-at scene, the launch and a battle in English and in Japanese under a
# virtual screen, writes one PNG per scene and language and one contact sheet per language.
# Usage: tools/screenshot-sweep.sh [OUT_DIR] [LANGS] [NAME_FILTER]
#   OUT_DIR      where the pictures go (default /tmp/screenshot-sweep); OUT_DIR/en, OUT_DIR/ja, sheet-en.png ...
#   LANGS        "en ja" (default), or one of them
#   NAME_FILTER  a grep -E pattern over the shot names: only those are taken (the sheet shows what is there)
# Environment: JOBS (games at once, default 4), NO_BUILD=1 (use the last Release build).
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:-/tmp/screenshot-sweep}"
langs="${2:-en ja}"
filter="${3:-.}"
jobs="${JOBS:-4}"

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v montage >/dev/null 2>&1 || need+=(imagemagick)
fc-list 2>/dev/null | grep -i cjk >/dev/null || need+=(fonts-noto-cjk fontconfig)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then
    echo "== installing ${need[*]}"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  else
    echo "missing: ${need[*]} (sudo apt-get install ${need[*]})" >&2
    exit 1
  fi
fi

desktop="$here/src/Desktop/bin/Release/net10.0/Desktop.dll"
if [ "${NO_BUILD:-}" != 1 ] || [ ! -f "$desktop" ]; then
  dotnet build "$here/src/Desktop" -c Release -nologo -v q
fi

# name|frames|arguments. Every shot starts on a fresh data folder with a fixed seed (3 unless given; seed 5
# draws the group that waits at the loading gauge for the network clock, which CI never reaches).
shots=(
  "Launch|150|--seed 5"
  "Comic|400|"
  "Battle|900|--stage 1"
  "BattleLevelUp|1500|--stage 1"
  "BattleResultDemo|240|--scene BattleResultDemo"
  "BattleResultDemo.Stage30|480|--scene BattleResultDemo.Stage30"
  "BattleResultDemo.Failed|240|--scene BattleResultDemo.Failed"
  "HomeLookTown|150|--scene HomeLookTown"
  "HomeLookGems|150|--scene HomeLookGems"
  "HomeLookGemsPaged|150|--scene HomeLookGemsPaged"
  "HomeLookGemsMerge|150|--scene HomeLookGemsMerge"
  "HomeLookGym|150|--scene HomeLookGym"
  "HomeLookGymPass|150|--scene HomeLookGymPass"
  "HomeLookShop|150|--scene HomeLookShop"
  "HomeLookTraining|150|--scene HomeLookTraining"
  "HomeLookCarouselOpen|150|--scene HomeLookCarouselOpen"
  "HomeLookCarouselCleared|150|--scene HomeLookCarouselCleared"
  "HomeLookCarouselLocked|150|--scene HomeLookCarouselLocked"
  "HomeLookEnemyList|180|--scene HomeLookEnemyList"
  "HomeLookTutorial0|150|--scene HomeLookTutorial0"
  "HomeLookTutorial1|150|--scene HomeLookTutorial1"
  "HomeLookTutorial2|150|--scene HomeLookTutorial2"
)
for mode in "" Middle Bottom SoldOut Buy Bought; do shots+=("GemShopDemoShop$mode|150|--scene GemShopDemo${mode:+Shop$mode}"); done
for mode in Gacha NoAdsBought ShopPackInfo Equip EquipLocked Merge MergeResult EffectList; do
  shots+=("GemShopDemo$mode|150|--scene GemShopDemo$mode")
done
for step in "" Detail Pass PassConfirm Mail MailDetail MailClaimed Training TrainingDetail TrainingCountdown \
    TrainingTrained TrainingTrainedText TrainingCalorieReward CalorieLadder Legacy LegacyDetail LegacyCountdown \
    LegacyTrained LegacyRewards; do
  shots+=("GymPassDemo${step:+.$step}|150|--scene GymPassDemo${step:+.$step}")
done
# The weapon detail with its upgrade unlocked, a new player's first countable pack, a claimable older slot.
for step in DetailUnlocked TrainingHint LegacyReady; do shots+=("GymPassDemo.$step|150|--scene GymPassDemo.$step"); done
shots+=("GymPassDemo.PassRows|150|--scene GymPassDemo.PassRows")
for s in ToolkitDemo UiFrameworkDemo PlatformKitDemo AdSimulatorDemo PlatformDemo.Review PlatformDemo.Toast \
    PendulumDemo BattleSandbox EffectsSheet ContactSheet ContactSheet.2 ContactSheet.3 ContactSheet.4 ContactSheet.5; do
  shots+=("$s|150|--scene $s")
done

take() { # lang name frames args...
  local lang="$1" name="$2" frames="$3"; shift 3
  local data="$out/data/$lang/$name" png="$out/$lang/$name.png" locale=en_US.UTF-8 seed=(--seed 3)
  case " $* " in *" --seed "*) seed=() ;; esac
  [ "$lang" = ja ] && locale=ja_JP.UTF-8
  rm -rf "$data"; mkdir -p "$data"
  # shellcheck disable=SC2086
  if LANG=$locale LC_ALL=$locale LC_MESSAGES=$locale xvfb-run -a -s "-screen 0 1280x1024x24" \
      dotnet "$desktop" "${seed[@]}" --frames "$frames" --screenshot "$png" --data-dir "$data" "$@" \
      >"$out/log/$lang-$name.txt" 2>&1 && [ -s "$png" ]; then
    echo "  $lang $name"
  else
    echo "  $lang $name FAILED (see $out/log/$lang-$name.txt)" >&2
    return 1
  fi
}

rm -rf "$out/data"
mkdir -p "$out/log"
failed=0
for lang in $langs; do
  mkdir -p "$out/$lang"
  echo "== $lang"
  running=0
  for entry in "${shots[@]}"; do
    IFS='|' read -r name frames args <<<"$entry"
    echo "$name" | grep -Eq -- "$filter" || continue
    # shellcheck disable=SC2086
    take "$lang" "$name" "$frames" $args &
    running=$((running + 1))
    if [ "$running" -ge "$jobs" ]; then wait -n || failed=$((failed + 1)); running=$((running - 1)); fi
  done
  while [ "$running" -gt 0 ]; do wait -n || failed=$((failed + 1)); running=$((running - 1)); done
  # One sheet in the order of the list above.
  files=()
  for entry in "${shots[@]}"; do
    name="${entry%%|*}"
    [ -s "$out/$lang/$name.png" ] && files+=("$out/$lang/$name.png")
  done
  if [ ${#files[@]} -gt 0 ]; then
    montage -label '%t' -pointsize 14 -geometry 270x480+6+6 -tile 8x -background '#888' "${files[@]}" "$out/sheet-$lang.png"
    echo "sheet: $out/sheet-$lang.png (${#files[@]} shots)"
  fi
done
rm -rf "$out/data"
[ "$failed" -eq 0 ] || { echo "$failed shots failed" >&2; exit 1; }
