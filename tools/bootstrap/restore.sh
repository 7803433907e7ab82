#!/usr/bin/env bash
# Puts a .NET runtime, the reference pack, the C# compiler and the xunit console runner under
# $DOTNET_ROOT from the package source in NuGet.Config, for a machine whose .NET SDK is missing.
# Idempotent; takes under a minute on a warm cache.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=${DOTNET_ROOT:-/usr/share/dotnet}
runtime=10.0.14
compilers=5.9.0
xunit=2.4.1
cache=${NUGET_PACKAGES:-$HOME/.nuget/packages}
config=$HOME/.nuget/NuGet/NuGet.Config

index=$(grep -o 'value="https://[^"]*"' "$config" | head -1 | cut -d'"' -f2)
[ -n "$index" ] || { echo "restore: no package source in $config" >&2; exit 1; }
base=$(curl -fsS --max-time 60 "$index" | python3 -c 'import json,sys; print([r["@id"] for r in json.load(sys.stdin)["resources"] if r["@type"].startswith("PackageBaseAddress")][0])')

fetch() { # id version -> extracted folder in the package cache
  local id=$1 ver=$2 dir="$cache/$1/$2"
  if [ ! -f "$dir/.complete" ]; then
    mkdir -p "$dir"
    curl -fsS --max-time 600 -o "$dir/pkg.nupkg" "$base$id/$ver/$id.$ver.nupkg"
    (cd "$dir" && python3 -c 'import zipfile; zipfile.ZipFile("pkg.nupkg").extractall(".")' && rm pkg.nupkg && touch .complete)
  fi
  echo "$dir"
}

rt=$(fetch microsoft.netcore.app.runtime.linux-x64 $runtime)/runtimes/linux-x64
ref=$(fetch microsoft.netcore.app.ref $runtime)
csc=$(fetch microsoft.net.compilers.toolset $compilers)
xr=$(fetch xunit.runner.console $xunit)

mkdir -p "$root/host/fxr/$runtime" "$root/shared/Microsoft.NETCore.App/$runtime" "$root/packs/Microsoft.NETCore.App.Ref/$runtime" \
         "$root/bootstrap/compilers/$compilers" "$root/bootstrap/xunit/$xunit"
cp "$rt/native/libhostfxr.so" "$root/host/fxr/$runtime/"
cp "$rt"/lib/net10.0/* "$rt"/native/* "$root/shared/Microsoft.NETCore.App/$runtime/"
cp -r "$ref/ref" "$ref/data" "$ref/analyzers" "$root/packs/Microsoft.NETCore.App.Ref/$runtime/"
cp -r "$csc/tasks" "$root/bootstrap/compilers/$compilers/"
cp -r "$xr/tools" "$root/bootstrap/xunit/$xunit/"
if [ ! -x "$root/dotnet" ]; then
  cc -O2 -D_GNU_SOURCE -o "$root/dotnet" "$here/muxer.c" -ldl
fi
[ -e /usr/bin/dotnet ] || ln -sf "$root/dotnet" /usr/bin/dotnet
echo "restore: runtime $runtime, compilers $compilers, xunit runner $xunit under $root"
