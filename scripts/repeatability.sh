#!/usr/bin/env bash
# Two headless autopilot runs with the same seed, in two processes, must give the same level ends, points
# and states, with every runner within 1 mm of its twin at every 1,000 frames.
# Usage: scripts/repeatability.sh [frames] [seed]   (default 60000 frames, seed 7)
set -euo pipefail
cd "$(dirname "$0")/.."
frames="${1:-60000}"; seed="${2:-7}"
dotnet build -c Release src/RushLane.Desktop -v q -nologo >/dev/null
bin=src/RushLane.Desktop/bin/Release/net10.0/rushlane
work="$(mktemp -d)"; trap 'rm -rf "$work"' EXIT
for run in a b; do
  "$bin" --headless --autoplay --seed "$seed" --frames "$frames" --data-dir "$work/data-$run" --trace "$work/$run.txt" --report "$work/$run.json" >/dev/null
done
# Fields other than memory must match exactly; positions within 1 mm.
paste -d'\n' "$work/a.txt" "$work/b.txt" | awk '
  function field(line, key,   n, i, kv) { n = split(line, kv, " "); for (i = 1; i <= n; i++) if (index(kv[i], key "=") == 1) return substr(kv[i], length(key) + 2); return "" }
  NR % 2 == 1 { a = $0; next }
  {
    b = $0; lines++
    split("frame state level finishes total", keys, " ")
    for (k in keys) if (field(a, keys[k]) != field(b, keys[k])) { print "differs at " field(a, "frame") ": " keys[k] " " field(a, keys[k]) " vs " field(b, keys[k]); bad++ }
    n = split(a, kv, " ")
    for (i = 1; i <= n; i++) {
      split(kv[i], p, "="); if (p[1] != "player" && p[1] !~ /^rival/) continue
      split(p[2], pa, ","); split(field(b, p[1]), pb, ",")
      d = 0; for (j = 1; j <= 3; j++) { e = pa[j] - pb[j]; if (e < 0) e = -e; if (e > d) d = e }
      if (d > worst) worst = d
      if (d > 0.001) { print "runner " p[1] " apart by " d " m at frame " field(a, "frame"); bad++ }
    }
  }
  END { printf "samples: %d, differences: %d, largest runner gap: %.6f m\n", lines, bad + 0, worst; exit bad > 0 }'
