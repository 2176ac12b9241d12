#!/usr/bin/env bash
# The playtest report on three levels at two skills, twice: the same report.json both times, charts
# and page written, every run finished, the best skill winning each level; then an outbox with a
# damaged line read without failing.
# Usage: scripts/playtest-check.sh [runs]   (default 2)
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-2}"
work="$(mktemp -d)"; trap 'rm -rf "$work"' EXIT
mkdir -p "$work/levels"
cp content/levels/01-*.json content/levels/02-*.json content/levels/07-*.json "$work/levels/"
dotnet build -c Release tools/Playtest -v q -nologo >/dev/null
play() { dotnet run --no-build --project tools/Playtest -c Release -- --runs "$runs" --skills 0.5,1 --levels-dir "$work/levels" --jobs 4 "$@" 2>"$work/err.txt"; }
play --out "$work/a"
play --out "$work/b"
cmp "$work/a/report.json" "$work/b/report.json" || { echo "playtest: report.json differs between two runs" >&2; exit 1; }
for f in report.html difficulty.png times.png points.png losses-07-narrow-ridge.png; do
  [ -s "$work/a/$f" ] || { echo "playtest: $f missing" >&2; exit 1; }
done
python3 - "$work/a/report.json" <<'PY'
import json, sys
r = json.load(open(sys.argv[1]))
best = [s for s in r["summaries"] if s["skill"] == 1]
assert len(best) == 3, best
assert all(s["winRate"] == 1 for s in best), [(s["level"], s["winRate"]) for s in best]
assert all(s["losses"]["error"] == 0 for s in r["summaries"]), "a game failed"
PY
# Outboxes as headless games write them, one with a damaged line.
bin=src/RushLane.Desktop/bin/Release/net10.0/rushlane
"$bin" --headless --autoplay --seed 3 --levels-dir "$work/levels" --data-dir "$work/player" --seconds 60 >/dev/null
cp "$work/player/analytics.jsonl" "$work/damaged.jsonl"
printf '{"event":"level_fin\n' >> "$work/damaged.jsonl"
play --runs 1 --out "$work/c" --analytics "$work/player/analytics.jsonl" "$work/damaged.jsonl"
grep -q "1 malformed and skipped" "$work/err.txt" || { cat "$work/err.txt" >&2; exit 1; }
[ -s "$work/c/funnel-01-first-steps.png" ] || { echo "playtest: no funnel chart" >&2; exit 1; }
echo "playtest: same report twice, charts written, best skill wins, damaged outbox line skipped"
