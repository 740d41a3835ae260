#!/usr/bin/env bash
# Plays Tavo. With no backend address configured the game starts its own backend in-process.
# Extra arguments go to the game, e.g. ./run.sh --headless --seconds 600 --seed 7 --report
set -euo pipefail
cd "$(dirname "$0")"
build_log=$(mktemp)
trap 'rm -f "$build_log"' EXIT
if ! dotnet build src/Tavo.Desktop -c Release -v quiet -nologo >"$build_log" 2>&1; then
  cat "$build_log" >&2
  echo "run.sh: the build failed" >&2
  exit 1
fi
rm -f "$build_log"
# A headless run is short and CPU-bound: compiled fully optimised from the start it skips the slow
# warm-up through the runtime's tiers, which otherwise costs a third of a benchmark's time.
for arg in "$@"; do
  if [[ "$arg" == "--headless" ]]; then
    export DOTNET_TieredCompilation=0
  fi
done
exec dotnet src/Tavo.Desktop/bin/Release/net10.0/Tavo.Desktop.dll "$@"
