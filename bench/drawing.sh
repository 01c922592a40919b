#!/bin/sh
# The drawing bench in one process against the same bench measured apart: N times (3 by default), taking turns at
# going first, the whole bench (the game and the replay of its frames timed in one process), the game's blocks timed
# alone in a process of its own and the replays timed alone in another (their game blocks updated without drawing,
# so each process flies the same run and records the same frames). Prints, early and late in the run, the in-process
# ratio of the game's frame rate over the replay's (median of the rounds, and over all rounds) beside the ratio of the
# two rates measured apart.
set -eu
root=$(cd "$(dirname "$0")/.." && pwd)
runs=${1:-3}
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
dotnet build -c Release "$root/src/Tavrin.Desktop" >/dev/null
game="$root/src/Tavrin.Desktop/bin/Release/net10.0/Tavrin"
bench() {
    name=$1
    shift
    xvfb-run -a -s "-screen 0 1280x1024x24" "$game" --autoplay --seed 1 --size 540x960 --data-dir "$out/data-$name" "$@" 2>/dev/null | grep '^bench:'
}
for i in $(seq "$runs"); do
    for turn in 0 1 2; do
        case $(( (turn + i) % 3 )) in
            0) bench both --bench > "$out/both" ;;
            1) bench game --bench-apart game > "$out/game" ;;
            2) bench replay --bench-apart replay > "$out/replay" ;;
        esac
    done
    python3 - "$out" "$i" <<'PY'
import re, sys
out, run = sys.argv[1], sys.argv[2]
def lines(name):
    return {m.group(1): m for m in (re.match(r"bench: (\w+) .*", l) for l in open(f"{out}/{name}")) if m and m.group(1) in ("early", "late")}
both, game, replay = lines("both"), lines("game"), lines("replay")
for label in ("early", "late"):
    b = both[label].group(0)
    median = re.search(r"median ([\d.]+), max", b).group(1)
    whole = re.search(r"all rounds ([\d.]+)", b).group(1)
    g = float(re.search(r"game alone ([\d.]+) fps", game[label].group(0)).group(1))
    r = float(re.search(r"replay alone ([\d.]+) fps", replay[label].group(0)).group(1))
    quads = "/".join(re.search(r"(\d+) quads per frame", x[label].group(0)).group(1) for x in (both, game, replay))
    print(f"run {run} {label}: in one process median {median}, all rounds {whole}; apart game {g:.1f} / replay {r:.1f} fps = {g / r:.3f} (quads a frame {quads})")
PY
done
echo "$(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg)"
