#!/usr/bin/env bash
# Records a headless autopilot run and replays the recording in another process: the two reports must agree
# in every field but the wall time, positions within 1 mm, and the replay must pass every checkpoint.
# Usage: scripts/replay-roundtrip.sh [seconds] [seed]   (default 90 seconds of game clock, seed 5)
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-90}"; seed="${2:-5}"
dotnet build -c Release src/RushLane.Desktop -v q -nologo >/dev/null
bin=src/RushLane.Desktop/bin/Release/net10.0/rushlane
work="$(mktemp -d)"; trap 'rm -rf "$work"' EXIT
"$bin" --headless --autoplay --seed "$seed" --seconds "$seconds" --record "$work/run.rlr" --data-dir "$work/data-a" --report "$work/a.json"
# A divergence or a damaged recording exits non-zero or says so on standard error.
"$bin" --headless --replay "$work/run.rlr" --data-dir "$work/data-b" --report "$work/b.json" 2>"$work/replay.err"
if [ -s "$work/replay.err" ]; then cat "$work/replay.err" >&2; exit 1; fi
grep -v '"wallSeconds"' "$work/a.json" >"$work/a.txt"
grep -v '"wallSeconds"' "$work/b.json" >"$work/b.txt"
if [ "$(wc -l <"$work/a.txt")" != "$(wc -l <"$work/b.txt")" ]; then
  echo "the reports differ in shape:"; diff "$work/a.txt" "$work/b.txt" || true; exit 1
fi
# The report is indented JSON: a line holding a bare number is a position component, anything else must match.
paste -d'\n' "$work/a.txt" "$work/b.txt" | awk '
  NR % 2 == 1 { a = $0; next }
  {
    b = $0; n++
    x = a; y = b; gsub(/[ ,]/, "", x); gsub(/[ ,]/, "", y)
    if (x ~ /^-?[0-9.]+(E-?[0-9]+)?$/ && y ~ /^-?[0-9.]+(E-?[0-9]+)?$/) {
      d = x - y; if (d < 0) d = -d; if (d > worst) worst = d
      if (d > 0.001) { print "position apart by " d " m: " a " vs " b; bad++ }
    } else if (a != b) { print "differs: " a " vs " b; bad++ }
  }
  END { printf "report lines: %d, differences: %d, largest position gap: %.6f m\n", n, bad + 0, worst; exit bad > 0 }'
frames=$(grep -m1 '"frames"' "$work/a.json" | tr -dc 0-9)
bytes=$(stat -c %s "$work/run.rlr")
awk -v b="$bytes" -v f="$frames" 'BEGIN { printf "recording: %d bytes for %d frames (%.2f bytes a frame, checkpoints included)\n", b, f, b / f }'
