#!/usr/bin/env bash
# One build identity everywhere, end to end: this tree is copied to two other folders, one of them with CRLF line
# endings and a byte-order mark on every C# source (what a Windows checkout and some editors give), built there in
# Release and in Debug, and each build plays the other's recorded runs. A third copy with one play rule changed must
# turn both down as recorded by another build. Prints what each build made of each replay; exits 1 on any surprise.
#
#   bench/identity.sh [game seconds per recorded session (30)]
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-30}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

copy() {
    mkdir -p "$2"
    git ls-files -z --cached --others --exclude-standard | while IFS= read -r -d '' file; do
        mkdir -p "$2/$(dirname "$file")"
        cp "$file" "$2/$file"
    done
}
copy . "$work/one"
copy . "$work/elsewhere/two"
python3 - "$work/elsewhere/two" <<'EOF'
import os, sys
for folder, _, files in os.walk(sys.argv[1]):
    for name in files:
        if os.path.splitext(name)[1] in (".cs", ".csproj", ".props", ".targets", ".json"):
            path = os.path.join(folder, name)
            text = open(path, "rb").read().replace(b"\r\n", b"\n").replace(b"\n", b"\r\n")
            open(path, "wb").write((b"\xef\xbb\xbf" if name.endswith(".cs") else b"") + text)
EOF
cp -r "$work/one" "$work/changed"
sed -i -E 's/SideMargin = [0-9.]+f;/SideMargin = 0.75f;/' "$work/changed/src/Tavrin.Game/Ship/Bounds.cs"
grep -q "SideMargin = 0.75f;" "$work/changed/src/Tavrin.Game/Ship/Bounds.cs"

build() { (cd "$1" && dotnet build -c "$2" src/Tavrin.Desktop -v:q -nologo >"$work/build-$(basename "$1").log" 2>&1) || { cat "$work/build-$(basename "$1").log"; exit 1; }; }
build "$work/one" Release &
build "$work/elsewhere/two" Debug &
build "$work/changed" Release &
wait
game_one="$work/one/src/Tavrin.Desktop/bin/Release/net10.0/Tavrin.dll"
game_two="$work/elsewhere/two/src/Tavrin.Desktop/bin/Debug/net10.0/Tavrin.dll"
game_changed="$work/changed/src/Tavrin.Desktop/bin/Release/net10.0/Tavrin.dll"

dotnet "$game_one" --headless --autoplay --seconds "$seconds" --seed 1 --data-dir "$work/data-one" >/dev/null
dotnet "$game_two" --headless --autoplay --seconds "$seconds" --seed 2 --data-dir "$work/data-two" >/dev/null
replay_one="$(ls "$work"/data-one/Tavrin/replays/run-*.replay | head -1)"
replay_two="$(ls "$work"/data-two/Tavrin/replays/run-*.replay | head -1)"

failures=0
check() {
    local name="$1" game="$2" replay="$3" expected="$4" status=0 output
    output="$(dotnet "$game" --replay "$replay" --headless 2>&1)" || status=$?
    printf '%-44s exit %d  %s\n' "$name" "$status" "$(echo "$output" | head -1 | sed -E "s/^Tavrin: cannot play '[^']*': //" | cut -c1-110)"
    [ "$status" -eq "$expected" ] || failures=$((failures + 1))
}
echo
check "LF Release plays LF Release's run" "$game_one" "$replay_one" 0
check "CRLF Debug (another folder) plays it" "$game_two" "$replay_one" 0
check "LF Release plays CRLF Debug's run" "$game_one" "$replay_two" 0
check "a changed play rule turns down the first" "$game_changed" "$replay_one" 2
check "a changed play rule turns down the second" "$game_changed" "$replay_two" 2
[ "$failures" -eq 0 ] && echo "one identity: as expected" || { echo "$failures unexpected results"; exit 1; }
