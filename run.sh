#!/usr/bin/env bash
# Runs the game in a window. Extra arguments go to the executable (see --help).
# The sample game's package is built into out/Data/StreamingAssets when it is missing or older than its sources.
# Until the start-up sequence and the Lua host exist, a plain ./run.sh opens the engine's controls gallery.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh
dotnet build src/Vantoro -c Release -nologo -v q -clp:NoSummary

package=out/Data/StreamingAssets
stamp=out/Data/.built
if [ ! -f "$stamp" ] || [ -n "$(find game tools/Vantoro.Pack -type f -newer "$stamp" -not -path '*/bin/*' -not -path '*/obj/*' -print -quit)" ]; then
  echo "== building the sample package into $package"
  dotnet run -c Release --project tools/Vantoro.Pack -- build game "$package"
  touch "$stamp"
fi

exe=(dotnet src/Vantoro/bin/Release/net10.0/Vantoro.dll --data out/Data)
[ $# -eq 0 ] && set -- --scene Gallery
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [ "$(uname)" = "Linux" ]; then
  echo "No display found: running under a virtual display (xvfb-run)."
  exec xvfb-run -a -s "-screen 0 1280x800x24" "${exe[@]}" "$@"
fi
exec "${exe[@]}" "$@"
