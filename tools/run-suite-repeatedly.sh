#!/usr/bin/env bash
# Runs the whole test suite N times in a row (built once, then --no-build) and counts the green runs.
# Usage: tools/run-suite-repeatedly.sh N [extra dotnet test arguments...]
# Exits non-zero when any run failed; each failed run's log is kept and named at the end.
set -uo pipefail

if [[ $# -lt 1 || ! "$1" =~ ^[1-9][0-9]*$ ]]; then
    echo "usage: $0 N [dotnet test arguments...]   (N: runs, 1 or more)" >&2
    exit 2
fi
runs=$1
shift

cd "$(dirname "$0")/.." || exit 2
logs=$(mktemp -d "${TMPDIR:-/tmp}/lumio-suite-XXXXXX")

echo "building once..."
if ! dotnet build -m:4 >"$logs/build.log" 2>&1; then
    echo "build failed; see $logs/build.log" >&2
    exit 1
fi

passed=0
failed=0
failed_logs=()
for ((i = 1; i <= runs; i++)); do
    log="$logs/run-$i.log"
    start=$SECONDS
    if dotnet test --no-build "$@" >"$log" 2>&1; then
        passed=$((passed + 1))
        echo "run $i/$runs: green ($((SECONDS - start)) s)"
        rm -f "$log"
    else
        failed=$((failed + 1))
        failed_logs+=("$log")
        echo "run $i/$runs: FAILED ($((SECONDS - start)) s)"
        grep -E '^\s+Failed [A-Za-z]' "$log" | sed 's/^/    /' | head -20
    fi
done

echo "$passed passed, $failed failed (of $runs runs)"
if ((failed > 0)); then
    printf 'failed run logs:\n'
    printf '  %s\n' "${failed_logs[@]}"
    exit 1
fi
rm -rf "$logs"
