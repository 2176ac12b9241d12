#!/usr/bin/env bash
# Kills a process that saves the preferences in a loop at random moments, then checks what it left:
# the store must load with the old or the new values in every key, never a mix, and no orphans.
# Usage: scripts/kill-while-saving.sh [kills] [behind]   (default 1000; "behind": saves on the writer thread, as the game makes them)
set -euo pipefail
cd "$(dirname "$0")/.."
kills="${1:-1000}"
mode="--save"; [[ "${2:-}" == behind ]] && mode="--save-behind"
dotnet build -c Release tools/PrefsStress -v q -nologo >/dev/null
bin=tools/PrefsStress/bin/Release/net10.0/PrefsStress
dir="$(mktemp -d)"
trap 'rm -rf "$dir"' EXIT
declare -A count=([ok]=0 [unreadable]=0 [mixed]=0 [orphans]=0)
for ((i = 1; i <= kills; i++)); do
  "$bin" "$mode" "$dir" >"$dir.out" 2>&1 &
  pid=$!
  # Wait until it is saving, then let it run a random 0-40 ms before the kill.
  for _ in $(seq 1 200); do grep -q saving "$dir.out" 2>/dev/null && break; sleep 0.005; done
  sleep "0.0$((RANDOM % 40))"
  kill -9 "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  verdict="$("$bin" --check "$dir" | cut -d' ' -f1 || true)"
  count[$verdict]=$((${count[$verdict]:-0} + 1))
done
rm -f "$dir.out"
echo "kills ($mode): $kills, ok: ${count[ok]}, unreadable files: ${count[unreadable]}, mixed states: ${count[mixed]}, orphans left: ${count[orphans]}"
[ "${count[ok]}" -eq "$kills" ]
