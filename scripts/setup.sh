#!/usr/bin/env bash
# Installs what the client, the tools and the tests need on a Debian machine.
# Sourced by run.sh and test.sh; safe to run again.
set -euo pipefail

APT_PACKAGES=(liblua5.1-0 lua-cjson lua-lpeg lua-socket lua-bitop fonts-wqy-microhei zstd curl vorbis-tools libportaudio2)
WINDOW_PACKAGES=(xvfb xauth libgl1-mesa-dri)

as_root() {
    if [ "$(id -u)" -eq 0 ]; then "$@"; else sudo "$@"; fi
}

missing_packages() {
    local p
    for p in "$@"; do
        dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || echo "$p"
    done
}

install_packages() {
    local missing
    missing=$(missing_packages "$@")
    if [ -n "$missing" ]; then
        echo "Installing: $missing"
        as_root apt-get update -qq
        # shellcheck disable=SC2086
        as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq $missing
    fi
}

ensure_dotnet() {
    if ! command -v dotnet >/dev/null 2>&1; then
        install_packages dotnet-sdk-10.0 || {
            echo "The .NET 10 SDK is needed: install it (https is fine) and run again." >&2
            exit 1
        }
    fi
}
