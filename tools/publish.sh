#!/usr/bin/env bash
# publish.sh: the game for players, as one folder to zip: the native `ragbounce` executable (NativeAOT:
# no .NET runtime needed on the player's machine, nothing compiled at run time), raylib's libraylib.so
# and the content files.
#
# Usage: tools/publish.sh [OUT]
#   OUT defaults to out/ragbounce-linux-x64. The folder is made anew; the executable's debug symbols
#   (method names and lines for a crash's stack) go beside it as OUT.dbg, not into the folder.
# Needs: dotnet, and a C toolchain to link (clang, or gcc with binutils: apt-get install gcc). The
# compiler package comes through the ordinary NuGet restore.
#
# How it is compiled (Directory.Build.props): for speed (OptimizationPreference=Speed) for the .NET default
# x64 instruction set, x86-64-v2, which every x64 PC of the last fifteen years has. A NativeAOT executable
# built for a higher level stops at start on a CPU without it, and the JIT build's lead on the build
# machine comes from its AVX-512 registers (x86-64-v4, which most desktop CPUs lack); x86-64-v3 measured no
# quicker. The framework's own profile data (--mibc) measured within the noise and is left out.
set -euo pipefail

if [ "${1:-}" = "-h" ] || [ "${1:-}" = "--help" ]; then
  sed -n '2,16p' "$0" | sed 's/^# \{0,1\}//'
  exit 2
fi
root=$(cd "$(dirname "$0")/.." && pwd)
out=${1:-$root/out/ragbounce-linux-x64}
case "$out" in /*) ;; *) out=$PWD/$out ;; esac
command -v dotnet >/dev/null || { echo "publish: dotnet is not installed" >&2; exit 2; }
if ! command -v clang >/dev/null && ! command -v gcc >/dev/null; then
  echo "publish: no C toolchain to link with (apt-get install gcc, or clang)" >&2
  exit 2
fi

stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
dotnet publish "$root/src/Ragbounce.Desktop" -c Release -r linux-x64 -p:PublishAot=true -o "$stage" -nologo -v:quiet

for f in ragbounce libraylib.so content; do
  [ -e "$stage/$f" ] || { echo "publish: the publish output lacks $f" >&2; exit 1; }
done
rm -rf "$out" "$out.dbg"
mkdir -p "$out"
cp -a "$stage/ragbounce" "$stage/libraylib.so" "$stage/content" "$out/"
[ -e "$stage/ragbounce.dbg" ] && cp -a "$stage/ragbounce.dbg" "$out.dbg"
echo "publish: $out ($(du -sh "$out" | cut -f1)): ragbounce, libraylib.so, content/"
