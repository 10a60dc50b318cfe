#!/usr/bin/env bash
# Long fuzz run over the same targets as the test suite: tools/fuzz.sh [SECONDS_PER_TARGET] [options]
# Options go to the harness: --target NAME (repeatable), --seed N, --findings DIR.
# Exits 1 when anything was found; each distinct finding's input is kept in the findings folder.
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-60}"
shift || true
dotnet build -c Release tools/Hardening -v quiet -nologo >/dev/null
exec dotnet tools/Hardening/bin/Release/net10.0/BeadBench.Hardening.dll fuzz --seconds "$seconds" "$@"
