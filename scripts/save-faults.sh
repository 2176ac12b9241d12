#!/usr/bin/env bash
# Saves the preferences on a full disk (a small tmpfs) and on a read-only remount: the save must warn,
# leave the old file byte-identical and succeed once the fault is gone. Needs root (mounts); CI runs as root.
set -euo pipefail
cd "$(dirname "$0")/.."
if [ "$(id -u)" -ne 0 ]; then echo "save-faults: skipped (needs root to mount)"; exit 0; fi
dotnet build -c Release tools/PrefsStress -v q -nologo >/dev/null
bin="$PWD/tools/PrefsStress/bin/Release/net10.0/PrefsStress"
mnt="$(mktemp -d)"
if ! mount -t tmpfs -o size=256k tmpfs "$mnt" 2>/dev/null; then
  rmdir "$mnt"; echo "save-faults: skipped (this machine does not allow mounting a tmpfs)"; exit 0
fi
trap 'umount "$mnt" 2>/dev/null || umount -l "$mnt" 2>/dev/null || true; rmdir "$mnt"' EXIT
dir="$mnt/data"
fail=0
check() { # name expected-exit
  local name="$1" want="$2" got=0
  "$bin" --save-once "$dir" >/tmp/save-faults.out 2>&1 || got=$?
  if [ "$got" -ne "$want" ]; then echo "$name: exit $got, expected $want: $(cat /tmp/save-faults.out)"; fail=1; else echo "$name: ok ($(head -c 160 /tmp/save-faults.out))"; fi
}
check "first save" 0
before="$(sha256sum "$dir/preferences.json")"
# Full disk.
dd if=/dev/zero of="$mnt/filler" bs=4k 2>/dev/null || true
check "full disk warns" 3
[ "$(sha256sum "$dir/preferences.json")" = "$before" ] || { echo "full disk: old file changed"; fail=1; }
rm -f "$mnt/filler"
check "after full disk" 0
before="$(sha256sum "$dir/preferences.json")"
# Read-only file system.
mount -o remount,ro "$mnt"
check "read-only warns" 3
[ "$(sha256sum "$dir/preferences.json")" = "$before" ] || { echo "read-only: old file changed"; fail=1; }
mount -o remount,rw "$mnt"
check "after read-only" 0
# Missing folder: created again.
rm -rf "$dir"
check "missing folder" 0
exit $fail
