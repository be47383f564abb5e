#!/usr/bin/env bash
# Proves the simulation repeats bit for bit on a CPU without AVX2 or FMA: every recorded solution is
# replayed headless with the development build as this machine runs it, then again with .NET's
# AVX/AVX2/FMA code paths switched off and glibc's maths library told the same (so sin, cos and
# friends take their plain SSE2 versions), and each final state hash must match and each run win.
#
#   tools/check-portable-runs.sh
#
# The development build is the one `dotnet build` made (src/Desktop/bin/Debug/net10.0).
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
dev="$repo/src/Desktop/bin/Debug/net10.0/Skyfling.dll"
[ -f "$dev" ] || { echo "check-portable-runs.sh: build the development build first (dotnet build)"; exit 1; }

place="$(mktemp -d /tmp/skyfling-portable-XXXXXX)"
trap 'rm -rf "$place"' EXIT
plain=(DOTNET_EnableAVX2=0 DOTNET_EnableAVX=0 DOTNET_EnableFMA=0 GLIBC_TUNABLES=glibc.cpu.hwcaps=-AVX2,-FMA,-AVX)

# One replay: its final hash, and "won" when the level was won.
replay() { # NAME KIND ENV...
  local name=$1 kind=$2; shift 2
  ( cd "$repo" && env "$@" dotnet "$dev" --headless --replay "content/solutions/$name.json" --report - \
      --data-dir "$place/data-$name-$kind" 2>/dev/null ) > "$place/$name.$kind.report" || true
  local hash won=lost
  hash="$(grep '"runEnded"' "$place/$name.$kind.report" | sed 's/.*"hash": "\([0-9a-f]*\)".*/\1/')"
  grep -q '"event": "levelSucceeded"' "$place/$name.$kind.report" && won=won
  echo "$hash $won" > "$place/$name.$kind"
}

levels="$(cd "$repo/content/solutions" && ls level-*.json | sed 's/\.json$//')"
for name in $levels; do
  replay "$name" default DOTNET_CLI_TELEMETRY_OPTOUT=1 &
  replay "$name" plain "${plain[@]}" &
  while [ "$(jobs -rp | wc -l)" -ge 4 ]; do wait -n; done
done
wait

failed=0
for name in $levels; do
  want="$(cat "$place/$name.default")" got="$(cat "$place/$name.plain")"
  if [ "$got" = "$want" ] && [ "${got#* }" = won ]; then echo "$name: ${got% *} with and without AVX2/FMA, won"
  else echo "$name: without AVX2/FMA '$got', as this machine runs it '$want'"; failed=1; fi
done
[ "$failed" = 0 ] || { echo "the simulation depends on the CPU's instruction set"; exit 1; }
echo "every recorded solution repeats bit for bit without AVX2/FMA"
