#!/bin/sh
# Adds RushLane to this user's desktop menu, run from the folder it was unpacked to (it stays there).
#   ./install-desktop-entry.sh            add the menu entry and icons
#   ./install-desktop-entry.sh --remove   take them away again
set -eu
here=$(cd "$(dirname "$0")" && pwd)
share="${XDG_DATA_HOME:-$HOME/.local/share}"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$share/applications/rushlane.desktop" "$share/metainfo/org.rushlane.RushLane.metainfo.xml"
  find "$share/icons/hicolor" -path '*/apps/rushlane.png' -delete 2>/dev/null || true
  echo "RushLane removed from the menu (the game's folder and saved progress are untouched)."
  exit 0
fi
mkdir -p "$share/applications" "$share/metainfo"
# The menu runs the executable in this folder; quoted for folder names with spaces.
sed "s|^Exec=.*|Exec=\"$here/rushlane\"|" "$here/share/applications/rushlane.desktop" >"$share/applications/rushlane.desktop"
cp "$here/share/metainfo/org.rushlane.RushLane.metainfo.xml" "$share/metainfo/"
(cd "$here/share" && find icons -name rushlane.png) | while read -r icon; do
  mkdir -p "$share/$(dirname "$icon")"
  cp "$here/share/$icon" "$share/$icon"
done
command -v update-desktop-database >/dev/null && update-desktop-database -q "$share/applications" || true
command -v gtk-update-icon-cache >/dev/null && gtk-update-icon-cache -q -t "$share/icons/hicolor" || true
echo "RushLane added to the menu (run from $here)."
