#!/usr/bin/env bash
# A long headless autopilot run across the catalogue: no exception, managed heap and resident memory flat
# after warm-up (slope per hour of game clock), the scene's objects outside the level back to their
# baseline in every menu, and no gen-2 collection after warm-up.
# Usage: scripts/soak.sh [frames]   (default 1,000,000 frames, about 4.6 hours of game clock)
set -euo pipefail
cd "$(dirname "$0")/.."
frames="${1:-1000000}"
dotnet build -c Release src/RushLane.Desktop -v q -nologo >/dev/null
bin=src/RushLane.Desktop/bin/Release/net10.0/rushlane
work="$(mktemp -d)"; trap 'rm -rf "$work"' EXIT
"$bin" --headless --autoplay --seed 11 --frames "$frames" --data-dir "$work/data" --trace "$work/trace.txt" --report "$work/report.json" >/dev/null
grep -q '"errors": \[\]' "$work/report.json" || { echo "soak: the run reported errors:"; grep -A5 '"errors"' "$work/report.json"; exit 1; }
awk '
  function field(line, key,   n, i, kv) { n = split(line, kv, " "); for (i = 1; i <= n; i++) if (index(kv[i], key "=") == 1) return substr(kv[i], length(key) + 2); return "" }
  { rows++; f[rows] = field($0, "frame"); h[rows] = field($0, "heap"); r[rows] = field($0, "rss"); g[rows] = field($0, "gen2"); st[rows] = field($0, "state"); o[rows] = field($0, "others") }
  END {
    # Warm-up: a tenth of the run, and at least the first pass through the catalogue (about 40,000 frames),
    # where caches and buffers grow to the largest level.
    warm = int(rows / 10); for (i = 1; i <= rows && f[i] + 0 < 40000; i++) if (i > warm) warm = i; if (warm < 1) warm = 1
    # Least-squares slopes over the samples after warm-up, in bytes per hour of game clock (60 frames a second).
    n = 0; sx = sy = sxx = sxy = sr = sxr = 0
    for (i = warm; i <= rows; i++) { x = f[i] / 216000.0; n++; sx += x; sxx += x * x; sy += h[i]; sxy += x * h[i]; sr += r[i]; sxr += x * r[i] }
    d = n * sxx - sx * sx
    heapSlope = d > 0 ? (n * sxy - sx * sy) / d : 0; rssSlope = d > 0 ? (n * sxr - sx * sr) / d : 0
    base = ""; drift = 0
    for (i = warm; i <= rows; i++) if (st[i] == "MainMenu") { if (base == "") base = o[i]; else if (o[i] != base) drift++ }
    gen2 = g[rows] - g[warm]
    printf "samples: %d, heap slope: %.1f MB/h, rss slope: %.1f MB/h, menus off the object baseline: %d, gen-2 collections after warm-up: %d\n", rows, heapSlope / 1048576, rssSlope / 1048576, drift, gen2
    # Over less than an hour of game clock the slopes are warm-up noise: they are shown, not judged.
    judged = (f[rows] + 0) >= 216000
    if (!judged) print "(shorter than an hour of game clock: memory slopes not judged)"
    exit ((judged && (heapSlope > 1048576 || rssSlope > 4 * 1048576)) || drift > 0 || gen2 > 0)
  }' "$work/trace.txt"
