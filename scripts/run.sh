#!/usr/bin/env bash
# Runs the app in a desktop window against the local stand-in server (started here on port 5080,
# where the app's settings point; LUMO_NO_STANDIN=1 skips it). Extra arguments go to the program.
set -euo pipefail
cd "$(dirname "$0")/.."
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
if [ "${LUMO_NO_STANDIN:-0}" != "1" ]; then
  state="${XDG_DATA_HOME:-$HOME/.local/share}/lumo-standin"
  mkdir -p "$state/content" "$state/data"
  # The catalogue's videos: 320×568 clips made here (never committed), each frame's colour its index, a 1 kHz tone.
  library="$state/content/lumo/Assets/Movie/VideoLibrary"
  mkdir -p "$library"
  for id in $(sed -n 's/.*"Id": *\([0-9]*\).*/\1/p' assets/app/CommonResources/Config/VideoConfig/VideoConfig.json | sort -u); do
    [ -f "$library/$id.mp4" ] && continue
    ffmpeg -nostdin -y -loglevel error -f lavfi -i "color=c=black:s=320x568:r=30:d=2,format=rgb24,geq=r='min(N*4\,255)':g='max(255-N*4\,0)':b='128'" \
      -f lavfi -i "sine=frequency=1000:sample_rate=48000:duration=2" -frames:v 60 -c:v libx264 -preset ultrafast -crf 12 \
      -pix_fmt yuv420p -g 15 -movflags +faststart -c:a aac "$library/$id.mp4" || echo "No clip for video $id (ffmpeg failed)" >&2
  done
  # The speech service takes the credentials the app ships with.
  setting() { sed -n "s/^ *\"$1\": *\"\(.*\)\",\{0,1\}$/\1/p" assets/packaged/settings.json; }
  dotnet tools/Lumo.StandIn/bin/Release/net10.0/Lumo.StandIn.dll --port 5080 --socket-port 5081 --content "$state/content" --data "$state/data" \
    --tts-app-id "$(setting tts.appId)" --tts-api-key "$(setting tts.apiKey)" --tts-api-secret "$(setting tts.apiSecret)" \
    > "$state/standin.log" 2>&1 &
  standin_pid=$!
  trap '[ -n "$standin_pid" ] && kill "$standin_pid" 2>/dev/null; wait 2>/dev/null || true' EXIT
  # The app's first requests go out at once: wait until the stand-in answers (any HTTP status will do).
  for _ in $(seq 100); do
    curl -s -m 1 -o /dev/null "http://127.0.0.1:5080/" && break
    if ! kill -0 "$standin_pid" 2>/dev/null; then
      echo "The stand-in server did not start (is port 5080 taken?); see $state/standin.log" >&2
      exit 1
    fi
    sleep 0.1
  done
fi

dotnet "$program/Lumo.Desktop.dll" "$@"
