#!/bin/sh
# Headless autoplay speed: three seeded ten-minute runs of the Release build and of the published (ReadyToRun)
# build, each printing game seconds played per wall second and the update cost per frame from its report.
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
print(f\"{sys.argv[2]}: {r['game_seconds'] / r['wall_seconds']:.0f} game s per wall s, update mean {u['mean']} ms, p99 {u['p99']} ms\")" \
            "$out/report.json" "$(case "$build" in "$out"*) echo published;; *) echo release;; esac)"
        rm -rf "$out/data"
    done
done
echo "$(nproc) cores"
