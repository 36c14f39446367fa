#!/usr/bin/env bash
# The test command: set-up, build, then every test project.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Lumo.slnx -c Release -nologo -clp:ErrorsOnly
dotnet test Lumo.slnx -c Release --no-build -nologo -- RunConfiguration.TestSessionTimeout=2400000
