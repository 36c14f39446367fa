#!/usr/bin/env bash
# The test command: set-up, build, then every test project.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Lumo.slnx -c Release -nologo -clp:ErrorsOnly
# A test that hangs is named and its host ended after the hang limit, instead of the run waiting on it.
dotnet test Lumo.slnx -c Release --no-build -nologo --blame-hang-timeout 5min --blame-hang-dump-type none \
    -- RunConfiguration.TestSessionTimeout=2400000
