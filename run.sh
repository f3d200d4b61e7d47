#!/usr/bin/env bash
# Runs the game in a desktop window. Options are passed to the host
# (--frames N, --screenshot PATH, --headless, --size WxH, --data DIR, --content DIR, --fixture, --help).
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh
vorn_setup
dotnet build src/desktop/Vorn.Desktop.csproj -c Release -nologo -v q -clp:ErrorsOnly
exec dotnet src/desktop/bin/Release/net10.0/Vorn.Desktop.dll "$@"
