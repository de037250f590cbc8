#!/usr/bin/env bash
# Builds and starts the sample: the game server and the server directory with its CDN on free loopback ports,
# then the player in host mode against them; the servers stop when the player ends.
#
#   ./run.sh [--offline] [--no-build] [--net-mode MODE] [--game-server HOST:PORT] [player options] [-- game options]
#
# --offline        the player alone, from the offline app folder beside it
# --no-build       run what was built last
# --net-mode MODE  the game's transport: AUTO_KCP_TCP (default), AUTO_QUIC_TCP, TCP, KCP or QUIC
# --game-server    use a game server already running there instead of starting one
# --help           this text
# Player options: --app-root DIR, --headless, --frames N, --screenshot FILE. QFRAME_GAME_SERVER_ARGS adds options
# to the game server it starts (e.g. "--udp silent").
set -euo pipefail
cd "$(dirname "$0")"
artifacts=${QFRAME_ARTIFACTS:-artifacts}
offline=0 build=1 net_mode="" game_server=""
player_args=() game_args=()
while [ $# -gt 0 ]; do
    case "$1" in
        -h|--help) sed -n '2,/^set /{/^set /d;s/^# \{0,1\}//;p}' "$0"; exit 0 ;;
        --offline) offline=1 ;;
        --no-build) build=0 ;;
        --net-mode|--game-server)
            [ $# -ge 2 ] || { echo "run.sh: $1 needs a value" >&2; exit 2; }
            if [ "$1" = --net-mode ]; then net_mode=$2; else game_server=$2; fi
            shift ;;
        --) shift; game_args=("$@"); break ;;
        *) player_args+=("$1") ;;
    esac
    shift
done
[ -z "$net_mode" ] || game_args=(--net-mode "$net_mode" "${game_args[@]}")
[ ${#game_args[@]} -eq 0 ] || game_args=(-- "${game_args[@]}")

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if [ "$build" -eq 1 ]; then
    ./scripts/install-packages.sh
    # The player precompiled (ReadyToRun): the boot spends most of its time compiling code on first use otherwise.
    dotnet build src/Player/Player.csproj -c Release -nologo -v:q -p:PlayerReadyToRun=true
    for project in samples/GameServer/GameServer.csproj samples/DevServer/DevServer.csproj; do
        dotnet build "$project" -c Release -nologo -v:q
    done
fi
player="$artifacts/bin/Player/release/QFramePlayer.dll"
if [ "$offline" -eq 1 ]; then
    exec dotnet "$player" "${player_args[@]}" "${game_args[@]}"
fi

run_dir=$(mktemp -d "${TMPDIR:-/tmp}/qframe-run-XXXXXX")
server_pids=()
player_pid=""
stop() {
    for pid in "${server_pids[@]}"; do kill "$pid" 2>/dev/null || true; done
    for pid in "${server_pids[@]}"; do wait "$pid" 2>/dev/null || true; done
    rm -rf "$run_dir"
}
# A signal goes on to the player, which quits through its normal shutdown; before it runs, the run ends.
forward() {
    [ -n "$player_pid" ] || exit $((128 + $2))
    kill -"$1" "$player_pid" 2>/dev/null || true
}
trap stop EXIT
trap 'forward TERM 15' TERM
trap 'forward INT 2' INT

# Starts a server with its output on ours and in a log, and waits for its line saying where it listens.
listening=""
start_server() {
    local log=$1 ready=$2
    shift 2
    "$@" > >(tee "$log") 2>&1 &
    server_pids+=($!)
    for _ in $(seq 1 600); do
        listening=$(grep -m 1 "$ready" "$log" 2>/dev/null) && return 0
        kill -0 "${server_pids[-1]}" 2>/dev/null || break
        sleep 0.1
    done
    echo "run.sh: no line \"$ready\" from $*" >&2
    exit 1
}

quic_ca=()
if [ -z "$game_server" ]; then
    udp=kcp
    case "${net_mode^^}" in *QUIC*) udp=quic ;; esac
    # shellcheck disable=SC2086
    start_server "$run_dir/game-server.log" "GameServer listening on " \
        dotnet "$artifacts/bin/GameServer/release/GameServer.dll" --udp "$udp" ${QFRAME_GAME_SERVER_ARGS:-}
    game_server=$(sed -E 's/^GameServer listening on ([^: ]+:[0-9]+):.*/\1/' <<<"$listening")
    ca=$(sed -nE 's/.*certificate authority (.+)$/\1/p' <<<"$listening")
    [ -z "$ca" ] || quic_ca=(--quic-ca "$ca")
fi
start_server "$run_dir/dev-server.log" "DevServer listening on " \
    dotnet "$artifacts/bin/DevServer/release/DevServer.dll" --out "$run_dir" --game-server "$game_server" "${quic_ca[@]}"

dotnet "$player" --app-root "$run_dir/app" "${player_args[@]}" "${game_args[@]}" &
player_pid=$!
# A forwarded signal interrupts the wait; the player's own end is its status.
status=0
while true; do
    wait "$player_pid" && status=0 || status=$?
    kill -0 "$player_pid" 2>/dev/null || break
done
exit "$status"
