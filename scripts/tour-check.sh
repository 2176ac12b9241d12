#!/usr/bin/env bash
# Checks on the tour's pictures: every moment is there, big enough, no two alike; no flat colour fills the
# view (something in front of the camera); no joystick on a result screen, and the world dimmed behind it.
set -euo pipefail
DIR="${1:?usage: scripts/tour-check.sh DIR}"
NAMES="menu settings settings-pressed run-start steer boost jump coin push points-pad slow-line pit-fall game-over-entrance game-over finish-line win
boss-start boss-fight boss-fight-slow podium win-multiplied pause console reload-refused ghost focus
options options-de bloom-coin bloom-boss scaled-coin"
fail=0
bad() { echo "tour: $1"; fail=1; }

declare -A seen
for n in $NAMES; do
  f="$DIR/$n.png"
  [ -f "$f" ] || { bad "$n.png is missing"; continue; }
  read -r w h sig < <(identify -format '%w %h %#\n' "$f")
  { [ "$w" -ge 540 ] && [ "$h" -ge 960 ]; } || bad "$n.png is $w × $h, smaller than 540 × 960"
  [ -z "${seen[$sig]:-}" ] || bad "$n.png is the same picture as ${seen[$sig]}.png"
  seen[$sig]=$n
  # The largest share of one colour (quantised to 3 bits a channel) in the 3D view under the top pills.
  top=$(convert "$f" -crop "${w}x$((h * 70 / 100))+0+$((h * 15 / 100))" +repage -resize 108x134! -depth 3 -format %c histogram:info:- \
    | awk '{gsub(":","",$1); if ($1 > m) m = $1; t += $1} END {printf "%d", 100 * m / t}')
  [ "$top" -le 60 ] || bad "$n.png: one flat colour covers $top % of the view"
done

# The tour holds the button at (540, 1750) of the canvas over these result screens.
for n in win game-over; do
  f="$DIR/$n.png"
  [ -f "$f" ] || continue
  read -r w h < <(identify -format '%w %h\n' "$f")
  x=$((w * 540 / 1080)); y=$((h * 1750 / 1920)); r=$((w * 80 / 1080))
  bright=$(convert "$f" -crop "$((2 * r))x$((2 * r))+$((x - r))+$((y - r))" +repage -colorspace Gray -threshold 85% -format '%[fx:100*mean]' info:)
  awk "BEGIN { exit !($bright < 3) }" || bad "$n.png: the joystick shows over the result screen ($bright % bright pixels at the held point)"
  # The world behind the panel recedes: the top corner, outside the panel, is dark.
  corner=$(convert "$f" -crop "$((w / 10))x$((h / 20))+0+$((h / 4))" +repage -colorspace Gray -format '%[fx:100*mean]' info:)
  awk "BEGIN { exit !($corner < 45) }" || bad "$n.png: the world behind the result screen is not dimmed ($corner % grey)"
done
# The editor's window is landscape; its pictures only have to be there, whole and different.
for n in editor editor-play; do
  f="$DIR/$n.png"
  [ -f "$f" ] || { bad "$n.png is missing"; continue; }
  read -r w h sig < <(identify -format '%w %h %#\n' "$f")
  { [ "$w" -ge 1280 ] && [ "$h" -ge 800 ]; } || bad "$n.png is $w × $h, smaller than 1280 × 800"
  [ -z "${seen[$sig]:-}" ] || bad "$n.png is the same picture as ${seen[$sig]}.png"
  seen[$sig]=$n
done
[ "$fail" = 0 ] && echo "tour: $(($(echo $NAMES | wc -w) + 2)) pictures checked in $DIR"
exit "$fail"
