#!/usr/bin/env bash
# Runs the sample game in a window. Extra arguments go to the executable.
#
# As a phone (the default, or --platform android|ios): publishes the next version of the sample game into
# out/content, serves it with the dev server (content, configuration and game server on free loopback ports),
# builds the package into out/mobile/Raw (with out/mobile/Raw/Vantoro.apk) asking that server for its
# configuration, whose login_port names the game server, and starts the game as a fresh install
# (out/mobile/persistent is emptied first): logo, extraction, the update alert, the patch, then the scripts' Main.
# The server stops when the game ends; its log is out/mobile/devserver.log.
#
# On the desktop (--platform desktop|editor, or --scene NAME without --platform): the package is built into
# out/Data/StreamingAssets when it is missing or older than its sources, and the dev server's game server listens
# on the login port of the package's config.t (game/package.json); its log is out/Data/devserver.log.
# --no-server plays without it.
# Without a display (and without --headless or switches of your own) it plays the whole start by itself under a
# virtual display: it answers the update alert, logs in, writes a screenshot of each stage (logo, extraction,
# alert, patch, login, hall) into out/shots/, and exits 0 once the hall is shown, non-zero with the reason if not.
set -euo pipefail
cd "$(dirname "$0")"
usage() {
  echo "usage: ./run.sh [--platform editor|desktop|android|ios] [--scene NAME] [--headless] [--frames N]"
  echo "                [--realtime] [--screenshot FILE --at-frame N | --after-tap N] [--auto-confirm] [--tap-when NAME]"
  echo "                [--quit-when NAME] [--shots DIR] [--no-server]"
  echo "The options but --no-server are the executable's; README.md (\"The executable\") says what each does."
}
# The options are checked before anything is built, published or emptied.
own_switches=""
args_in=("$@")
for ((i = 0; i < ${#args_in[@]}; i++)); do
  arg="${args_in[i]}"
  case "$arg" in
    -h|--help)
      sed -n '2,17p' "$0" | sed 's/^# \{0,1\}//'
      echo
      usage
      exit 0 ;;
    --headless|--realtime|--auto-confirm|--no-server) [ "$arg" = --headless ] && own_switches=1 ;;
    --platform|--scene|--frames|--screenshot|--at-frame|--after-tap|--tap-when|--quit-when|--shots)
      value="${args_in[i + 1]:-}"
      if [ -z "$value" ]; then echo "run.sh: $arg needs a value" >&2; usage >&2; exit 2; fi
      case "$arg" in
        --platform) case "$value" in editor|desktop|android|ios) ;; *) echo "run.sh: --platform takes editor, desktop, android or ios, not \"$value\"" >&2; usage >&2; exit 2 ;; esac ;;
        --frames|--at-frame|--after-tap) case "$value" in *[!0-9]*) echo "run.sh: $arg takes a whole number, not \"$value\"" >&2; usage >&2; exit 2 ;; esac ;;
      esac
      case "$arg" in --scene|--frames|--screenshot|--tap-when|--quit-when|--shots) own_switches=1 ;; esac
      i=$((i + 1)) ;;
    *) echo "run.sh: unknown option \"$arg\"" >&2; usage >&2; exit 2 ;;
  esac
done
source scripts/setup.sh
# One build of the executable and the two tools, skipped when nothing they are built from changed since the last.
stamp=out/.built-run
if [ ! -f "$stamp" ] || [ ! -f src/Vantoro/bin/Release/net10.0/Vantoro.dll ] ||
   [ -n "$(find src tools scripts/play.slnx Directory.Build.props Directory.Packages.props -newer "$stamp" -type f -not -path '*/bin/*' -not -path '*/obj/*' -print -quit)" ]; then
  mkdir -p out
  dotnet build scripts/play.slnx -c Release -nologo -v q -clp:NoSummary
  touch "$stamp"
fi
pack=(dotnet tools/Vantoro.Pack/bin/Release/net10.0/Vantoro.Pack.dll)
exe=(dotnet src/Vantoro/bin/Release/net10.0/Vantoro.dll)

platform=""
scene=""
headless=""
no_server=""
args=()
for arg in "$@"; do
  if [ "$arg" = --no-server ]; then no_server=1; else args+=("$arg"); fi
done
set -- ${args[@]+"${args[@]}"}
for ((i = 0; i < ${#args[@]}; i++)); do
  case "${args[i]}" in
    --platform) platform="${args[i + 1]:-}" ;;
    --scene) scene="${args[i + 1]:-}" ;;
    --headless) headless=1 ;;
  esac
done
if [ -z "$platform" ]; then
  if [ -n "$scene" ]; then platform=desktop; else platform=android; set -- --platform android "$@"; fi
fi

# start_server LOG ARGS...: starts the dev server in the background (pid in $server) and waits for its addresses
# (the config URL in $config); it stops when this script ends.
server=""
config=""
start_server() {
  local log="$1"
  shift
  dotnet tools/Vantoro.DevServer/bin/Release/net10.0/Vantoro.DevServer.dll "$@" >"$log" 2>&1 &
  server=$!
  trap stop_server EXIT
  for _ in $(seq 1 300); do
    config=$(grep -oE 'config: http://[^ ]+' "$log" | head -n 1 | cut -d' ' -f2 || true)
    [ -n "$config" ] && grep -q '^game: ' "$log" && break
    kill -0 "$server" 2>/dev/null || { cat "$log" >&2; echo "The dev server did not start." >&2; return 1; }
    sleep 0.1
  done
  [ -n "$config" ] || { cat "$log" >&2; echo "The dev server did not report its address." >&2; return 1; }
  echo "== dev server: $(head -n 1 "$log"); $(grep -m 1 '^game: ' "$log")"
}
stop_server() { [ -z "$server" ] || { kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true; }; }

# Without a sound card, ALSA writes a screen of "cannot find card" errors; a null default device plays the sound
# into nothing instead, quietly (a configuration of the user's own is left alone).
quiet_sound() {
  if [ "$(uname)" = "Linux" ] && [ -z "${ALSA_CONFIG_PATH:-}" ] && ! grep -qE '^ *[0-9]+ \[' /proc/asound/cards 2>/dev/null; then
    mkdir -p out
    printf 'pcm.!default { type null }\nctl.!default { type null }\n' > out/alsa-null.conf
    export ALSA_CONFIG_PATH="$PWD/out/alsa-null.conf"
  fi
}

run_game() {
  quiet_sound
  if [ -z "$headless" ] && [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [ "$(uname)" = "Linux" ]; then
    if [ -n "$own_switches" ]; then
      echo "No display found: running under a virtual display (xvfb-run)."
      xvfb-run -a -s "-screen 0 1280x800x24" "${exe[@]}" "$@"
      return
    fi
    # Nobody can see or answer the window: play the start through to the hall and keep its pictures.
    rm -rf out/shots
    echo "No display found: playing the start by itself under a virtual display; screenshots go to out/shots/."
    local status=0
    VANTORO_NAME="${VANTORO_NAME:-测试勇者}" xvfb-run -a -s "-screen 0 1280x800x24" "${exe[@]}" "$@" --realtime --frames 12000 --auto-confirm \
      --shots out/shots --tap-when Btn_enter --quit-when HallUI || status=$?
    if [ "$status" = 0 ]; then echo "The hall was reached; the screenshots are in $(pwd)/out/shots/."
    else echo "The game did not reach the hall (exit code $status; the reason is above); screenshots so far are in out/shots/." >&2; fi
    return "$status"
  else
    "${exe[@]}" "$@"
  fi
}

case "$platform" in
  android|ios) ;;
  *)
    package=out/Data/StreamingAssets
    stamp=out/Data/.built
    if [ ! -f "$stamp" ] || [ -n "$(find game tools/Vantoro.Pack -type f -newer "$stamp" -not -path '*/bin/*' -not -path '*/obj/*' -print -quit)" ]; then
      echo "== building the sample package into $package"
      "${pack[@]}" build game "$package"
      touch "$stamp"
    fi
    if [ -z "$no_server" ]; then
      # the package's local config.t names this login port
      login_port=$(grep -oE '"loginPort"[[:space:]]*:[[:space:]]*[0-9]+' game/package.json | grep -oE '[0-9]+$')
      start_server out/Data/devserver.log --content "$package" --port 0 --game-port "$login_port" ||
        echo "Playing without the game server (is port $login_port taken?)." >&2
    fi
    status=0
    run_game --data out/Data "$@" || status=$?
    exit "$status"
    ;;
esac

# The package carries package.json's version; the release on the server is the next patch version.
version=$(grep -oE '"version"[[:space:]]*:[[:space:]]*"[0-9]+\.[0-9]+\.[0-9]+"' game/package.json | grep -oE '[0-9]+\.[0-9]+\.[0-9]+')
next="${version%.*}.$(( ${version##*.} + 1 ))"
mobile=out/mobile
mkdir -p "$mobile"
echo "== publishing the sample game $next into out/content"
# Signed with $VANTORO_RELEASE_KEY when it is set, else with the sample's development key (README, "Signed releases").
"${pack[@]}" publish game out/content --version "$next" --key "${VANTORO_RELEASE_KEY:-game/dev-release.key}"

# The patch's bundles come slowly enough to watch its progress.
cat > "$mobile/faults.json" <<'EOF'
[ { "prefix": "/res/", "bytesPerSecond": 8000 } ]
EOF
# Every port is a free one: the configuration answer's login_port names the game server's.
start_server "$mobile/devserver.log" --content out/content --port 0 --game-port 0 --faults "$mobile/faults.json" || exit 1

echo "== building the package $version into $mobile/Raw (configuration from $config)"
"${pack[@]}" build game "$mobile/Raw" --config-url "$config" --switch-date 2020,1,1
rm -rf "$mobile/persistent"
mkdir -p "$mobile/persistent"
if [ "$platform" = ios ]; then data="$mobile"; else data="$mobile/Raw/Vantoro.apk"; fi
status=0
run_game --data "$data" --persistent "$mobile/persistent" "$@" || status=$?
exit "$status"
