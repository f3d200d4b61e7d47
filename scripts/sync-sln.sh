#!/usr/bin/env bash
# Regenerates Vorn.sln at the root from every project in the tree (src, tools, bench, tests).
# Run it after adding or removing a project; ./test.sh builds from the tree and does not need it.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
mapfile -t PROJECTS < <(find src tools bench tests -name '*.csproj' -not -path '*/bin/*' -not -path '*/obj/*' 2>/dev/null | LC_ALL=C sort)
rm -f Vorn.sln
dotnet new sln --format sln -n Vorn -o . >/dev/null
if [ "${#PROJECTS[@]}" -gt 0 ]; then
    dotnet sln Vorn.sln add "${PROJECTS[@]}" >/dev/null
fi
echo "Vorn.sln: ${#PROJECTS[@]} projects"
