#!/usr/bin/env bash
# Builds the release packages: self-contained, trimmed and precompiled, one per platform.
#
#   tools/package.sh                       all four: linux-x64, win-x64, osx-x64, osx-arm64
#   tools/package.sh --rid linux-x64       only that one (repeatable)
#   tools/package.sh --out DIR             where the packages go (default: dist/)
#   tools/package.sh --shape SHAPE         aot, trimmed-r2r, r2r, trimmed or plain (default: aot for
#                                          Linux, trimmed-r2r for Windows and macOS)
#
# aot compiles the whole game ahead of time into one native program (Linux packages only: it cannot
# be cross-compiled for another system, so the others are built trimmed-r2r); it needs clang and
# zlib's headers, installed here when missing.
#
# Linux: Skyfling-VERSION-linux-x64.tar.gz (with a .desktop entry and the icon) and, where
# dpkg-deb is there, skyfling_VERSION_amd64.deb. Windows: Skyfling-VERSION-win-x64.zip with a
# windowed Skyfling.exe. macOS: Skyfling-VERSION-osx-*.zip holding an unsigned Skyfling.app.
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
cd "$repo"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

rids=() out="$repo/dist" shape="aot"
while [ $# -gt 0 ]; do
  case "$1" in
    --rid) rids+=("$2"); shift 2 ;;
    --out) out="$(mkdir -p "$2" && cd "$2" && pwd)"; shift 2 ;;
    --shape) shape="$2"; shift 2 ;;
    *) echo "package.sh: unknown option $1 (see the top of $0)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)

version="$(dotnet msbuild src/Desktop/Skyfling.Desktop.csproj -getProperty:Version)"
packages="$(dotnet nuget locals global-packages --list | sed 's/^global-packages: //')"
work="$out/build"
rm -rf "$work"
mkdir -p "$work"

if ! command -v zip >/dev/null 2>&1; then
  apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq zip >/dev/null
fi

# LICENSE and THIRD-PARTY-NOTICES.txt: the game's licence, then every bundled library's and font's,
# read from the very packages the build used.
notices() {
  local rid="$1" dir="$2" runtime
  runtime="$(ls -d "$packages/microsoft.netcore.app.runtime.$rid"/*/ | sort -V | tail -1)"
  cp LICENSE "$dir/LICENSE.txt"
  {
    echo "Skyfling $version bundles the following software. Each is used under the licence given here."
    echo
    for part in "Jitter2 (physics)|$packages/jitter2/$(ls "$packages/jitter2" | sort -V | tail -1)/LICENSE" \
                "Jitter2's own third-party notices|$packages/jitter2/$(ls "$packages/jitter2" | sort -V | tail -1)/THIRD-PARTY-NOTICES.txt" \
                "Raylib-cs and raylib|packaging/notices/raylib.txt" \
                "DejaVu Sans Bold (the UI font)|content/fonts/DejaVuSans-LICENSE.txt" \
                ".NET runtime (MIT)|$runtime/LICENSE.TXT" \
                ".NET runtime's third-party notices|$runtime/THIRD-PARTY-NOTICES.TXT"; do
      echo "================================================================================"
      echo "${part%%|*}"
      echo "================================================================================"
      cat "${part#*|}"
      echo
    done
  } > "$dir/THIRD-PARTY-NOTICES.txt"
}

# The runtime's debugging and tracing helpers, the spare garbage collectors and QUIC: a player's
# game never loads them.
unused=(createdump createdump.exe libmscordaccore.so libmscordaccore.dylib 'mscordaccore*.dll' libmscordbi.so libmscordbi.dylib
        mscordbi.dll libcoreclrtraceptprovider.so Microsoft.DiaSymReader.Native.amd64.dll 'libclrgc*' 'clrgc*.dll' msquic.dll)

if [ "$shape" = aot ]; then
  if ! { command -v clang || command -v clang-14; } >/dev/null 2>&1 || ! [ -e /usr/include/zlib.h ]; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq clang zlib1g-dev >/dev/null
  fi
fi

publish() {
  local rid="$1" dir="$2" as="$shape"
  if [ "$as" = aot ] && [ "${rid%%-*}" != linux ]; then as=trimmed-r2r; fi
  dotnet publish src/Desktop/Skyfling.Desktop.csproj -c Release -r "$rid" -p:SkyflingRelease=true -p:ReleaseShape="$as" \
    -p:DebugType=none -o "$dir" -v quiet -nologo | { grep -v '^\s*$' || true; }
  local pattern
  for pattern in "${unused[@]}"; do find "$dir" -maxdepth 1 -name "$pattern" -delete; done
}

for rid in "${rids[@]}"; do
  case "$rid" in linux-*) echo "== $rid ($shape)" ;; *) echo "== $rid (${shape/#aot/trimmed-r2r})" ;; esac
  name="Skyfling-$version-$rid"
  case "$rid" in
    linux-*)
      dir="$work/$name"
      publish "$rid" "$dir"
      notices "$rid" "$dir"
      cp content/icon.png "$dir/skyfling.png"
      sed -e "s|@VERSION@|$version|" -e "s|@EXEC@|Skyfling|" -e "s|@ICON@|skyfling|" packaging/skyfling.desktop > "$dir/skyfling.desktop"
      tar -C "$work" -czf "$out/$name.tar.gz" "$name"
      if command -v dpkg-deb >/dev/null 2>&1 && [ "$rid" = linux-x64 ]; then
        deb="$work/deb"
        mkdir -p "$deb/DEBIAN" "$deb/opt/skyfling" "$deb/usr/bin" "$deb/usr/share/applications" "$deb/usr/share/icons/hicolor/256x256/apps"
        cp -a "$dir/." "$deb/opt/skyfling/"
        rm "$deb/opt/skyfling/skyfling.desktop" "$deb/opt/skyfling/skyfling.png"
        ln -s /opt/skyfling/Skyfling "$deb/usr/bin/skyfling"
        sed -e "s|@VERSION@|$version|" -e "s|@EXEC@|skyfling|" -e "s|@ICON@|skyfling|" packaging/skyfling.desktop > "$deb/usr/share/applications/skyfling.desktop"
        cp content/icon.png "$deb/usr/share/icons/hicolor/256x256/apps/skyfling.png"
        size=$(du -sk "$deb" | cut -f1)
        sed -e "s|@VERSION@|$version|" -e "s|@SIZE@|$size|" packaging/deb-control > "$deb/DEBIAN/control"
        dpkg-deb --build --root-owner-group "$deb" "$out/skyfling_${version}_amd64.deb" >/dev/null
      fi
      ;;
    win-*)
      dir="$work/$name"
      publish "$rid" "$dir"
      notices "$rid" "$dir"
      (cd "$work" && rm -f "$out/$name.zip" && zip -qr "$out/$name.zip" "$name")
      ;;
    osx-*)
      app="$work/$name/Skyfling.app"
      publish "$rid" "$app/Contents/MacOS"
      mkdir -p "$app/Contents/Resources"
      mv "$app/Contents/MacOS/content" "$app/Contents/Resources/content"
      cp packaging/skyfling.icns "$app/Contents/Resources/Skyfling.icns"
      sed -e "s|@VERSION@|$version|g" packaging/Info.plist > "$app/Contents/Info.plist"
      notices "$rid" "$work/$name"
      (cd "$work" && rm -f "$out/$name.zip" && zip -qry "$out/$name.zip" "$name")
      ;;
    *) echo "package.sh: no package layout for $rid" >&2; exit 2 ;;
  esac
done

echo "== packages in $out"
(cd "$out" && ls -l ./*.tar.gz ./*.zip ./*.deb 2>/dev/null | awk '{printf "%8.1f MB  %s\n", $5 / 1048576, $NF}')
