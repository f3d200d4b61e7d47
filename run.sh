#!/usr/bin/env bash
# Runs the game in a desktop window: builds the sample content, serves it on 127.0.0.1 and runs
# the start-up (health advice, portal and update, then the sample game). Options are passed to
# the host (--frames N, --screenshot PATH, --headless, --size WxH, --data DIR, --content DIR,
# --content-url BASE, --offline, --reset-data, --content-throttle BPS, --stage-shots DIR,
# --fixture, --scene NAME, --hooks, --help).
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh
vorn_setup
dotnet build src/desktop/Vorn.Desktop.csproj -c Release -nologo -v q -clp:ErrorsOnly
exec dotnet src/desktop/bin/Release/net10.0/Vorn.Desktop.dll "$@"
