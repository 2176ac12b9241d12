#!/usr/bin/env bash
# Builds the players' downloads into dist/:
#   rushlane-<version>-linux-x64.tar.gz  one native executable, raylib, content, menu entry, icons, metadata
#   rushlane-<version>-win-x64.zip       self-contained single-file executable, raylib, content
#   scripts/package.sh [linux|win|all]   (default all)
set -euo pipefail
cd "$(dirname "$0")/.."
which="${1:-all}"
version=$(dotnet msbuild src/RushLane.Desktop -getProperty:Version)
out="$PWD/dist"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

licences() {
  cp LICENSE "$1/"
  mkdir -p "$1/licenses"
  cp content/fonts/*-LICENSE.txt "$1/licenses/"
}

if [[ "$which" == all || "$which" == linux ]]; then
  name="rushlane-$version-linux-x64"
  root="$work/$name"
  dotnet publish src/RushLane.Desktop -c Release -r linux-x64 -nologo -v quiet -o "$work/linux-publish"
  mkdir -p "$root/share/applications" "$root/share/metainfo" "$root/share/icons"
  cp "$work/linux-publish/rushlane" "$work/linux-publish/libraylib.so" "$root/"
  cp -r "$work/linux-publish/content" "$root/"
  licences "$root"
  cp packaging/linux/rushlane.desktop "$root/share/applications/"
  sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$(git log -1 --format=%cs 2>/dev/null || date -u +%F)/" \
    packaging/linux/org.rushlane.RushLane.metainfo.xml >"$root/share/metainfo/org.rushlane.RushLane.metainfo.xml"
  cp packaging/linux/install-desktop-entry.sh "$root/"
  dotnet run --project tools/IconGen -c Release -- "$root/share/icons"
  desktop-file-validate "$root/share/applications/rushlane.desktop"
  appstreamcli validate --no-net --pedantic "$root/share/metainfo/org.rushlane.RushLane.metainfo.xml" >"$work/appstream.log" ||
    { cat "$work/appstream.log"; exit 1; }
  tar -C "$work" --owner=0 --group=0 --sort=name -czf "$out/$name.tar.gz" "$name"
  echo "dist/$name.tar.gz: $(du -k "$out/$name.tar.gz" | cut -f1) KiB (executable $(du -k "$root/rushlane" | cut -f1) KiB)"
fi

if [[ "$which" == all || "$which" == win ]]; then
  # Native compilation cannot target Windows from here: a trimmed single-file build carries the runtime instead.
  name="rushlane-$version-win-x64"
  root="$work/$name"
  dotnet publish src/RushLane.Desktop -c Release -r win-x64 --self-contained -nologo -v quiet -o "$work/win-publish" \
    -p:PublishAot=false -p:PublishSingleFile=true -p:PublishTrimmed=true -p:DebugType=none
  mkdir -p "$root"
  cp "$work/win-publish/rushlane.exe" "$work/win-publish/raylib.dll" "$root/"
  cp -r "$work/win-publish/content" "$root/"
  licences "$root"
  rm -f "$out/$name.zip"
  (cd "$work" && zip -qr -X "$out/$name.zip" "$name")
  echo "dist/$name.zip: $(du -k "$out/$name.zip" | cut -f1) KiB (executable $(du -k "$root/rushlane.exe" | cut -f1) KiB)"
fi
