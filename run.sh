#!/usr/bin/env bash
# Builds and starts the player: in a window when there is a display, headless otherwise.
set -euo pipefail
cd "$(dirname "$0")"
./scripts/install-packages.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# Precompiled (ReadyToRun): the boot spends most of its time compiling code on first use otherwise.
dotnet build src/Player/Player.csproj -c Release -nologo -v:q -p:PlayerReadyToRun=true
exec dotnet "${QFRAME_ARTIFACTS:-artifacts}/bin/Player/release_linux-x64/QFramePlayer.dll" "$@"
