#!/usr/bin/env bash
# Plays Tavo. With no backend address configured the game starts its own backend in-process.
# Extra arguments go to the game, e.g. ./run.sh --headless --seconds 600 --seed 7 --report
set -euo pipefail
cd "$(dirname "$0")"
dotnet build src/Tavo.Desktop -c Release -v quiet -nologo >/dev/null
exec dotnet src/Tavo.Desktop/bin/Release/net10.0/Tavo.Desktop.dll "$@"
