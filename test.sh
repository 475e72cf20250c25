#!/usr/bin/env bash
# Sets up what is missing, builds everything and runs every test project.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh
install_packages "${APT_PACKAGES[@]}" "${WINDOW_PACKAGES[@]}"
ensure_dotnet
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet build Vexa.slnx -c Release -nologo -v q
dotnet run --no-build -c Release --project tools/Vexa.Pack -- --content content/sample --out out/pack

status=0
for t in tests/*/; do
    name=$(basename "$t")
    dotnet test "$t" -c Release --no-build -nologo -v q --logger "console;verbosity=minimal" || status=1
done
exit $status
