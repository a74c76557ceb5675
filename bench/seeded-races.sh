#!/bin/sh
# Rides five seeds on each of the five circuits with a built bench and prints one line per race,
# the wall-clock fields removed, so two builds can be compared with diff:
#   bench/seeded-races.sh /tmp/old/MotoCircuit.Bench > old.txt
#   bench/seeded-races.sh bench/bin/Release/net10.0/MotoCircuit.Bench > new.txt && diff old.txt new.txt
# Extra arguments go to every race (e.g. --no-effects).
set -eu
bench=${1:?usage: seeded-races.sh PATH/TO/MotoCircuit.Bench [race options]}
shift
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
for scene in "GamePlay" "GamePlay 1" "GamePlay 2" "GamePlay 3" "GamePlay 4"; do
  for seed in 1 2 3 4 5; do
    printf '%s\t%s\n' "$scene" "$seed"
  done
done | {
  n=0
  while IFS="$(printf '\t')" read -r scene seed; do
    n=$((n + 1))
    "$bench" race --scene "$scene" --mode "Quick Race" --opponents 11 --seed "$seed" "$@" > "$out/$n.json" &
    # Five at a time: the machine is shared.
    if [ $((n % 5)) -eq 0 ]; then wait; fi
  done
  wait
}
for n in $(seq 1 25); do
  sed -E 's/"(racingWallSeconds|wallSeconds)":[0-9.eE+-]+,?//g' "$out/$n.json"
done
