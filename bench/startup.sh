#!/usr/bin/env bash
# Process start to the first screen, content cached (bench/Tolvi.StartupSpeed): the published
# linux-x64 game, the built checkout (its executable, and `dotnet run --no-build`) and a stock
# Raylib-cs window's first frame as the baseline, all under one virtual screen, with
# BenchmarkDotNet's default job. Extra arguments go to BenchmarkDotNet (e.g. --job short, or
# --filter '*StockWindow' '*DotnetRun*' for some of the benchmarks; all of them without a filter).
# Development runs also log the phases of each start: grep "[Startup] timings" in a run's log.
set -euo pipefail
cd "$(dirname "$0")/.."
if [[ -z "${DISPLAY:-}" ]]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$@"
fi
published="$(mktemp -d)"
trap 'rm -rf "$published"' EXIT
dotnet build -v q -nologo src/Tolvi.Desktop >/dev/null
dotnet build -c Release -v q -nologo bench/Tolvi.FrameCost >/dev/null
dotnet publish -v q -nologo src/Tolvi.Desktop -c Release -r linux-x64 --self-contained -o "$published" >/dev/null
filter=(--filter "*")
for argument in "$@"; do
  [[ "$argument" == --filter || "$argument" == -f ]] && filter=()
done
TOLVI_BENCH_PUBLISHED="$published" TOLVI_BENCH_REPOSITORY="$PWD" \
  dotnet run -c Release --project bench/Tolvi.StartupSpeed -- "${filter[@]}" "$@"
