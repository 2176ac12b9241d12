#!/usr/bin/env bash
# Builds both packages (the Windows one is only listed: it cannot run here), unpacks the linux one into a temporary folder and runs the packaged executable the way a
# player's machine would, with no dotnet to be found: a windowed run under a virtual X server whose last
# frame must show a picture, and a headless autoplay run whose report must match the development (JIT)
# build's for the same seed (every field but the wall time; positions within 1 mm).
set -euo pipefail
cd "$(dirname "$0")/.."
seed=5 seconds=120
scripts/package.sh
version=$(dotnet msbuild src/RushLane.Desktop -getProperty:Version)
listing=$(unzip -Z1 "dist/rushlane-$version-win-x64.zip")
for f in rushlane.exe raylib.dll LICENSE content/levels/ content/audio/groups.json content/fonts/; do
  grep -qx "rushlane-$version-win-x64/$f" <<<"$listing" || { echo "package-check: the win-x64 zip lacks $f" >&2; exit 1; }
done
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The reference: the JIT build, run through dotnet.
dotnet build -c Release src/RushLane.Desktop -v q -nologo >/dev/null
dotnet src/RushLane.Desktop/bin/Release/net10.0/rushlane.dll --headless --autoplay --seed $seed --seconds $seconds \
  --data-dir "$work/data-jit" --report "$work/jit.json" >/dev/null

tar -C "$work" -xzf "dist/rushlane-$version-linux-x64.tar.gz"
game="$work/rushlane-$version-linux-x64"
# A PATH without dotnet, and a dotnet that fails loudly if anything still reaches for it.
mkdir -p "$work/bin"
printf '#!/bin/sh\necho "the packaged game called dotnet" >&2\nexit 99\n' >"$work/bin/dotnet"
chmod +x "$work/bin/dotnet"
path="$work/bin:$(printf '%s' "$PATH" | tr ':' '\n' | grep -v -e dotnet -e '^$' | paste -sd:)"
if ldd "$game/rushlane" | grep -i -E 'coreclr|hostfxr|hostpolicy'; then
  echo "package-check: the executable links the .NET runtime" >&2
  exit 1
fi
# Every icon a PNG of the size its folder says.
for icon in "$game"/share/icons/hicolor/*/apps/rushlane.png; do
  want=$(basename "$(dirname "$(dirname "$icon")")")
  got=$(identify -format '%wx%h' "$icon")
  [[ "$got" == "$want" ]] || { echo "package-check: $icon is $got, not $want" >&2; exit 1; }
done
player() { (cd "$work" && env -u DOTNET_ROOT PATH="$path" DOTNET_ROOT=/nonexistent "$@"); }

[[ "$(player "$game/rushlane" --version)" == "rushlane $version" ]] || { echo "package-check: --version is wrong" >&2; exit 1; }

player xvfb-run -a -s "-screen 0 1280x1024x24" "$game/rushlane" --frames 120 --screenshot "$work/shot.png" \
  --data-dir "$work/data-window" 2>"$work/window.err" || { cat "$work/window.err" >&2; exit 1; }
colours=$(identify -format '%k' "$work/shot.png")
if ((colours < 2)); then
  echo "package-check: the packaged game's window shows one colour" >&2
  exit 1
fi

player "$game/rushlane" --headless --autoplay --seed $seed --seconds $seconds --data-dir "$work/data-native" \
  --report "$work/native.json" >/dev/null
# Line by line (the report is indented, one value a line): the wall time may differ, bare numbers (the
# runners' positions) by 1 mm, nothing else.
if [[ $(wc -l <"$work/jit.json") -ne $(wc -l <"$work/native.json") ]]; then
  diff "$work/jit.json" "$work/native.json" >&2 || true
  echo "package-check: the native report differs from the JIT build's" >&2
  exit 1
fi
paste -d'\n' "$work/jit.json" "$work/native.json" | awk '
  NR % 2 == 1 { a = $0; next }
  {
    b = $0
    if (a == b || a ~ /"wallSeconds"/) next
    x = a; y = b; gsub(/[ ,]/, "", x); gsub(/[ ,]/, "", y)
    if (x ~ /^-?[0-9.eE+-]+$/ && y ~ /^-?[0-9.eE+-]+$/) { d = x - y; if (d < 0) d = -d; if (d <= 0.001) next }
    print "differs: " a " vs " b; bad++
  }
  END { exit bad > 0 }' || { echo "package-check: the native report differs from the JIT build's" >&2; exit 1; }
echo "package-check: the packaged game ran without dotnet; $colours colours in its window; its report matches the JIT build's"
