#!/usr/bin/env bash
# Soak run: starts the client on a fresh profile against the embedded servers, starts the automation driver from the
# developer console and lets it press, flip and type for a set time, in a window (on a private Xvfb display
# when no display is set). Reports the driver's actions, every error or exception line (there must be none)
# and the memory growth after a warm-up minute; exits 1 when any of these fails.
#
#   bench/soak/soak.sh [SECONDS]     (default 600)
set -euo pipefail

duration=${1:-600}
warmup=60
limit_percent=5

root=$(cd "$(dirname "$0")/../.." && pwd)
work=$(mktemp -d "${TMPDIR:-/tmp}/lumio-soak.XXXXXX")
xvfb=""
trap '[[ -n "$xvfb" ]] && kill "$xvfb" 2>/dev/null; rm -rf "$work"' EXIT
if [[ -z "${DISPLAY:-}" ]]; then
    display=":$(( 90 + RANDOM % 400 ))"
    Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb=$!
    export DISPLAY=$display
    sleep 1
fi

dotnet build "$root/src/Lumio.App" -m:4 -v:q -nologo >/dev/null
app="$root/src/Lumio.App/bin/Debug/net10.0/lumio.dll"

# the run's own profile and server data, so the user's are never touched
export XDG_CONFIG_HOME="$work/config" XDG_DATA_HOME="$work/data" XDG_CACHE_HOME="$work/cache" LUMIO_DEV=1
sed "s/@DURATION@/$duration/" "$(dirname "$0")/soak.script" > "$work/soak.script"

dotnet "$app" --profile soak --script "$work/soak.script" >"$work/out.log" 2>&1 &
pid=$!

start=$(date +%s)
warm_kb=""
peak_kb=0
last_kb=0
while kill -0 "$pid" 2>/dev/null; do
    kb=$(awk '/^VmRSS:/ { print $2 }' "/proc/$pid/status" 2>/dev/null || echo 0)
    elapsed=$(( $(date +%s) - start ))
    if grep -q "AutomationTestOn ok" "$work/out.log" 2>/dev/null; then
        [[ -z "$warm_kb" && $elapsed -ge $warmup && $kb -gt 0 ]] && warm_kb=$kb
    fi
    [[ $kb -gt 0 ]] && last_kb=$kb
    [[ $kb -gt $peak_kb ]] && peak_kb=$kb
    sleep 5
done
wait "$pid" && code=0 || code=$?

actions=$(grep -o "AutomationTestMgr:actions [0-9]*" "$work/out.log" | tail -n1 | awk '{ print $2 }' || true)
errors=$(grep -c -E "\]\[E\]|Exception" "$work/out.log" || true)
echo "soak: exit code $code after $(( $(date +%s) - start )) s (asked for $duration s of driving)"
echo "soak: actions taken: at least ${actions:-0} (logged every 100)"
echo "soak: error and exception lines: $errors"
grep -E "\]\[E\]|Exception" "$work/out.log" | head -n 20 || true
if [[ -n "$warm_kb" ]]; then
    growth=$(( (last_kb - warm_kb) * 100 / warm_kb ))
    echo "soak: memory after warm-up ${warm_kb} kB, at the end ${last_kb} kB (peak ${peak_kb} kB): growth ${growth}%"
else
    growth=0
    echo "soak: the run ended before the warm-up was over; no memory growth measured"
fi
grep "^script:" "$work/out.log" | tail -n 3 || true
[[ $code -eq 0 && $errors -eq 0 && $growth -le $limit_percent ]]
