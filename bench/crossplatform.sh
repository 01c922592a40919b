#!/usr/bin/env bash
# The same bits on every platform: a corpus of replays recorded here on linux-x64 (headless autoplay sessions of
# several seeds, and autoplay sessions in a window under xvfb, whose frames have the uneven real times a desktop gives
# them) is played again by self-contained linux-arm64 and win-x64 builds of this tree, under qemu-user and under wine,
# and by the linux-x64 build that recorded it. Prints a table: per replay and platform, "match" or the first second
# (and frame) at which the run parts from its recording. Exits 1 unless every replay matches everywhere.
#
#   bench/crossplatform.sh [headless seeds (8)] [game seconds per headless session (120)] [window sessions (2)] [game seconds per window session (60)]
#
# Needs root for the Debian packages it installs when they are missing (qemu-user-static, the arm64 loader and
# libraries, wine64, xvfb and the X and GL libraries raylib opens). TAVRIN_CROSS_DIR keeps the work folder.
set -euo pipefail
cd "$(dirname "$0")/.."
seeds="${1:-8}"
seconds="${2:-120}"
windows="${3:-2}"
window_seconds="${4:-60}"
jobs=4
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DEBIAN_FRONTEND=noninteractive

work="${TAVRIN_CROSS_DIR:-$(mktemp -d)}"
mkdir -p "$work"
# Wine's server outlives the last program it ran by a few seconds and goes on writing into its prefix: it is stopped
# and waited for before the work folder goes, and the folder going never fails the run.
cleanup() {
    local server
    for server in /usr/lib/wine/wineserver64 /usr/lib/wine/wineserver; do
        if [ -n "${WINEPREFIX:-}" ] && [ -x "$server" ]; then
            "$server" -k >/dev/null 2>&1 || true
            "$server" -w >/dev/null 2>&1 || true
            break
        fi
    done
    if [ -z "${TAVRIN_CROSS_DIR:-}" ]; then
        for _ in 1 2 3 4 5; do rm -rf "$work" 2>/dev/null && break; sleep 1; done
    fi
    return 0
}
trap cleanup EXIT

wine=/usr/lib/wine/wine64
missing=()
command -v qemu-aarch64-static >/dev/null 2>&1 || missing+=(qemu-user-static)
[ -e /lib/ld-linux-aarch64.so.1 ] || missing+=(libc6:arm64 libssl3:arm64 libstdc++6:arm64)
[ -x "$wine" ] || missing+=(wine64)
command -v xvfb-run >/dev/null 2>&1 || missing+=(xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri libegl1 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxext6)
if [ "${#missing[@]}" -gt 0 ]; then
    echo "installing ${missing[*]}"
    dpkg --print-foreign-architectures | grep -qx arm64 || dpkg --add-architecture arm64
    apt-get update -qq
    apt-get install -y -qq "${missing[@]}" >/dev/null
fi

echo "building: linux-x64 (records and replays), linux-arm64 and win-x64 self-contained"
dotnet build -c Release src/Tavrin.Desktop -v:q -nologo >"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }
game="src/Tavrin.Desktop/bin/Release/net10.0/Tavrin.dll"
# One after the other: the publishes share the project's restore.
for rid in linux-arm64 win-x64; do
    dotnet publish src/Tavrin.Desktop -c Release -r "$rid" --self-contained -o "$work/$rid" -v:q -nologo \
        >"$work/publish-$rid.log" 2>&1 || { cat "$work/publish-$rid.log"; exit 1; }
done
wait_all() { local failed=0; for p in $(jobs -p); do wait "$p" || failed=1; done; return "$failed"; }

echo "recording: $seeds headless sessions of $seconds s and $windows window sessions of $window_seconds s of game time"
corpus="$work/corpus"
rm -rf "$corpus"
for seed in $(seq "$seeds"); do
    dotnet "$game" --headless --autoplay --seconds "$seconds" --seed "$seed" --data-dir "$corpus/headless-$seed" >/dev/null &
    while [ "$(jobs -rp | wc -l)" -ge "$jobs" ]; do sleep 0.2; done
done
wait_all
free_display() {
    local n="$1"
    while [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ]; do n=$((n + 20)); done
    echo "$n"
}
record_window() {
    local seed="$1" attempt status
    # Mesa's software renderer under Xvfb now and then crashes inside the window library's start-up, before the
    # game has logged anything; such a start is tried again. Each window has a display number of its own.
    for attempt in 1 2 3; do
        rm -rf "$corpus/window-$seed"
        status=0
        xvfb-run -n "$(free_display "$((160 + seed))")" -s "-screen 0 1280x1024x24" dotnet "$game" --autoplay --seconds "$window_seconds" \
            --size 540x960 --seed "$seed" --data-dir "$corpus/window-$seed" </dev/null >/dev/null 2>&1 || status=$?
        [ "$status" -eq 0 ] && return 0
        if [ "$attempt" -lt 3 ] && [ ! -s "$corpus/window-$seed/tavrin.log" ]; then continue; fi
        echo "window session $seed failed with exit $status"
        return 1
    done
}
for n in $(seq "$windows"); do
    record_window "$((100 + n))" &
    # Windows starting in the same instant have crashed the software renderer now and then: start apart.
    sleep 1.5
    while [ "$(jobs -rp | wc -l)" -ge "$jobs" ]; do sleep 0.2; done
done
wait_all || exit 1

# One line per replay: its label and path.
list="$work/replays.txt"
: >"$list"
for folder in $(ls -d "$corpus"/* | sort -V); do
    n=0
    for file in "$folder"/Tavrin/replays/run-*.replay; do
        [ -e "$file" ] || continue
        n=$((n + 1))
        echo "$(basename "$folder") #$n $file" >>"$list"
    done
done
echo "replaying $(wc -l <"$list") replays on three platforms"

export WINEPREFIX="$work/wine" WINEDEBUG=-all
[ -d "$WINEPREFIX" ] || "$wine" wineboot --init >/dev/null 2>&1
windows_path() { echo "Z:${1//\//\\}"; }
results="$work/results"
rm -rf "$results"
mkdir -p "$results"
replay_one() {
    local platform="$1" label="$2" file="$3" report
    report="$results/$platform.$(echo "$label" | tr ' #' '__').json"
    case "$platform" in
        linux-x64) dotnet "$game" --replay "$file" --headless --report "$report" ;;
        linux-arm64) qemu-aarch64-static "$work/linux-arm64/Tavrin" --replay "$file" --headless --report "$report" ;;
        win-x64) "$wine" "$work/win-x64/Tavrin.exe" --replay "$(windows_path "$file")" --headless --report "$(windows_path "$report")" ;;
    esac >"$report.out" 2>&1 || echo $? >"$report.exit"
}
while read -r folder number file; do
    for platform in linux-x64 linux-arm64 win-x64; do
        replay_one "$platform" "$folder $number" "$file" &
        while [ "$(jobs -rp | wc -l)" -ge "$jobs" ]; do sleep 0.2; done
    done
done <"$list"
wait_all || true

python3 - "$list" "$results" <<'EOF'
import json, os, sys
listing, results = sys.argv[1], sys.argv[2]
platforms = [("linux-x64", "linux-x64"), ("linux-arm64", "linux-arm64 (qemu)"), ("win-x64", "win-x64 (wine)")]
rows, matched, total = [], {p: 0 for p, _ in platforms}, 0
for line in open(listing):
    folder, number, _ = line.split(" ", 2)
    label = f"{folder} {number}"
    key = label.replace(" ", "_").replace("#", "_")
    frames, seconds, cells = "", "", []
    for platform, _ in platforms:
        path = os.path.join(results, f"{platform}.{key}.json")
        replay = json.load(open(path))["replay"] if os.path.exists(path) else None
        if replay is None:
            out = open(path + ".out").read().strip().splitlines()
            cells.append("did not play: " + (out[-1][:60] if out else "no output"))
            continue
        frames = frames or str(replay["frames"])
        seconds = seconds or f'{replay["recorded"]["seconds"]:.0f}'
        if replay["as_recorded"]:
            matched[platform] += 1
            cells.append("match")
        elif replay.get("parted_at"):
            cells.append(f'parts in second {replay["parted_at"]["second"]} (frame {replay["parted_at"]["frame"]})')
        else:
            cells.append((replay.get("difference") or "not as recorded")[:60])
    total += 1
    rows.append([label, frames, seconds] + cells)
print()
print("| replay | frames | run s | " + " | ".join(name for _, name in platforms) + " |")
print("|---|---:|---:|" + "---|" * len(platforms))
for row in rows:
    print("| " + " | ".join(row) + " |")
print("| **matched** | | | " + " | ".join(f"**{matched[p]} of {total}**" for p, _ in platforms) + " |")
sys.exit(0 if total > 0 and all(matched[p] == total for p, _ in platforms) else 1)
EOF
