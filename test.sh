#!/usr/bin/env bash
# Sets up what is missing, builds everything and runs every test project.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh
install_packages "${APT_PACKAGES[@]}" "${WINDOW_PACKAGES[@]}"
ensure_dotnet
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet build Vexa.slnx -c Release -nologo -v q
# House style: the tree stays as the formatter leaves it.
if ! dotnet format Vexa.slnx --verify-no-changes --no-restore; then
    echo "dotnet format found files to format: run 'dotnet format Vexa.slnx'" >&2
    exit 1
fi
dotnet run --no-build -c Release --project tools/Vexa.Pack -- --content content/sample --out out/pack

status=0
passed=0 failed=0 skipped=0
log=$(mktemp)
for t in tests/*/; do
    dotnet test "$t" -c Release --no-build -nologo -v q --logger "console;verbosity=minimal" 2>&1 | tee "$log" || status=1
    # Sum the runner's own summary line ("Failed: F, Passed: P, Skipped: S").
    line=$(grep -E 'Failed: +[0-9]+, Passed: +[0-9]+, Skipped: +[0-9]+' "$log" | tail -n 1 || true)
    if [ -n "$line" ]; then
        f=$(sed -E 's/.*Failed: +([0-9]+).*/\1/' <<<"$line")
        p=$(sed -E 's/.*Passed: +([0-9]+).*/\1/' <<<"$line")
        s=$(sed -E 's/.*Skipped: +([0-9]+).*/\1/' <<<"$line")
        failed=$((failed + f)) passed=$((passed + p)) skipped=$((skipped + s))
    fi
done
rm -f "$log"
echo "Tests: $passed passed, $failed failed, $skipped skipped"
exit $status
