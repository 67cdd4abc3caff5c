#!/usr/bin/env bash
# Times the art and sound tools making every generated asset into an empty cache, on one core
# (taskset) and on all, in alternating rounds, with wall time, CPU time (user + sys) and the
# load average at each start. With a second repository folder (an older commit, built the same
# way), runs its tools in the same rounds as the baseline.
#
#   bench/generation.sh [ROUNDS] [BASELINE_REPO]
set -euo pipefail
rounds=${1:-3}
here=$(cd "$(dirname "$0")/.." && pwd)
repos=("$here")
[ $# -ge 2 ] && repos=("$2" "$here")
for repo in "${repos[@]}"; do
  dotnet build -c Release "$repo/tools/sounds/Arrowsong.Sounds.csproj" -v q -nologo >/dev/null
  dotnet build -c Release "$repo/tools/art/Arrowsong.Art.Tool.csproj" -v q -nologo >/dev/null
done
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
cores=$(nproc)
printf '%-6s %-8s %-6s %8s %8s %6s\n' tool build cores wall cpu load
for round in $(seq "$rounds"); do
  for tool in sounds art; do
    for repo in "${repos[@]}"; do
      build=$([ "$repo" = "$here" ] && echo this || echo baseline)
      exe=$(ls "$repo"/tools/$tool/bin/Release/net*/arrowsong-$tool)
      for pin in 1 "$cores"; do
        home=$(mktemp -d "$work/home.XXXX")
        load=$(cut -d' ' -f1 /proc/loadavg)
        if [ "$pin" = 1 ]; then run=(taskset -c 0); else run=(); fi
        /usr/bin/time -f '%e %U %S' -o "$home/time" env ARROWSONG_HOME="$home" "${run[@]}" "$exe" render >/dev/null
        read -r wall user sys <"$home/time"
        printf '%-6s %-8s %-6s %8s %8s %6s\n' "$tool" "$build" "$pin" "$wall" "$(awk "BEGIN { print $user + $sys }")" "$load"
        rm -rf "$home"
      done
    done
  done
done
