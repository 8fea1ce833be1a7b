#!/usr/bin/env bash
# Generated Lua programs fed to the game's script environment for as long as asked (seconds, 60 by
# default), in a process of its own: no crash, no program past the time limit plus a second, no
# growth past the memory limits. Prints the programs run, their errors, the highest RSS and the
# longest program; on a failure, the program and exit code 1 (3 for a hang). Extra arguments go to
# the fuzzer (e.g. --seed 7 to repeat a run).
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-60}"
shift || true
dotnet build -c Release -v q -nologo tests/Tolvi.LuaFuzz >/dev/null
exec dotnet tests/Tolvi.LuaFuzz/bin/Release/net10.0/Tolvi.LuaFuzz.dll --seconds "$seconds" "$@"
