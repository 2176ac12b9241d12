#!/usr/bin/env bash
# The screenshot tour: scripted runs in the real window (a virtual X server when there is no display), a
# PNG of each moment in OUTDIR, then checks on the pictures. Input goes through the host's input script,
# the same path as the keyboard and mouse.
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:?usage: scripts/tour.sh OUTDIR}"
mkdir -p "$OUT"
OUT="$(cd "$OUT" && pwd)"
WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT

dotnet build src/RushLane.Desktop -c Release -v quiet -nologo >/dev/null
GAME="dotnet src/RushLane.Desktop/bin/Release/net10.0/rushlane.dll"

run() { # script, then game options
  local script="$1"; shift
  cp "scripts/tour/$script" "$WORK/$script"
  local cmd=($GAME --input-script "$WORK/$script" --data-dir "$WORK/data-$script" "$@")
  if [ -z "${DISPLAY:-}" ]; then
    xvfb-run -a -s "-screen 0 1280x1024x24" "${cmd[@]}" >"$WORK/$script.log" 2>&1
  else
    "${cmd[@]}" >"$WORK/$script.log" 2>&1
  fi || { echo "tour: the run of $script failed:"; cat "$WORK/$script.log"; exit 1; }
}

pids=()
run hand.txt --frame-rate 60 --seed 1 & pids+=($!)
run options.txt --frame-rate 60 --seed 1 & pids+=($!)
run autoplay.txt --frame-rate 60 --autoplay --seed 1 & pids+=($!)
run slow.txt --frame-rate 20 --autoplay --seed 1 & pids+=($!)
# Ghost: a headless autopilot run leaves a best of the first level; progress is set back to it, and another
# seed plays it again beside that best.
( $GAME --headless --autoplay --seed 5 --seconds 40 --data-dir "$WORK/data-ghost.txt" >"$WORK/ghost-best.log" 2>&1 \
    || { echo "tour: the run that makes the ghost failed:"; cat "$WORK/ghost-best.log"; exit 1; }
  echo '{ "Points": 0 }' >"$WORK/data-ghost.txt/preferences.json"
  run ghost.txt --frame-rate 60 --autoplay --seed 9 ) & pids+=($!)
mkdir -p "$WORK/data-bloom.txt" "$WORK/data-scaled.txt"
echo '{ "bloom": true }' >"$WORK/data-bloom.txt/options.json"
echo '{ "bloom": true, "renderScale": 60 }' >"$WORK/data-scaled.txt/options.json"
run bloom.txt --frame-rate 60 --autoplay --seed 1 & pids+=($!)
run scaled.txt --frame-rate 20 --autoplay --seed 1 & pids+=($!)
mkdir -p "$WORK/later" && cp content/levels/0[345]-*.json "$WORK/later/"
run levels.txt --frame-rate 60 --autoplay --seed 1 --levels-dir "$WORK/later" & pids+=($!)
# Reload: a copy of the levels, one of them broken while the game runs.
mkdir -p "$WORK/levels" && cp content/levels/*.json "$WORK/levels/"
( while [ ! -f "$WORK/menu-reload.png" ]; do sleep 0.1; done; echo '{ "name": ' >"$WORK/levels/03-lane-change.json" ) &
run reload.txt --frame-rate 60 --levels-dir "$WORK/levels" & pids+=($!)
# The level editor on a copy of the first level, and a play from it.
cp content/levels/01-first-steps.json "$WORK/edited.json"
run editor.txt --edit "$WORK/edited.json" & pids+=($!)
failed=0
for pid in "${pids[@]}"; do wait "$pid" || failed=1; done
[ "$failed" = 0 ] || exit 1

for p in "$WORK"/*.png; do
  case "$(basename "$p")" in menu-reload.png) ;; *) cp "$p" "$OUT/" ;; esac
done
scripts/tour-check.sh "$OUT"
# The README's pictures, small.
mkdir -p docs/pictures
for n in menu steer boss-fight podium; do
  convert "$OUT/$n.png" -resize 270x480 -strip "docs/pictures/$n.png"
done
