#!/usr/bin/env bash
# Runs the game in a window. Extra arguments go to the executable (see --help).
# Until the sample game is packaged, a plain ./run.sh opens the engine's controls gallery.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh
dotnet build src/Vantoro -c Release -nologo -v q -clp:NoSummary
exe=(dotnet src/Vantoro/bin/Release/net10.0/Vantoro.dll)
[ $# -eq 0 ] && set -- --scene Gallery
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [ "$(uname)" = "Linux" ]; then
  echo "No display found: running under a virtual display (xvfb-run)."
  exec xvfb-run -a -s "-screen 0 1280x800x24" "${exe[@]}" "$@"
fi
exec "${exe[@]}" "$@"
