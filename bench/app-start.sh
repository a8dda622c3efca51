#!/usr/bin/env bash
# Start-up of the real app under a private Xvfb with software rendering: from the process's start to the first
# frame the window presented (the app's own "first frame after N ms" line, AGENT_DESK_TRACE_FRAMES=1), with the
# embedded server starting beside it. Each run has a fresh HOME: the first start seeds a new database, the second
# start in the same HOME finds it. Also shown: the time until the login screen can sign in (the game zone's
# sign-in done). Usage: [APP_START=COMMAND] bench/app-start.sh [RUNS] (default 5); APP_START=$PWD/run.sh measures the
# README's run command. Needs Xvfb and the Release build (or the program APP_START names).
set -euo pipefail
source "$(dirname "$0")/app-lib.sh"
RUNS=${1:-5}
need Xvfb dotnet
[ -n "${APP_START:-}" ] || need_build "$APP_DLL"
trap stop_started EXIT
start_xvfb

# one_start HOME: prints "SELF EXTERNAL READY" in ms (self: the app's figure; external: launch to the line's stamp).
one_start() {
    local home=$1 log started line ready
    log=$(app_log "$home")
    rm -f "$log"
    started=$(now_ms)
    start_app "$home"
    line=$(wait_for_line "$log" "first frame after" 30)
    # The zone sign-in is the second "登录成功": the first is the information server's.
    wait_for_line "$log" "已经发送 Login(tambermajiang)" 30 >/dev/null
    ready=$(grep -F "登录成功" "$log" | sed -n 2p || true)
    for _ in $(seq 1 100); do
        [ -n "$ready" ] && break
        sleep 0.05
        ready=$(grep -F "登录成功" "$log" | sed -n 2p || true)
    done
    stop_app
    echo "$(echo "$line" | sed -E 's/.*first frame after ([0-9]+) ms.*/\1/') $(( $(line_ms "$line") - started )) $(( $(line_ms "$ready") - started ))"
}

first=() second=()
for run in $(seq 1 "$RUNS"); do
    home=$(fresh_home)
    a=$(one_start "$home")
    b=$(one_start "$home")
    first+=("$a") second+=("$b")
    echo "run $run: first start (new database) $a | second start $b   (self / external / login ready, ms)"
    rm -rf "$home"
done

report() {
    local name=$1
    shift
    printf '%-32s first frame %5s ms (external %5s ms), login ready %5s ms   [median of %s]\n' "$name" \
        "$(printf '%s\n' "$@" | awk '{print $1}' | median)" "$(printf '%s\n' "$@" | awk '{print $2}' | median)" \
        "$(printf '%s\n' "$@" | awk '{print $3}' | median)" "$#"
}
echo
report "first start (new database):" "${first[@]}"
report "second start (database exists):" "${second[@]}"
echo "goal: first frame of the login screen within 1000 ms of start"
