#!/usr/bin/env bash
# Installs what Vorn needs on a Debian machine when it is missing: the native
# packages (LuaJIT and its C modules, FreeType, the CJK font, Xvfb and Mesa, zip for the archive tests) and checks
# for the .NET SDK. Sourced by run.sh and test.sh.
set -euo pipefail

VORN_APT_PACKAGES=(libluajit-5.1-2 lua-cjson lua-lpeg lua-socket libfreetype6 fonts-droid-fallback fonts-dejavu-core xvfb xauth libgl1-mesa-dri libglx-mesa0 libgl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2 zip)

vorn_missing_packages() {
    local missing=()
    for p in "${VORN_APT_PACKAGES[@]}"; do
        if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
            missing+=("$p")
        fi
    done
    echo "${missing[@]:-}"
}

vorn_setup() {
    local missing
    missing="$(vorn_missing_packages)"
    if [ -n "${missing// /}" ]; then
        local sudo=""
        if [ "$(id -u)" -ne 0 ]; then sudo="sudo"; fi
        echo "setup: installing ${missing}" >&2
        $sudo env DEBIAN_FRONTEND=noninteractive apt-get update -qq >&2
        # shellcheck disable=SC2086
        $sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends $missing >&2
    fi
    if ! command -v dotnet >/dev/null 2>&1; then
        echo "setup: the .NET 10 SDK is required (dotnet on PATH); install it and run again" >&2
        exit 2
    fi
    export DOTNET_CLI_TELEMETRY_OPTOUT=1
    export DOTNET_NOLOGO=1
    export DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
}
