#!/usr/bin/env bash
# The real app signed in and idle: under a private Xvfb with software rendering and a fresh HOME (the embedded
# server inside the app's process seeds a new database), xdotool signs boss01 in with the demo password; after
# SETTLE seconds the app's CPU time and resident memory are sampled for SECONDS while the watchdog sends its echo
# every 5 s (not logged) and the lobby asks for the operating figures every 10 s. Prints the CPU share of one core
# (the whole process, then by thread), RSS (mean and peak) and the log lines of the sampled window.
# Usage: [SETTLE=5] bench/app-idle.sh [SECONDS] (default 60). Needs Xvfb, xdotool and the Release build.
set -euo pipefail
source "$(dirname "$0")/app-lib.sh"
SECONDS_SAMPLED=${1:-60}
SETTLE=${SETTLE:-5}
need Xvfb xdotool dotnet
[ -n "${APP_START:-}" ] || need_build "$APP_DLL"
home=$(fresh_home)
trap 'stop_started; rm -rf "$home"' EXIT
start_xvfb
start_app "$home"
log=$(app_log "$home")
wait_for_line "$log" "已经发送 Login(tambermajiang)" 30 >/dev/null
wait_for_line "$log" "first frame after" 30 >/dev/null
sleep 0.5

# xdotool's search by name does not match the Chinese title: list every named window and pick ours.
window=
for _ in $(seq 1 100); do
    for w in $(xdotool search --name . 2>/dev/null); do
        [ "$(xdotool getwindowname "$w" 2>/dev/null)" = "房卡代理后台" ] && window=$w
    done
    [ -n "$window" ] && break
    sleep 0.1
done
[ -n "$window" ] || { echo "the app's window did not appear" >&2; exit 1; }
password=$(cat "$home/.local/share/agent-desk/demo-password")

# The login screen opens with the focus in the account field: the account, Tab to the password, Enter signs in.
xdotool windowfocus --sync "$window"
xdotool type --delay 40 boss01
xdotool key Tab
xdotool type --delay 40 "$password"
xdotool key Return
# The lobby of a type 1 agent asks for the operating figures as it opens: the sign-in succeeded.
wait_for_line "$log" "已经发送 GetRunData" 30 >/dev/null
sleep "$SETTLE"

ticks_per_second=$(getconf CLK_TCK)
lines_before=$(wc -l <"$log")
cpu_before=$(cpu_ticks "$APP_PID")
thread_ticks "$APP_PID" >"$home/threads.before"
start=$(date +%s%N)
rss_sum=0 rss_peak=0 samples=0
while (( $(date +%s%N) - start < SECONDS_SAMPLED * 1000000000 )); do
    rss=$(rss_kb "$APP_PID")
    rss_sum=$(( rss_sum + rss )); samples=$(( samples + 1 ))
    (( rss > rss_peak )) && rss_peak=$rss
    sleep 1
done
cpu_after=$(cpu_ticks "$APP_PID")
thread_ticks "$APP_PID" >"$home/threads.after"
elapsed_ns=$(( $(date +%s%N) - start ))
lines_after=$(wc -l <"$log")
import -display "$DISPLAY" -window "$window" "${TMPDIR:-/tmp}/agent-desk-idle.png" 2>/dev/null || true
window_lines=$(sed -n "$(( lines_before + 1 )),${lines_after}p" "$log")
stop_app

awk -v t="$(( cpu_after - cpu_before ))" -v hz="$ticks_per_second" -v ns="$elapsed_ns" -v sum="$rss_sum" -v n="$samples" \
    -v peak="$rss_peak" -v lines="$(( lines_after - lines_before ))" -v figures="$(grep -c -F '已经发送 GetRunData' <<<"$window_lines" || true)" \
    -v drops="$(grep -c -F '连接中断' <<<"$window_lines" || true)" 'BEGIN {
    s = ns / 1e9
    printf "signed in as boss01, idle %.1f s with the watchdog probing (embedded server in the same process)\n", s
    printf "CPU:  %.2f %% of one core (%d ticks of 1/%d s)        goal: under 0.3 %%\n", 100 * t / hz / s, t, hz
    printf "RSS:  mean %.1f MB, peak %.1f MB over %d samples         goal: under 150 MB\n", sum / n / 1024, peak / 1024, n
    printf "log:  %d lines in the window (%d requests of the operating figures, %d connection drops)\n", lines, figures, drops
}'
echo "by thread (those alive at both ends):"
thread_share "$home/threads.before" "$home/threads.after" "$(awk -v ns="$elapsed_ns" 'BEGIN { print ns / 1e9 }')"
echo "last frame of the window: ${TMPDIR:-/tmp}/agent-desk-idle.png"
