#!/usr/bin/env bash
# The game and the outside world: no listening socket while playing, a run without any network works,
# the analytics outbox holds only the documented fields, and the repository holds no secrets.
set -euo pipefail
# A step that fails under set -e would otherwise end the script without a word.
trap 'echo "outside-world: stopped at line $LINENO" >&2' ERR
cd "$(dirname "$0")/.."
dotnet build -c Release src/RushLane.Desktop -v q -nologo >/dev/null || { dotnet build -c Release src/RushLane.Desktop -v q -nologo; exit 1; }
bin="$PWD/src/RushLane.Desktop/bin/Release/net10.0/rushlane"
work="$(mktemp -d)"; trap 'rm -rf "$work"' EXIT
fail=0

# 1. No listening socket: look at the sockets the running process holds.
"$bin" --headless --autoplay --seconds 100000 --data-dir "$work/d1" >"$work/d1.log" 2>&1 &
pid=$!
sleep 3
if ! kill -0 "$pid" 2>/dev/null; then
  echo "listening sockets while playing: the game stopped within 3 s:"; cat "$work/d1.log"; exit 1
fi
# ls fails when a descriptor closes while it lists them (the runtime still opens and closes files).
inodes="$({ ls -l /proc/$pid/fd 2>/dev/null || true; } | sed -n 's/.*socket:\[\([0-9]*\)\].*/\1/p' | sort -u)"
listening=0
for ino in $inodes; do
  # State 0A is LISTEN in the kernel's socket tables.
  if awk -v ino="$ino" '$10 == ino && $4 == "0A"' /proc/$pid/net/tcp /proc/$pid/net/tcp6 2>/dev/null | grep -q .; then listening=$((listening + 1)); fi
done
kill "$pid"; wait "$pid" 2>/dev/null || true
echo "listening sockets while playing: $listening"
[ "$listening" -eq 0 ] || fail=1

# 2. No network at all (a fresh network namespace has only a downed loopback).
if [ "$(id -u)" -eq 0 ] && command -v unshare >/dev/null && unshare -n true 2>/dev/null; then
  if unshare -n "$bin" --headless --autoplay --frames 3000 --data-dir "$work/d2" --report "$work/offline.json" >/dev/null 2>&1; then
    echo "run without network: ok"
  else
    echo "run without network: failed"; fail=1
  fi
else
  echo "run without network: skipped (needs root and network namespaces)"
fi

# 3. The outbox holds only the documented events and keys.
"$bin" --headless --autoplay --frames 6000 --data-dir "$work/d3" >/dev/null 2>&1
awk '
  BEGIN {
    allowed["memory_size"] = "memory_size"
    allowed["level_start"] = "level_number level_count level_name level_random level_type"
    allowed["level_finish"] = "level_number level_count level_random result level_name time level_type progress level_progress"
  }
  {
    if (!match($0, /"event":"[a-z_]+"/)) { print "line without an event: " $0; bad++; next }
    ev = substr($0, RSTART + 9, RLENGTH - 10)
    if (!(ev in allowed)) { print "undocumented event: " ev; bad++; next }
    line = $0; sub(/.*"params":\{/, "", line); sub(/\}.*/, "", line)
    n = split(line, parts, ",")
    for (i = 1; i <= n; i++) { k = parts[i]; sub(/^"/, "", k); sub(/".*/, "", k); if (k != "" && index(" " allowed[ev] " ", " " k " ") == 0) { print "undocumented key " k " in " ev; bad++ } }
    if ($0 ~ /\/home\/|\/root\/|\/tmp\//) { print "a path in the outbox: " $0; bad++ }
    lines++
  }
  END { printf "outbox lines: %d, undocumented fields or paths: %d\n", lines, bad + 0; exit bad > 0 }' "$work/d3/analytics.jsonl" || fail=1

# 4. No secrets in the repository.
secrets="$(git grep -nIiE '(api[_-]?key|secret|password|passwd|token)[[:space:]]*[:=][[:space:]]*["'"'"'][^"'"'"']{8,}' -- . ':!scripts/outside-world.sh' || true)"
if [ -n "$secrets" ]; then echo "possible secrets:"; echo "$secrets"; fail=1; else echo "secrets in the repository: none"; fi
exit $fail
