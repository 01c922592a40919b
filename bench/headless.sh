#!/bin/sh
# Headless autoplay speed: three seeded ten-minute runs of the Release build and of the published (ReadyToRun)
# build, each printing game seconds played per wall second and per second of the game thread's processor time (which a
# busy machine does not stretch), the update cost per frame from its report, and the check's cost: the processor time
# of the game thread per minute of play.
set -eu
root=$(cd "$(dirname "$0")/.." && pwd)
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
dotnet build -c Release "$root/src/Tavrin.Desktop" >/dev/null
dotnet publish -c Release "$root/src/Tavrin.Desktop" -o "$out/app" >/dev/null
for build in "$root/src/Tavrin.Desktop/bin/Release/net10.0/Tavrin" "$out/app/Tavrin"; do
    for i in 1 2 3; do
        "$build" --headless --autoplay --seconds 600 --seed 1 --data-dir "$out/data" --report "$out/report.json" >/dev/null
        python3 -c "import json, sys; r = json.load(open(sys.argv[1])); u = r['update_ms']
c = r['thread_cpu_seconds']; g = r['game_seconds']
print(f\"{sys.argv[2]}: {g / r['wall_seconds']:.0f} game s per wall s, {g / c:.0f} per thread cpu s ({1000 * c / (g / 60):.0f} ms a minute of play), update mean {u['mean']} ms, p99 {u['p99']} ms\")" \
            "$out/report.json" "$(case "$build" in "$out"*) echo published;; *) echo release;; esac)"
        # The server's check: the session's longest run played again headless, as the checker plays a best.
        replay=$(ls -S "$out"/data/Tavrin/replays/run-*.replay | head -1)
        "$build" --replay "$replay" --headless --data-dir "$out/check" --report "$out/check.json" >/dev/null
        python3 -c "import json, sys; r = json.load(open(sys.argv[1])); c = r['thread_cpu_seconds']; m = r['frames'] / 3600
print(f\"  check of a {60 * m:.0f} s recording: {1000 * c / m:.0f} ms of thread cpu a minute of run ({1000 * r['wall_seconds'] / m:.0f} ms wall), as recorded: {r['replay']['as_recorded']}\")" "$out/check.json"
        rm -rf "$out/data" "$out/check"
    done
done
echo "$(nproc) cores"
