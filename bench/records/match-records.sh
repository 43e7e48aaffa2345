#!/usr/bin/env bash
# Plays the same seeds of every mode with 2 and 4 seats through `--simulate --record` and stores each match's
# record as MODE-SEATS/SEED.jsonl, so two builds' records can be compared line for line:
#   bench/records/match-records.sh OUT [MATCHES] [FIRST_SEED]   then   diff -r OUT_BEFORE OUT_AFTER
set -euo pipefail
out=${1:?output folder}
matches=${2:-40}
first=${3:-100}
root="$(cd "$(dirname "$0")/../.." && pwd)"
bin=${KAVARIX_DESKTOP:-}
if [[ -z "$bin" ]]; then
  dotnet build "$root/src/Kavarix.Desktop" -c Release -v q >/dev/null
  bin="$root/src/Kavarix.Desktop/bin/Release/net10.0/Kavarix.Desktop"
fi

mkdir -p "$out"
for mode in Classic Master Quick; do
  for seats in 2 4; do
    dir="$out/$mode-$seats"
    raw=$(mktemp -d)
    "$bin" --simulate "$matches" --seats "$seats" --mode "$mode" --seed "$first" --record "$raw" > "$dir.txt" || true
    mkdir -p "$dir"
    # Files are named by start time, so their order is the order of the seeds.
    seed=$first
    for file in $(ls "$raw" | sort); do
      mv "$raw/$file" "$dir/$seed.jsonl"
      seed=$((seed + 1))
    done
    rm -rf "$raw"
  done
done
