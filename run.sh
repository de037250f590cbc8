#!/usr/bin/env bash
# Builds and starts the player: in a window when there is a display, headless otherwise.
set -euo pipefail
cd "$(dirname "$0")"
./scripts/install-packages.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Player/Player.csproj -c Release -nologo -v:q
exec dotnet "${QFRAME_ARTIFACTS:-artifacts}/bin/Player/release/QFramePlayer.dll" "$@"
