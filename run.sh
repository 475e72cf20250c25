#!/usr/bin/env bash
# Sets up what is missing, builds, packs the sample content, starts the local
# servers and runs the client. Arguments go to the client
# (e.g. ./run.sh --headless --frames 300); ./run.sh --help lists them.
set -euo pipefail
cd "$(dirname "$0")"

# The client's own switch table, so a typo is caught before a build.
SWITCHES=src/Vexa.Desktop/switches.txt
print_help() {
    echo "usage: ./run.sh [switch...]   (the switches go to the client)"
    echo
    grep -v '^#' "$SWITCHES" | while IFS=$'\t' read -r name value text; do
        [ "$value" = "-" ] && value="" || value=" $value"
        printf '  %-22s %s\n' "$name$value" "$text"
    done
    echo
    echo "Environment: VEXA_SAMPLE_FLOW picks a sample flow (see README.md)."
    echo "Logs: the client's on this terminal, the dev servers' in out/devserver.log."
}

check_switches() {
    local args=("$@") i name value
    for ((i = 0; i < ${#args[@]}; i++)); do
        name=${args[i]}
        value=$(awk -F'\t' -v n="$name" '$1 == n { print $2; found = 1 } END { if (!found) print "?" }' "$SWITCHES")
        if [ "$value" = "?" ]; then
            echo "run.sh: unknown switch '$name' (./run.sh --help lists them)" >&2
            exit 2
        fi
        if [ "$value" != "-" ]; then
            if ((i + 1 >= ${#args[@]})) || [[ ${args[i + 1]} == --* ]]; then
                echo "run.sh: $name needs a value ($value)" >&2
                exit 2
            fi
            i=$((i + 1))
        fi
    done
}

for arg in "$@"; do
    if [ "$arg" = "--help" ] || [ "$arg" = "-h" ]; then
        print_help
        exit 0
    fi
done
check_switches "$@"

# One run at a time uses this folder's out/ (the pack, the server log); the dev servers take fixed
# loopback ports, so a run beside another one on this machine needs its own network namespace.
NAMESPACE_HINT="run each in its own network namespace: unshare -n bash -c 'ip link set lo up; ./run.sh ...' (from its own clone for a second run of the same folder)"
mkdir -p out
exec 9>>out/run.lock
if ! flock -n 9; then
    echo "run.sh: another run (pid $(cat out/run.pid 2>/dev/null || echo '?')) is using $(pwd)/out; wait for it to end, or $NAMESPACE_HINT" >&2
    exit 1
fi
echo $$ >out/run.pid
for port in 18080 18090; do
    if (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then
        echo "run.sh: port $port on 127.0.0.1 is taken (another run's dev servers?); $NAMESPACE_HINT" >&2
        exit 1
    fi
done

source scripts/setup.sh
install_packages "${APT_PACKAGES[@]}"
ensure_dotnet
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet build Vexa.slnx -c Release -nologo -v q
dotnet run --no-build -c Release --project tools/Vexa.Pack -- --content content/sample --out out/pack

server_pid=""
cleanup() { [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true; rm -f out/run.pid; }
trap cleanup EXIT
# The last run's server log is kept beside this run's.
[ -f out/devserver.log ] && mv -f out/devserver.log out/devserver.previous.log
dotnet tools/Vexa.DevServer/bin/Release/net10.0/Vexa.DevServer.dll --root out/pack/server --version 2 >out/devserver.log 2>&1 9>&- &
server_pid=$!

dotnet src/Vexa.Desktop/bin/Release/net10.0/vexa.dll --packaged out/pack/packaged "$@"
