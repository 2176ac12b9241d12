#!/usr/bin/env bash
# Coverage-guided fuzzing of the level loader with AFL++ and SharpFuzz, time-boxed.
# Every crash it finds is saved under the output folder; turn each into an ordinary test.
# Usage: scripts/fuzz-levels.sh [seconds]   (default 300). Needs afl++ (apt-get install afl++).
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-300}"
command -v afl-fuzz >/dev/null || { echo "fuzz-levels: afl-fuzz not found (apt-get install afl++)"; exit 2; }
tools="$PWD/.tools"
[ -x "$tools/sharpfuzz" ] || dotnet tool install SharpFuzz.CommandLine --version 2.3.0 --tool-path "$tools" >/dev/null
dotnet build -c Release tools/LevelFuzz -v q -nologo >/dev/null
out=tools/LevelFuzz/bin/Release/net10.0
# Instrument the code under test (not the harness) so AFL sees which branches an input reaches.
"$tools/sharpfuzz" "$out/RushLane.Game.dll" >/dev/null
work="${FUZZ_OUT:-$(mktemp -d)}"
mkdir -p "$work/in"
cp content/levels/*.json "$work/in/"
echo '{}' > "$work/in/empty.json"
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_SKIP_CPUFREQ=1
afl-fuzz -i "$work/in" -o "$work/out" -t 5000 -m none -V "$seconds" -- dotnet "$out/LevelFuzz.dll" >"$work/afl.log" 2>&1 || true
stats="$(ls "$work"/out/*/fuzzer_stats 2>/dev/null | head -1 || true)"
if [ -z "$stats" ]; then echo "fuzz-levels: afl-fuzz did not run:"; tail -20 "$work/afl.log"; exit 2; fi
execs="$(awk -F: '/execs_done/ {gsub(/ /, "", $2); print $2}' "$stats")"
paths="$(awk -F: '/corpus_count|paths_total/ {gsub(/ /, "", $2); print $2; exit}' "$stats")"
crashes="$(find "$work"/out/*/crashes -type f ! -name README.txt 2>/dev/null | wc -l)"
hangs="$(find "$work"/out/*/hangs -type f ! -name README.txt 2>/dev/null | wc -l)"
echo "fuzzed ${seconds}s: $execs inputs, $paths paths, $crashes crashes, $hangs hangs (findings in $work/out)"
[ "$crashes" -eq 0 ] && [ "$hangs" -eq 0 ]
