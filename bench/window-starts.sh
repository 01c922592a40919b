#!/bin/bash
# Window start-up loop: builds the game (Release) into a temporary folder, then opens its window N times (default
# 300) under virtual displays, P at a time (default 4), each start drawing a few frames and quitting. Counts the
# starts that ended on a signal (a crash: SIGSEGV is exit 139), the ones that failed otherwise, and the ones whose
# virtual display did not come up (not the game's fault, listed apart).
#   bench/window-starts.sh [N] [P]
set -u
root=$(cd "$(dirname "$0")/.." && pwd)
starts=${1:-300}
parallel=${2:-4}
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
dotnet build -c Release "$root/src/Tavrin.Desktop" -o "$out/app" >/dev/null || { echo "build failed"; exit 1; }

# One worker: its starts in turn, each on a display searched for from a number of the worker's own, so workers
# started together do not race for the same one.
worker() {
    local w=$1 i
    for ((i = w; i < starts; i += parallel)); do
        local data="$out/data-$i"
        xvfb-run -a -n $((300 + w * 20)) -s "-screen 0 1280x1024x24" \
            dotnet "$out/app/Tavrin.dll" --frames 3 --size 540x960 --data-dir "$data" >"$out/log-$i" 2>&1 </dev/null
        local status=$?
        if [ "$status" -ne 0 ] && grep -q "Xvfb failed to start\|Xvfb failed" "$out/log-$i"; then
            echo "$i display"
        else
            echo "$i $status"
        fi
        rm -rf "$data"
    done
}
for ((w = 0; w < parallel; w++)); do worker "$w" >"$out/results-$w" & done
wait
cat "$out"/results-* | awk -v starts="$starts" -v cores="$(nproc)" '
    $2 == "display" { display++; next }
    $2 == 0 { ok++; next }
    $2 >= 128 { crashed++; signals[$2 - 128]++; next }
    { failed++; codes[$2]++ }
    END {
        printf "%d window starts: %d clean, %d crashed on a signal, %d failed otherwise, %d without a display; %d cores\n",
            starts, ok, crashed, failed, display, cores
        for (s in signals) printf "  signal %d: %d\n", s, signals[s]
        for (c in codes) printf "  exit %d: %d\n", c, codes[c]
        exit (crashed + failed > 0)
    }'
