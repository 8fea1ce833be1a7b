#!/usr/bin/env bash
# Memory over a long play of the far island (bench/Tolvi.Benchmarks, Game/LongPlay.cs): the managed
# heap after a full collection and the resident memory every ten seconds, and how far each strays
# after the first minute.
#   bench/long-play.sh MINUTES           headless
#   bench/long-play.sh MINUTES window    in a window (under a virtual screen when there is no display)
set -euo pipefail
cd "$(dirname "$0")/.."
minutes="${1:?give the minutes to play, e.g. 30}"
if [[ "${2:-}" == "window" && -z "${DISPLAY:-}" ]]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$@"
fi
dotnet build -c Release -v q -nologo src/Tolvi.Desktop >/dev/null
dotnet build -c Release -v q -nologo bench/Tolvi.Benchmarks >/dev/null
dotnet bench/Tolvi.Benchmarks/bin/Release/net10.0/Tolvi.Benchmarks.dll long-play "$minutes" ${2:+"$2"} | grep -v '^\['
