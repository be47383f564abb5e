#!/usr/bin/env bash
# Proves a Linux release package as a player gets it: unpacked into an empty folder outside the
# checkout and started from there with no .NET on PATH, it replays every recorded solution to the
# same final state hash as the development build, loads every scene, and (given an X display)
# opens its window on the title screen for a screenshot.
#
#   tools/check-package.sh dist/Skyfling-VERSION-linux-x64.tar.gz [--display :N] [--screenshot FILE]
#
# The development build is the one `dotnet build` made (src/Desktop/bin/Debug/net10.0).
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
package="$(cd "$(dirname "$1")" && pwd)/$(basename "$1")"; shift
display="" shot=""
while [ $# -gt 0 ]; do
  case "$1" in
    --display) display="$2"; shift 2 ;;
    --screenshot) shot="$2"; shift 2 ;;
    *) echo "check-package.sh: unknown option $1" >&2; exit 2 ;;
  esac
done
dev="$repo/src/Desktop/bin/Debug/net10.0/Skyfling.dll"
[ -f "$dev" ] || { echo "check-package.sh: build the development build first (dotnet build)"; exit 1; }

place="$(mktemp -d /tmp/skyfling-player-XXXXXX)"
trap 'rm -rf "$place"' EXIT
tar -C "$place" -xzf "$package"
game="$(ls -d "$place"/Skyfling-*/)"
game="${game%/}"
echo "unpacked $(basename "$package") into $place ($(du -sh "$game" | cut -f1))"
mkdir -p "$place/home" "$place/work"

# The player's environment: a home of their own, no PATH (so no dotnet), started from another folder.
player() { (cd "$place/work" && env -i HOME="$place/home" ${PLAYER_DISPLAY:+DISPLAY=$PLAYER_DISPLAY} "$game/Skyfling" "$@"); }

"$game/Skyfling" --version
hash_of() { grep '"runEnded"' | sed 's/.*"hash": "\([0-9a-f]*\)".*/\1/'; }

# Every recorded solution, four at a time: the development build's final hash, then the package's.
levels="$(cd "$game/content/solutions" && ls level-*.json | sed 's/\.json$//')"
mkdir -p "$place/hash"
for name in $levels; do
  ( cd "$repo" && dotnet "$dev" --headless --replay "content/solutions/$name.json" --report - --data-dir "$place/dev-data-$name" 2>/dev/null | hash_of > "$place/hash/$name.dev" ) &
  ( player --headless --replay "$game/content/solutions/$name.json" --report - 2>/dev/null | hash_of > "$place/hash/$name.package" ) &
  while [ "$(jobs -rp | wc -l)" -ge 4 ]; do wait -n; done
done
wait
failed=0
for name in $levels; do
  want="$(cat "$place/hash/$name.dev")" got="$(cat "$place/hash/$name.package")"
  if [ -n "$got" ] && [ "$got" = "$want" ]; then echo "$name: $got, the same as the development build"
  else echo "$name: the package ended at '$got', the development build at '$want'"; failed=1; fi
done

# Every scene the content lists: each names its own component types, and none may be missing.
scenes="$(tr -d ' \n' < "$game/content/scenes.json" | sed 's/.*"scenes":\[\([^]]*\)\].*/\1/' | tr -d '"' | tr ',' ' ')"
for scene in $scenes; do
  if player --headless --scene "$scene" --frames 30 >"$place/scene.log" 2>&1 && ! grep -q '^\[error\]' "$place/scene.log"; then
    echo "scene $scene: loads and runs"
  else
    echo "scene $scene: failed in the package"; cat "$place/scene.log"; failed=1
  fi
done

if [ -n "$display" ] && [ -n "$shot" ]; then
  PLAYER_DISPLAY="$display" player --frames 90 --screenshot "$shot" >"$place/window.log" 2>&1 || { cat "$place/window.log"; exit 1; }
  test -s "$shot" || { cat "$place/window.log"; echo "the package drew no screenshot"; exit 1; }
  echo "the package's title screen: $shot"
fi
[ -f "$place/home/.local/share/skyfling/skyfling.log" ] && echo "its data folder: ~/.local/share/skyfling (log's first line: $(head -1 "$place/home/.local/share/skyfling/skyfling.log" | cut -c25-))"
[ "$failed" = 0 ] || { echo "the package does not play as the development build does"; exit 1; }
echo "the package plays as the development build does"
