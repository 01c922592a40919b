#!/bin/sh
# Start-up of the published build: publishes it (ReadyToRun) into a temporary folder, starts it five times for a
# few frames (under xvfb-run when there is no display) and prints how long each took from process start to the
# first drawn frame, as the game logs it, with the median.
set -eu
root=$(cd "$(dirname "$0")/.." && pwd)
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
dotnet publish -c Release "$root/src/Tavrin.Desktop" -o "$out/app" >/dev/null
run() {
    if [ -n "${DISPLAY:-}" ]; then "$@"; else xvfb-run -a -s "-screen 0 1280x1024x24" "$@"; fi
}
for i in 1 2 3 4 5; do
    run "$out/app/Tavrin" --frames 5 --size 540x960 --data-dir "$out/data-$i" >/dev/null 2>&1
    sed -n 's/.*First frame drawn \([0-9]*\) ms after start.*/\1/p' "$out/data-$i/tavrin.log"
done | sort -n | awk '{ v[NR] = $1; printf "start-up %d: %d ms to the first drawn frame\n", NR, $1 }
    END { printf "median %d ms over %d starts; %s cores\n", v[int((NR + 1) / 2)], NR, "'"$(nproc)"'" }'
