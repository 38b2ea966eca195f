#!/usr/bin/env bash
# Soak run: starts the client on a fresh profile against its own embedded servers on free ports, signs in with
# the device, creates a room and enters it, then starts the automation driver from the developer console and
# lets it press, flip and type for a set time, in a window (on a private Xvfb display when no display is set).
# Reports the driver's actions and the game states they landed in, every error or exception line (there must
# be none) and the resident memory's growth after the driver's first minute; exits 1 when any of these fails.
# Growth compares the median resident size over the minute after warm-up with the median over the last minute,
# so the garbage collector's breathing (tens of MB either way) does not count as a trend.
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
export XDG_CONFIG_HOME="$work/config" XDG_DATA_HOME="$work/data" XDG_CACHE_HOME="$work/cache" LUMIO_DEV=1 LUMIO_EMBEDDED_PORTS=0,0,0
sed "s/@DURATION@/$duration/" "$(dirname "$0")/soak.script" > "$work/soak.script"

# run inside the work folder: the share sheet's "save as" takes the driver's typed names as relative paths
(cd "$work" && exec dotnet "$app" --profile soak --script "$work/soak.script") >"$work/out.log" 2>&1 &
pid=$!

start=$(date +%s)
driving=""
samples="$work/rss.samples"
peak_kb=0
while kill -0 "$pid" 2>/dev/null; do
    kb=$(awk '/^VmRSS:/ { print $2 }' "/proc/$pid/status" 2>/dev/null || echo 0)
    kb=${kb:-0}
    now=$(date +%s)
    [[ -z "$driving" ]] && grep -q "AutomationTestOn ok" "$work/out.log" 2>/dev/null && driving=$now
    if [[ -n "$driving" && $kb -gt 0 && $(( now - driving )) -ge $warmup ]]; then
        echo "$(( now - driving )) $kb" >>"$samples"
        [[ $kb -gt $peak_kb ]] && peak_kb=$kb
    fi
    sleep 5
done
wait "$pid" && code=0 || code=$?

actions=$(grep -o "AutomationTestMgr:actions [0-9]*" "$work/out.log" | tail -n1 | awk '{ print $2 }' || true)
# The back-end refusing what the driver typed (a 4xx answer, such as a display name it cannot take) is logged as
# an error line by design and shown to the user; everything else on an error or exception line is a fault.
refusals=$(grep -c -E "\[E\][A-Za-z]+ \(4[0-9][0-9]\):" "$work/out.log" || true)
errors=$(grep -E "\[E\]|Exception" "$work/out.log" | grep -c -v -E "\[E\][A-Za-z]+ \(4[0-9][0-9]\):" || true)
echo "soak: exit code $code after $(( $(date +%s) - start )) s (asked for $duration s of driving)"
[[ -n "$driving" ]] || echo "soak: the driver never started; the script's last steps:"
echo "soak: actions taken: at least ${actions:-0} (logged every 100)"
echo "soak: where they landed (per 100 actions):" \
    $(grep -o "AutomationTestMgr:actions [0-9]* state [A-Za-z]*" "$work/out.log" | awk '{ print $4 }' | sort | uniq -c | awk '{ print $2 " " $1 }')
echo "soak: error and exception lines: $errors (besides $refusals refusals of typed input by the back-end)"
grep -E "\[E\]|Exception" "$work/out.log" | sort | uniq -c | sort -rn | head -n 20 || true
median() { sort -n | awk '{ v[NR] = $1 } END { if (NR) print v[int((NR + 1) / 2)] }'; }
growth_ok=1
last_t=$( [[ -s "$samples" ]] && tail -n1 "$samples" | awk '{ print $1 }' || echo 0)
if [[ -s "$samples" && $last_t -ge $(( warmup + 2 * 60 )) ]]; then
    warm_kb=$(awk -v w="$warmup" '$1 < w + 60 { print $2 }' "$samples" | median)
    last_kb=$(awk -v t="$last_t" '$1 > t - 60 { print $2 }' "$samples" | median)
    growth=$(awk -v w="$warm_kb" -v l="$last_kb" 'BEGIN { printf "%.1f", (l - w) * 100 / w }')
    echo "soak: resident memory, median of the minute after warm-up ${warm_kb} kB, of the last minute ${last_kb} kB (peak ${peak_kb} kB): growth ${growth}%"
    echo "soak: resident memory per minute of driving (median, kB):" \
        $(awk '{ m = int($1 / 60); v[m] = v[m] " " $2 } END { for (k in v) print k, v[k] }' "$samples" | sort -n \
            | while read -r _ values; do tr ' ' '\n' <<<"$values" | grep . | median; done)
    echo "soak: managed heap per 100 actions (kB):" $(grep -o "managedKB [0-9]*" "$work/out.log" | awk '{ print $2 }')
    echo "soak: managed heap after the last collection per 100 actions (kB):" \
        $(grep -o "afterGcKB [0-9]*" "$work/out.log" | awk '{ print $2 }')
    echo "soak: collector's committed memory per 100 actions (kB):" \
        $(grep -o "committedKB [0-9]*" "$work/out.log" | awk '{ print $2 }')
    echo "soak: the collector paused the app for $(grep -o "gcPauseMs [0-9]*" "$work/out.log" | tail -n1 | awk '{ print $2 }') ms in all"
    awk -v g="$growth" -v m="$limit_percent" 'BEGIN { exit !(g <= m) }' || growth_ok=0
else
    echo "soak: the run ended before warm-up plus two minutes; no memory growth measured"
    growth_ok=0
fi
grep "^script:" "$work/out.log" | tail -n 3 || true
[[ -n "${SOAK_KEEP_LOG:-}" ]] && cp "$work/out.log" "$SOAK_KEEP_LOG"
[[ $code -eq 0 && -n "$driving" && $errors -eq 0 && $growth_ok -eq 1 ]]
