#!/usr/bin/env bash
# Launch to the first frames of the game, against the time of dotnet starting a trivial program, on this
# machine in this run: RUNS launches each (default 5) on a fresh data folder, medians printed.
# Needs a display (DISPLAY, e.g. Xvfb). Usage: bench/startup/launch-time.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-5}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

mkdir -p "$work/trivial"
cat > "$work/trivial/trivial.csproj" <<'PROJ'
<Project Sdk="Microsoft.NET.Sdk">
  <PropertyGroup><OutputType>Exe</OutputType><TargetFramework>net10.0</TargetFramework></PropertyGroup>
</Project>
PROJ
echo 'System.Console.WriteLine("hello");' > "$work/trivial/Program.cs"
dotnet build -c Release -v q -nologo "$work/trivial" -o "$work/trivial/out" >/dev/null
dotnet build -c Release -v q -nologo src/Lumotune.Desktop >/dev/null
game=src/Lumotune.Desktop/bin/Release/net10.0/Lumotune.Desktop.dll

median() { sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2}'; }
: > "$work/trivial.txt"; : > "$work/splash.txt"; : > "$work/main.txt"
for i in $(seq "$runs"); do
  start=$(date +%s%N)
  dotnet "$work/trivial/out/trivial.dll" >/dev/null
  echo $(( ($(date +%s%N) - start) / 1000000 )) >> "$work/trivial.txt"
  log=$(dotnet "$game" --exit-after 2.5 --data-dir "$work/data-$i" 2>&1)
  echo "$log" | sed -n 's/.*first frame (splash) drawn \([0-9]*\) ms.*/\1/p' >> "$work/splash.txt"
  echo "$log" | sed -n 's/.*main room first frame drawn \([0-9]*\) ms.*/\1/p' >> "$work/main.txt"
done
echo "dotnet, trivial program:       median $(median < "$work/trivial.txt") ms  ($(tr '\n' ' ' < "$work/trivial.txt"))"
echo "launch to first frame (splash): median $(median < "$work/splash.txt") ms  ($(tr '\n' ' ' < "$work/splash.txt"))"
echo "launch to main room first frame: median $(median < "$work/main.txt") ms  ($(tr '\n' ' ' < "$work/main.txt"))"
