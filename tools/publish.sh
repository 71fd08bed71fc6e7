#!/usr/bin/env bash
# Publishes the release build of the game into OUTDIR (default publish/linux-x64): the executable
# with assets/ and libraylib.so beside it.
#
# The release build is compiled ahead of time to native code (Native AOT): no JIT at start-up and
# no .NET runtime to load, so it opens sooner and holds less memory. That needs clang and the
# zlib headers (apt-get install clang zlib1g-dev); without them this falls back, saying so, to a
# ReadyToRun build that runs on the installed .NET runtime.
#
#   tools/publish.sh [OUTDIR]          run it as OUTDIR/Zingaro
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-publish/linux-x64}"
rid=linux-x64

native=1
if ! command -v clang >/dev/null 2>&1; then
    echo "publish: clang is not installed, so no native build (apt-get install clang zlib1g-dev)" >&2
    native=0
elif [ ! -e /usr/include/zlib.h ]; then
    echo "publish: the zlib headers are not installed, so no native build (apt-get install zlib1g-dev)" >&2
    native=0
fi

rm -rf "$out"
if [ "$native" -eq 1 ]; then
    dotnet publish src/Zingaro -c Release -r "$rid" -p:PublishAot=true -o "$out"
    echo "publish: native build in $out/Zingaro"
else
    echo "publish: falling back to a ReadyToRun build, which needs the .NET runtime installed to run" >&2
    dotnet publish src/Zingaro -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o "$out"
    echo "publish: ReadyToRun build in $out/Zingaro"
fi
