#!/usr/bin/env bash
# Times the headless boot to the hot-update entry point ("Launch started"), from the start of the process.
# Usage: bench/boot-time.sh [runs] [player.dll ...]; with no player, the one ./run.sh builds and the plain build,
# run in turns. Prints each run and the median per player. Figures need a quiet machine.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-7}
shift || true
artifacts=${QFRAME_ARTIFACTS:-artifacts}
players=("$@")
[ ${#players[@]} -gt 0 ] || players=("$artifacts/bin/Player/release_linux-x64/QFramePlayer.dll" "$artifacts/bin/Player/release/QFramePlayer.dll")

boot_ms() {
    local start=$EPOCHREALTIME line
    while IFS= read -r line; do
        if [[ $line == *"Launch started"* ]]; then
            echo $(( (${EPOCHREALTIME/./} - ${start/./}) / 1000 ))
            return
        fi
    done < <(dotnet "$1" --headless --frames 180 2>&1)
    echo "no boot" >&2
    return 1
}

declare -A times
for ((i = 0; i < runs; i++)); do
    for player in "${players[@]}"; do
        ms=$(boot_ms "$player")
        times[$player]+="$ms "
        echo "run $((i + 1)) $player: $ms ms"
    done
done
echo "load: $(uptime)"
for player in "${players[@]}"; do
    median=$(tr ' ' '\n' <<< "${times[$player]}" | grep . | sort -n | awk '{a[NR]=$1} END {print a[int((NR + 1) / 2)]}')
    echo "median $player: $median ms"
done
