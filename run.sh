#!/usr/bin/env bash
# Sets up what is missing, builds, packs the sample content, starts the local
# servers and runs the client. Arguments go to the client
# (e.g. ./run.sh --headless --frames 300).
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh
install_packages "${APT_PACKAGES[@]}"
ensure_dotnet
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet build Vexa.slnx -c Release -nologo -v q
dotnet run --no-build -c Release --project tools/Vexa.Pack -- --content content/sample --out out/pack

server_pid=""
cleanup() { [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true; }
trap cleanup EXIT
dotnet tools/Vexa.DevServer/bin/Release/net10.0/Vexa.DevServer.dll --root out/pack/server --version 2 >out/devserver.log 2>&1 &
server_pid=$!

dotnet src/Vexa.Desktop/bin/Release/net10.0/vexa.dll --packaged out/pack/packaged "$@"
