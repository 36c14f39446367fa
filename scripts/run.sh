#!/usr/bin/env bash
# Runs the app in a desktop window. Extra arguments go to the program (e.g. --headless --frames 60).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Lumo.Desktop -c Release -nologo -clp:ErrorsOnly
exec dotnet src/Lumo.Desktop/bin/Release/net10.0/Lumo.Desktop.dll "$@"
