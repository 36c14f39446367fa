#!/usr/bin/env bash
# Runs the app in a desktop window against the local stand-in server, started here on port 5080 and socket
# port 5081 (LUMO_STANDIN_PORT and LUMO_STANDIN_SOCKET_PORT name others; the app is pointed at it), its state
# under $XDG_DATA_HOME/lumo-standin; LUMO_NO_STANDIN=1 skips it. Extra arguments go to the program.
set -euo pipefail
cd "$(dirname "$0")/.."
port="${LUMO_STANDIN_PORT:-5080}" socket_port="${LUMO_STANDIN_SOCKET_PORT:-5081}"
headless=0
for arg in "$@"; do [ "$arg" = --headless ] && headless=1; done

with_standin=0
[ "${LUMO_NO_STANDIN:-0}" != "1" ] && with_standin=1
if [ "$with_standin" = 1 ]; then
  for p in "$port" "$socket_port"; do
    case "$p" in '' | *[!0-9]*) echo "Not a port number: '$p' (LUMO_STANDIN_PORT, LUMO_STANDIN_SOCKET_PORT)." >&2; exit 2 ;; esac
  done
  # Another server on a port would answer the app in the stand-in's place: stop before anything starts,
  # and look again just before the stand-in starts (the build takes a while).
  ports_free() {
    for p in "$port" "$socket_port"; do
      if (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null; then
        echo "Port $p is taken by another program; stop it, or give the stand-in free ports with LUMO_STANDIN_PORT and LUMO_STANDIN_SOCKET_PORT." >&2
        exit 1
      fi
    done
  }
  ports_free
fi

bash scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# The program for this machine's runtime only, compiled ahead (ReadyToRun): it starts without most of
# the JIT work, and carries no native libraries for other platforms.
case "$(uname -m)" in
  x86_64 | amd64) rid=linux-x64 ;;
  aarch64 | arm64) rid=linux-arm64 ;;
  *) rid="" ;;
esac
if [ -n "$rid" ]; then
  program="src/Lumo.Desktop/bin/Release/net10.0/$rid/publish"
  dotnet publish src/Lumo.Desktop -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o "$program" -nologo -clp:ErrorsOnly
else
  program="src/Lumo.Desktop/bin/Release/net10.0"
  dotnet build src/Lumo.Desktop -c Release -nologo -clp:ErrorsOnly
fi
dotnet build tools/Lumo.StandIn -c Release -nologo -clp:ErrorsOnly

standin_pid=""
app_args=()
if [ "$with_standin" = 1 ]; then
  state="${XDG_DATA_HOME:-$HOME/.local/share}/lumo-standin"
  mkdir -p "$state/content" "$state/data"
  # The long media (videos, the introduction clip, meditations, music, FM), made once per content folder.
  bash scripts/media.sh "$state/content"
  ports_free
  # The speech service takes the credentials the app ships with.
  setting() { sed -n "s/^ *\"$1\": *\"\(.*\)\",\{0,1\}$/\1/p" assets/packaged/settings.json; }
  # A headless program's clock starts at its fixed instant (its --help): the server's clocks start there too,
  # or the speech service, the object store and the shop would judge its dates against today's.
  clock=()
  [ "$headless" = 1 ] && clock=(--clock-start 2026-01-01T08:00:00+08:00)
  dotnet tools/Lumo.StandIn/bin/Release/net10.0/Lumo.StandIn.dll --port "$port" --socket-port "$socket_port" \
    --content "$state/content" --data "$state/data" "${clock[@]}" \
    --tts-app-id "$(setting tts.appId)" --tts-api-key "$(setting tts.apiKey)" --tts-api-secret "$(setting tts.apiSecret)" \
    > "$state/standin.log" 2>&1 &
  standin_pid=$!
  trap '[ -n "$standin_pid" ] && kill "$standin_pid" 2>/dev/null; wait 2>/dev/null || true' EXIT
  # The app's first requests go out at once: wait for the stand-in's own status answer (another server on
  # the port would not give it).
  answered=0
  for _ in $(seq 300); do
    if ! kill -0 "$standin_pid" 2>/dev/null; then
      echo "The stand-in server did not start (is port $port or $socket_port taken?); see $state/standin.log" >&2
      exit 1
    fi
    if curl -s -m 1 -X POST "http://127.0.0.1:$port/status/server/status" 2>/dev/null | grep -q '"android_temp"'; then
      # Ours, and not another stand-in that took the port first: ours would have ended on the taken port.
      kill -0 "$standin_pid" 2>/dev/null && answered=1
      break
    fi
    sleep 0.1
  done
  if [ "$answered" != 1 ]; then
    echo "The stand-in server does not answer on port $port; see $state/standin.log" >&2
    exit 1
  fi
  app_args=(--stand-in "http://127.0.0.1:$port")
fi

dotnet "$program/Lumo.Desktop.dll" "${app_args[@]}" "$@"
