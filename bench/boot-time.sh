#!/usr/bin/env bash
# Times the headless offline boot to the hot-update entry point: the "Launch started, N ms after process
# start" line of the sample game. Builds the player plainly and precompiled (as ./run.sh builds it), keeps a
# copy of each and runs them in turns; prints each run and the median of each. Figures need a quiet machine.
#
#   bench/boot-time.sh [runs]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-7}
artifacts=${QFRAME_ARTIFACTS:-artifacts}
copies=$(mktemp -d "${TMPDIR:-/tmp}/qframe-boot-XXXXXX")
trap 'rm -rf "$copies"' EXIT
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
for variant in plain precompiled; do
    flag=""
    [ "$variant" = plain ] || flag=-p:PlayerReadyToRun=true
    dotnet build src/Player/Player.csproj -c Release -nologo -v:q $flag >/dev/null
    cp -r "$artifacts/bin/Player/release" "$copies/$variant"
done

boot_ms() {
    local line
    while IFS= read -r line; do
        if [[ $line =~ "Launch started, "([0-9]+)" ms after process start" ]]; then
            echo "${BASH_REMATCH[1]}"
            return
        fi
    done < <(dotnet "$copies/$1/QFramePlayer.dll" --headless --frames 180 2>&1)
    echo "no boot" >&2
    return 1
}

declare -A times
for ((i = 1; i <= runs; i++)); do
    for variant in plain precompiled; do
        ms=$(boot_ms "$variant")
        times[$variant]+="$ms "
        echo "run $i $variant: $ms ms"
    done
done
echo "load: $(uptime)"
for variant in plain precompiled; do
    median=$(tr ' ' '\n' <<< "${times[$variant]}" | grep . | sort -n | awk '{a[NR]=$1} END {print a[int((NR + 1) / 2)]}')
    echo "median $variant: $median ms"
done
