#!/usr/bin/env bash
# The real app while nothing answers on the game server's port. A reference server (seeded, 127.0.0.1, one free
# TCP port) stands in for the operator; the app runs in operator mode with the five information-server names
# mapped to that port (no name lookups), under a private Xvfb with software rendering and a fresh HOME. Once the
# app reached the login screen ("login", the default) or, with MODE=lobby, signed boss01 in with xdotool, the server
# is stopped by its PID and the app is sampled for SECONDS from that moment: connection attempts ("sfs: connecting" lines in its log)
# per second, CPU share of one core, log lines per second, and the log's texts by count.
# Usage: bench/app-server-down.sh [login|lobby] [SECONDS] (default: login 30). Needs Xvfb, xdotool for "lobby",
# python3 (a free port) and the Release build.
set -euo pipefail
source "$(dirname "$0")/app-lib.sh"
MODE=${1:-login}
SECONDS_SAMPLED=${2:-30}
case "$MODE" in login|lobby) ;; *) echo "usage: $0 [login|lobby] [SECONDS]" >&2; exit 2 ;; esac
need Xvfb dotnet python3
[ "$MODE" = lobby ] && need xdotool
need_build "$APP_DLL" "$SERVER_DLL"
home=$(fresh_home)
trap 'stop_started; rm -rf "$home"' EXIT
password=bench-down-$RANDOM$RANDOM
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')

OPERATOR_SEED_PASSWORD=$password dotnet "$SERVER_DLL" --host 127.0.0.1 --db "$home/operator.db" --seed \
    --tcp-port "$port" --ws-port none >"$home/server.out" 2>&1 &
server_pid=$!
STARTED_PIDS+=("$server_pid")
for _ in $(seq 1 200); do
    (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && break
    kill -0 "$server_pid" 2>/dev/null || { cat "$home/server.out" >&2; exit 1; }
    sleep 0.1
done

hosts=()
for n in 1 2 3 4 5; do hosts+=(--host "back$n.local=127.0.0.1:$port"); done
start_xvfb
start_app "$home" --domain-suffix .local "${hosts[@]}"
log=$(app_log "$home")
wait_for_line "$log" "已经发送 Login(tambermajiang)" 30 >/dev/null
sleep 1
if [ "$MODE" = lobby ]; then
    window=
    for _ in $(seq 1 100); do
        for w in $(xdotool search --name . 2>/dev/null); do
            [ "$(xdotool getwindowname "$w" 2>/dev/null)" = "房卡代理后台" ] && window=$w
        done
        [ -n "$window" ] && break
        sleep 0.1
    done
    [ -n "$window" ] || { echo "the app's window did not appear" >&2; exit 1; }
    # The login screen opens with the focus in the account field: the account, Tab to the password, Enter.
    xdotool windowfocus --sync "$window"
    xdotool type --delay 40 boss01
    xdotool key Tab
    xdotool type --delay 40 "$password"
    xdotool key Return
    # The lobby of a type 1 agent asks for the operating figures as it opens: the sign-in succeeded.
    wait_for_line "$log" "已经发送 GetRunData" 30 >/dev/null
    sleep 2
fi

# The window starts at the stop: the app's first reaction (the lost link) is part of it.
ticks_per_second=$(getconf CLK_TCK)
lines_before=$(wc -l <"$log")
cpu_before=$(cpu_ticks "$APP_PID")
start=$(date +%s%N)
kill -TERM "$server_pid"
for _ in $(seq 1 100); do kill -0 "$server_pid" 2>/dev/null || break; sleep 0.05; done
kill -0 "$server_pid" 2>/dev/null && kill -KILL "$server_pid"
sleep_until=$(( start + SECONDS_SAMPLED * 1000000000 - $(date +%s%N) ))
sleep "$(awk -v ns="$sleep_until" 'BEGIN { printf "%.3f", (ns > 0 ? ns / 1e9 : 0) }')"
cpu_after=$(cpu_ticks "$APP_PID")
elapsed_ns=$(( $(date +%s%N) - start ))
lines_after=$(wc -l <"$log")
rss=$(rss_kb "$APP_PID")
window_lines=$(sed -n "$(( lines_before + 1 )),${lines_after}p" "$log")
stop_app

# The log writes a line at most ten times a minute and then counts it in a "repeated N more times" line, which
# comes once the minute is over: a window of more than a minute counts every attempt, a shorter one the written ones.
attempts=$(grep -c -F 'sfs: connecting' <<<"$window_lines" || true)
folded=$({ grep -F 'more times: INFO sfs: connecting' <<<"$window_lines" || true; } | sed -E 's/.*repeated ([0-9]+) more times.*/\1/' | awk '{ n += $1 } END { print n + 0 }')
attempts=$(( attempts + folded ))
awk -v mode="$MODE" -v t="$(( cpu_after - cpu_before ))" -v hz="$ticks_per_second" -v ns="$elapsed_ns" \
    -v lines="$(( lines_after - lines_before ))" -v attempts="$attempts" -v rss="$rss" 'BEGIN {
    s = ns / 1e9
    printf "server stopped with the app on the %s screen; sampled %.1f s\n", mode, s
    printf "connection attempts: %d (%.2f per second)\n", attempts, attempts / s
    printf "CPU:  %.2f %% of one core (%d ticks of 1/%d s)\n", 100 * t / hz / s, t, hz
    printf "log:  %d lines (%.2f per second); RSS at the end %.1f MB\n", lines, lines / s, rss / 1024
}'
echo "attempts by second since the stop (as written: ten a minute, then folded):"
{ grep -F 'sfs: connecting' <<<"$window_lines" || true; } | awk -v t0="$(( start / 1000000 ))" '{
    cmd = "date -d \"" substr($0, 1, 23) "\" +%s%3N"; cmd | getline ms; close(cmd)
    n[int((ms - t0) / 1000)]++ } END { for (i = 0; i < '"$SECONDS_SAMPLED"'; i++) printf "%d ", n[i] + 0; print "" }'
echo "log texts in the window by count:"
cut -c25- <<<"$window_lines" | sed -E 's/[0-9]+/N/g' | sort | uniq -c | sort -rn | head -12
