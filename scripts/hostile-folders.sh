#!/usr/bin/env bash
# The game against hostile data folders: read-only and full disks, folders and files it may not read or
# write, a lock name taken by a folder, a lock held elsewhere, a named pipe as the preferences file.
# Each case must end within seconds with the exit code and the one line it expects, and leave the files
# it found byte-identical. Mounts and another user need root (CI runs as root); without it those cases skip.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release src/RushLane.Desktop -v q -nologo >/dev/null
bin="$PWD/src/RushLane.Desktop/bin/Release/net10.0/rushlane"
work="$(mktemp -d)"; chmod 755 "$work"
mnt=""
cleanup() { if [ -n "$mnt" ]; then umount "$mnt" 2>/dev/null || umount -l "$mnt" 2>/dev/null || true; fi; rm -rf "$work"; }
trap cleanup EXIT
fail=0
root=0; [ "$(id -u)" -eq 0 ] && root=1

# case NAME EXPECTED-EXIT EXPECTED-TEXT [as-nobody] -- game arguments...   (LINES=n: lines expected on stderr, 1 unless told)
case_() {
  local name="$1" want="$2" text="$3"; shift 3
  local runner=()
  if [ "$1" = "as-nobody" ]; then runner=(setpriv --reuid=nobody --regid=nogroup --clear-groups env HOME=/tmp); shift; fi
  shift # --
  local got=0 start end
  start=$(date +%s%N)
  timeout 20 "${runner[@]}" "$bin" --headless "$@" >"$work/out" 2>"$work/err" || got=$?
  end=$(date +%s%N)
  local ms=$(( (end - start) / 1000000 )) lines
  lines=$(grep -c . "$work/err" || true)
  if [ "$got" -ne "$want" ] || ! grep -q -- "$text" "$work/err" || [ "$lines" -ne "${LINES:-1}" ] || grep -q '^   at ' "$work/err"; then
    echo "$name: exit $got (expected $want), $lines line(s) on stderr, ${ms} ms: $(head -c 300 "$work/err")"; fail=1
  else
    echo "$name: ok, exit $got in ${ms} ms: $(head -n 1 "$work/err" | cut -c 1-200)"
  fi
}
same() { # name file hash
  [ "$(sha256sum "$2" | cut -d' ' -f1)" = "$3" ] || { echo "$1: '$2' changed"; fail=1; }
}

# A lock name taken by a folder: one plain line, exit 1.
mkdir -p "$work/lockdir/rushlane.lock"
case_ "lock is a folder" 1 "is a folder" -- --frames 30 --data-dir "$work/lockdir"
# Another game holds the lock: today's message, exit 1.
mkdir -p "$work/held"
( exec 9>"$work/held/rushlane.lock"; flock -n 9; sleep 5 ) & holder=$!
sleep 0.3
case_ "held elsewhere" 1 "already running" -- --frames 30 --data-dir "$work/held"
kill "$holder" 2>/dev/null || true; wait "$holder" 2>/dev/null || true
# A folder that exists and takes no files.
case_ "/proc" 0 "cannot be written" -- --frames 30 --data-dir /proc
# A named pipe as the preferences file: refused, not waited on.
mkdir -p "$work/fifo" && mkfifo "$work/fifo/preferences.json"
case_ "preferences a named pipe" 0 "named pipe" -- --frames 30 --data-dir "$work/fifo"

if [ "$root" -eq 1 ]; then
  # Files and folders this user may not read or write.
  mkdir -p "$work/noread" && echo '{"Level": 3}' >"$work/noread/preferences.json"
  chmod 777 "$work/noread"; chmod 000 "$work/noread/preferences.json"
  h=$(sha256sum "$work/noread/preferences.json" | cut -d' ' -f1)
  case_ "preferences not readable" 0 "cannot be read" as-nobody -- --frames 30 --data-dir "$work/noread"
  same "preferences not readable" "$work/noread/preferences.json" "$h"
  ls "$work/noread" | grep -q corrupt && { echo "preferences not readable: the file was moved aside"; fail=1; }
  mkdir -p "$work/nowrite" && chmod 555 "$work/nowrite"
  case_ "folder not writable" 0 "cannot be written" as-nobody -- --frames 30 --data-dir "$work/nowrite"
else
  echo "permission cases: skipped (need root to run as another user)"
fi

if [ "$root" -eq 1 ] && mnt="$work/mnt" && mkdir -p "$mnt" && mount -t tmpfs -o size=256k tmpfs "$mnt" 2>/dev/null; then
  dir="$mnt/data"; mkdir -p "$dir"; echo '{"Level": 3}' >"$dir/preferences.json"
  h=$(sha256sum "$dir/preferences.json" | cut -d' ' -f1)
  mount -o remount,ro "$mnt"
  case_ "read-only disk" 0 "cannot be written" -- --frames 30 --data-dir "$dir" --report "$work/report.json"
  grep -q '"level": 3' "$work/report.json" || { echo "read-only disk: the stored level was not read"; fail=1; }
  same "read-only disk" "$dir/preferences.json" "$h"
  mount -o remount,rw "$mnt"
  dd if=/dev/zero of="$mnt/filler" bs=4k 2>/dev/null || true
  # A full disk: the lock still holds (its process id is only a courtesy); preferences and analytics warn once each.
  LINES=2 case_ "full disk" 0 "Could not save preferences" -- --data-dir "$dir" --autoplay --frames 600
  same "full disk" "$dir/preferences.json" "$h"
else
  mnt=""
  echo "disk cases: skipped (need root and a tmpfs mount)"
fi
exit $fail
