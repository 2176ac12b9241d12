#!/usr/bin/env bash
# What the resident memory holds, by mapping, two seconds into the menu (where start-up peaks), for the
# native game and for the C floor (the same window, cleared):
#   bench/memory-map.sh            (needs artifacts/native and artifacts/floor: bench/run startup builds them)
set -euo pipefail
cd "$(dirname "$0")/.."
for exe in artifacts/native/rushlane artifacts/floor/floor; do
  [[ -x $exe ]] || { echo "$exe is not built: bench/run startup builds it" >&2; exit 1; }
done
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
sample() {
  echo "== $*"
  "$@" >/dev/null 2>&1 &
  pid=$!
  sleep 2
  awk '
    /^[0-9a-f]+-[0-9a-f]+ / { name = (NF >= 6) ? $6 : "[anonymous]"; sub(/.*\//, "", name); sub(/\.so.*/, ".so", name); next }
    /^Rss:/ { rss[name] += $2; total += $2 }
    END {
      for (n in rss) if (rss[n] >= 1024) printf "%8.1f MB %5.1f %%  %s\n", rss[n] / 1024, 100 * rss[n] / total, n
      printf "%8.1f MB total resident\n", total / 1024
    }' "/proc/$pid/smaps" | sort -rn
  grep VmHWM "/proc/$pid/status"
  kill "$pid"
  wait "$pid" 2>/dev/null || true
}
both() {
  sample artifacts/native/rushlane --frames 100000 --data-dir "$data"
  sample artifacts/floor/floor 100000000
}
if [[ -z "${DISPLAY:-}" ]]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" bash -c "data=$data; $(declare -f sample both); both"
fi
both
