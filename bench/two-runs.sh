#!/usr/bin/env bash
# Two runs on one save folder, started together, N pairs (default 100), P pairs at a time.
# Each pair's folder starts with Money 40; each run is `sim --autoplay --seconds S --prefs DIR --dump`.
# A pair loses progress when the folder ends with no readable prefs.json, or with less money than the run that
# saved the most (its dump's prefs), or with less than it started with.
# Usage: bench/two-runs.sh [PAIRS] [SECONDS] [PARALLEL]
set -u
pairs=${1:-100}
seconds=${2:-120}
parallel=${3:-7}
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build "$root/src/Game" -c Release -v q -nologo >/dev/null || exit 1
game="$root/src/Game/bin/Release/net10.0/SawdustSummit.dll"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

pair() {
    local dir="$work/pair$1"
    mkdir -p "$dir/saves"
    printf '{"Money": 40}' >"$dir/saves/prefs.json"
    for r in a b; do
        dotnet "$game" sim --autoplay --seconds "$seconds" --prefs "$dir/saves" --content "$root/content" \
            --dump "$dir/$r.json" >"$dir/$r.out" 2>"$dir/$r.err" &
    done
    wait
    python3 - "$dir" <<'EOF'
import json, os, sys
d = sys.argv[1]
best, codes = 40, []
for r in "ab":
    err = open(f"{d}/{r}.err").read()
    if os.path.exists(f"{d}/{r}.json"):
        best = max(best, json.load(open(f"{d}/{r}.json"))["prefs"].get("Money", 0))
        codes.append("ran")
    elif "already running" in err:
        codes.append("refused")
    else:
        codes.append("other: " + err.strip()[:200])
try:
    disk = json.load(open(f"{d}/saves/prefs.json")).get("Money", 0)
except Exception as e:
    disk = None
lost = disk is None or disk < best
print(json.dumps({"runs": sorted(codes), "disk": disk, "best": best, "lost": lost}))
EOF
}
export -f pair
export work game seconds root
seq 1 "$pairs" | xargs -P "$parallel" -I{} bash -c 'pair {}' >"$work/results"
python3 - "$work/results" "$pairs" "$seconds" <<'EOF'
import json, sys, collections
rows = [json.loads(l) for l in open(sys.argv[1])]
kinds = collections.Counter(" + ".join(r["runs"]) for r in rows)
lost = sum(r["lost"] for r in rows)
missing = sum(r["disk"] is None for r in rows)
print(f"{len(rows)} pairs of sim --autoplay --seconds {sys.argv[3]} on one folder: {lost} lost progress, {missing} without a readable prefs.json")
for k, n in kinds.most_common():
    print(f"  {n} x {k}")
print(f"  money on disk at the end: {min(r['disk'] or 0 for r in rows)} to {max(r['disk'] or 0 for r in rows)}")
EOF
