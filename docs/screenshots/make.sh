#!/usr/bin/env bash
# Takes every picture in docs/screenshots from the current build, in the real window under a virtual display:
#   bash docs/screenshots/make.sh            (all of them)
#   bash docs/screenshots/make.sh menu pause (only the scenes whose names start so)
# Each scene is a save (prefs.json), the player's settings (settings.json), a seed, a window size and a script of
# taps and keys (CHEESEFALL_INPUT_SCRIPT, see src/Cheesefall.Desktop/Input/ScriptedInput.cs) played into the game;
# the picture is the frame named. The fixes/ folder is not made here: it keeps before-and-after pairs of changes.
# Needs Xvfb (the script starts its own displays); the game is built in Release first.
set -euo pipefail
cd "$(dirname "$0")/../.."
root=$(pwd)
out="${SHOTS_OUT:-$root/docs/screenshots}"
filters=("$@")

dotnet build src/Cheesefall.Desktop -c Release --nologo -v quiet >/dev/null
game="$root/src/Cheesefall.Desktop/bin/Release/net10.0/Cheesefall"
work=$(mktemp -d)
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT

# A display of its own for windows, and one exactly 1280x1024 for the fullscreen pictures.
start_display() {
  local size=$1 fd_file="$work/display.$RANDOM"
  Xvfb -displayfd 3 -screen 0 "${size}x24" -nolisten tcp 3>"$fd_file" >/dev/null 2>&1 &
  pids+=($!)
  for _ in $(seq 100); do [ -s "$fd_file" ] && break; sleep 0.05; done
  echo ":$(head -n1 "$fd_file")"
}
windowed=$(start_display 2000x1400)
full=$(start_display 1280x1024)

wanted() {
  [ ${#filters[@]} -eq 0 ] && return 0
  for f in "${filters[@]}"; do [[ $1 == "$f"* ]] && return 0; done
  return 1
}

# shot NAME SIZE|full FRAMES SEED PREFS SETTINGS [SCRIPT on stdin]
shot() {
  local name=$1 size=$2 frames=$3 seed=$4 prefs=$5 settings=$6
  local script
  script=$(cat)
  wanted "$name" || return 0
  local dir="$work/$name"
  mkdir -p "$dir"
  printf '%s\n' "$prefs" >"$dir/prefs.json"
  [ -n "$settings" ] && printf '%s\n' "$settings" >"$dir/settings.json"
  printf '%s\n' "$script" >"$dir/input.txt"
  # A run of the game before the picture (PREP='--autoplay --frames 400' before the call): it leaves a replay beside
  # the save, say, for the menu's watch button.
  if [ -n "${PREP:-}" ]; then
    # shellcheck disable=SC2086
    (cd "$dir" && DISPLAY=$windowed "$game" --prefs "$dir/prefs.json" --seed "$seed" --size 540x960 --screenshot "$dir/prep.png" $PREP >/dev/null 2>&1) || true
  fi
  local env=(CHEESEFALL_INPUT_SCRIPT="$dir/input.txt")
  # A pad played from a script instead (PAD='30 press DpadDown ...' before the call): the focus ring shows.
  if [ -n "${PAD:-}" ]; then printf '%s\n' "$PAD" >"$dir/pad.txt"; env=(CHEESEFALL_PAD_SCRIPT="$dir/pad.txt"); fi
  local args=(--prefs "$dir/prefs.json" --seed "$seed" --screenshot "$out/$name.png" --frames "$frames")
  # More of the command line (EXTRA='--autoplay' before the call).
  # shellcheck disable=SC2206
  [ -n "${EXTRA:-}" ] && args+=($EXTRA)
  local display=$windowed
  if [ "$size" = full ]; then display=$full; args+=(--fullscreen); else args+=(--size "$size"); fi
  # A replay instead of the game (REPLAY=1): the scene's run is recorded first, then played under its badge.
  if [ -n "${REPLAY:-}" ]; then
    (cd "$dir" && env DISPLAY="$display" "${env[@]}" "$game" "${args[@]}" --record "$dir/run.cfr" --autoplay >/dev/null 2>&1) || true
    args=(--replay "$dir/run.cfr" --screenshot "$out/$name.png" --frames "$frames")
  fi
  if ! (cd "$dir" && env DISPLAY="$display" "${env[@]}" "$game" "${args[@]}" >"$dir/out.txt" 2>&1); then
    echo "make.sh: $name failed:"; cat "$dir/out.txt"; exit 1
  fi
  echo "$name.png"
}

# The saves the scenes start from.
new='{}'
returning='{"PlayedBefore": 1, "level": 12, "mode": "level", "audio": 1, "COINS": 30, "depth": 14, "rated2": 1}'
endless='{"PlayedBefore": 1, "level": 14, "mode": "endless", "audio": 1, "COINS": 260, "BESTSCORE": 148, "depth": 30, "rated2": 1}'
unrated='{"PlayedBefore": 1, "level": 12, "mode": "level", "audio": 1, "COINS": 30, "depth": 14}'
hinted='{"hintShown": true}'

# ---------------------------------------------------------------- the scenes
# The four window shapes every screen is looked at in: the default portrait window, a wide low one, a small one,
# and fullscreen on a 1280x1024 display.
shapes=(540x960 1200x500 300x400 full)
tag() { [ "$1" = full ] && echo fullscreen || echo "$1"; }

for s in "${shapes[@]}"; do
  t=$(tag "$s")
  shot "menu-$t" "$s" 60 12 "$returning" "$hinted" </dev/null
  shot "menu-endless-$t" "$s" 60 7 "$endless" "$hinted" </dev/null
  shot "play-$t" "$s" 150 12 "$returning" "$hinted" <<<'40 tap B_Play
60 hold Right
120 release Right'
  shot "pause-$t" "$s" 110 12 "$returning" "$hinted" <<<'40 tap B_Play
70 key Escape'
  shot "settings-$t" "$s" 70 12 "$returning" "$hinted" <<<'40 tap B_Settings'
  shot "settings-controls-$t" "$s" 80 12 "$returning" "$hinted" <<<'40 tap B_Settings
50 tap Settings Controls'
  shot "quit-$t" "$s" 70 12 "$returning" "$hinted" <<<'40 key Escape'
  shot "ball-shop-$t" "$s" 90 12 "$returning" "$hinted" <<<'40 tap B_Shop'
  shot "ball-shop-short-$t" "$s" 110 12 "$returning" "$hinted" <<<'40 tap B_Shop
80 tap ButtonS6'
  shot "characters-$t" "$s" 120 12 "$returning" "$hinted" <<<'40 tap B_Characters'
done

# ---------------------------------------------------------------- single pictures
shot rate-card 540x960 60 12 "$unrated" "$hinted" </dev/null
shot rate-card-300x400 300x400 60 12 "$unrated" "$hinted" </dev/null
shot first-run-hint 540x960 100 3 "$new" "" <<<'40 tap B_Play'
shot leaderboards 540x960 200 12 "$returning" "$hinted" <<<'40 tap B_Leaderboard
130 tap B_Leaderboard'
# The pad's focus ring, shaped as the button it is on.
PAD='40 press DpadDown
41 release DpadDown' shot ring-menu 540x960 60 12 "$returning" "$hinted" </dev/null
PAD='40 press Back
41 release Back
60 press DpadDown
61 release DpadDown' shot ring-settings 540x960 80 12 "$returning" "$hinted" </dev/null
PAD='40 press DpadRight
41 release DpadRight
60 press DpadRight
61 release DpadRight
62 press DpadRight
63 release DpadRight
70 press A
71 release A
100 press DpadDown
101 release DpadDown' shot ring-ball-shop 540x960 120 12 "$returning" "$hinted" </dev/null
PAD='30 press A
31 release A
60 press Start
61 release Start
90 press DpadDown
91 release DpadDown
92 press DpadDown
93 release DpadDown' shot ring-pause 540x960 110 12 "$returning" "$hinted" </dev/null

# A run's end: the result on the black, the run's figures under it.
shot results 540x960 600 2 "$endless" "$hinted" <<<'40 tap B_Play
60 hold Right'
EXTRA='--autoplay' shot level-complete 540x960 240 2 '{"PlayedBefore": 1, "level": 1, "mode": "level", "audio": 1, "rated2": 1}' "$hinted" </dev/null
# A tower whose two colours are too close to tell apart: Auto marks its deadly segments.
shot marks-auto 540x960 60 11 "$returning" "$hinted" </dev/null
shot marks-off 540x960 60 11 "$returning" '{"hintShown": true, "markDeadly": "off"}' </dev/null
# The chosen character rides the ball.
rider='{"PlayedBefore": 1, "level": 12, "mode": "level", "audio": 1, "COINS": 30, "depth": 14, "rated2": 1, "SHOP2": 1}'
shot character-menu 540x960 60 12 "$rider" '{"hintShown": true, "character": 2}' </dev/null
shot character-play 540x960 130 12 "$rider" '{"hintShown": true, "character": 2}' <<<'40 tap B_Play
70 hold Right
100 release Right'
# The menu with a best run kept (a level completed first), and that run watched: no pause button, only the badge.
PREP='--autoplay --frames 400' shot menu-watch 540x960 60 2 '{"PlayedBefore": 1, "level": 1, "mode": "level", "audio": 1, "rated2": 1}' "$hinted" </dev/null
REPLAY=1 shot replay 540x960 150 12 "$returning" "$hinted" </dev/null
# The notice a save that fails gives, placed clear of the menu's texts and buttons.
