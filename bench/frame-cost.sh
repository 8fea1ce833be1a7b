#!/usr/bin/env bash
# Process CPU time of 600 windowed frames of the game's first screen beside a stock Raylib-cs loop
# drawing the same three texts (bench/Tolvi.FrameCost), both under one virtual screen. Each program
# runs for 600 and for 1200 frames; the difference is the CPU of 600 frames without start-up.
#   bench/frame-cost.sh            the first screen (texts)
#   bench/frame-cost.sh sprites N R  N moving sprites, unpaced: frames per second of the stock
#                                  DrawTexture loop and of the engine's sprites, R rounds (3)
#   bench/frame-cost.sh benchmark  one unpaced frame of 10,000 sprites, engine against the stock loop,
#                                  with BenchmarkDotNet (default job; further options pass through)
set -euo pipefail
cd "$(dirname "$0")/.."
if [[ -z "${DISPLAY:-}" ]]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$@"
fi
dotnet build -c Release -v q -nologo src/Tolvi.Desktop >/dev/null
dotnet build -c Release -v q -nologo bench/Tolvi.FrameCost >/dev/null
game=src/Tolvi.Desktop/bin/Release/net10.0/Tolvi.Desktop
stock=bench/Tolvi.FrameCost/bin/Release/net10.0/Tolvi.FrameCost
if [[ "${1:-}" == "benchmark" ]]; then
  shift
  cd bench/Tolvi.FrameCost
  exec "../../$stock" benchmark --filter '*SpritePass*' "$@"
fi
if [[ "${1:-}" == "sprites" ]]; then
  # Rounds alternate the two loops, so a change in the machine's load falls on both; the median
  # of the rounds' ratios is the figure.
  rates="$(for _ in $(seq "${3:-3}"); do
    "$stock" sprites 600 "${2:-10000}" 0
    "$stock" engine-sprites 600 "${2:-10000}" 0
  done 2>/dev/null)"
  echo "$rates"
  echo "$rates" | awk '/^stock/ { s = $(NF - 3) } /^engine/ { print $(NF - 3) / s }' | sort -n | awk '
    { r[++n] = $1 }
    END {
      median = n % 2 ? r[(n + 1) / 2] : (r[n / 2] + r[n / 2 + 1]) / 2
      printf "engine/stock frame rate, median of %d rounds: %.2f (lowest %.2f, highest %.2f)\n", n, median, r[1], r[n]
    }'
  exit 0
fi
writable="$(mktemp -d)"
trap 'rm -rf "$writable"' EXIT

cpu() { # prints user+system seconds of the command
  /usr/bin/time -o "$writable/time" -f '%U %S' "$@" >/dev/null 2>&1
  awk '{print $1 + $2}' "$writable/time"
}
game_cpu() { cpu "$game" --frames "$1" --writable-dir "$writable"; }
stock_cpu() { cpu "$stock" texts "$1"; }

g1="$(game_cpu 600)"; g2="$(game_cpu 1200)"
s1="$(stock_cpu 600)"; s2="$(stock_cpu 1200)"
awk -v g1="$g1" -v g2="$g2" -v s1="$s1" -v s2="$s2" 'BEGIN {
  g = g2 - g1; s = s2 - s1
  printf "game:  %.2f s CPU per 600 frames (600 frames %.2f s, 1200 frames %.2f s)\n", g, g1, g2
  printf "stock: %.2f s CPU per 600 frames (600 frames %.2f s, 1200 frames %.2f s)\n", s, s1, s2
  printf "ratio game/stock: %.2f\n", g / s
}'
