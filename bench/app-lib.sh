# Helpers for the app's process-level measurements (app-start.sh, app-idle.sh, app-server-down.sh); sourced, not run.
# Every process started here is stopped by its PID: the private Xvfb, the app, a reference server.

ROOT=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
APP_DLL=$ROOT/app/bin/Release/net10.0/AgentApp.dll
SERVER_DLL=$ROOT/server/bin/Release/net10.0/OperatorServer.dll
XVFB_PID=
APP_PID=
STARTED_PIDS=()

need() {
    for tool in "$@"; do
        command -v "$tool" >/dev/null || { echo "needs $tool" >&2; exit 1; }
    done
}

need_build() {
    for file in "$@"; do
        [ -f "$file" ] || { echo "$file is missing: run dotnet build AgentDesk.slnx -c Release" >&2; exit 1; }
    done
}

# Starts Xvfb on the first free display from :91 and sets DISPLAY.
start_xvfb() {
    local n
    for n in $(seq 91 139); do
        [ -e /tmp/.X$n-lock ] || [ -e /tmp/.X11-unix/X$n ] && continue
        Xvfb :$n -screen 0 720x1280x24 -nolisten tcp >/dev/null 2>&1 &
        XVFB_PID=$!
        STARTED_PIDS+=("$XVFB_PID")
        for _ in $(seq 1 100); do
            # Ours only when the lock names our server: another one may have taken the number meanwhile.
            if [ -e /tmp/.X11-unix/X$n ] && [ "$(tr -d ' ' </tmp/.X$n-lock 2>/dev/null)" = "$XVFB_PID" ]; then
                export DISPLAY=:$n
                return 0
            fi
            kill -0 "$XVFB_PID" 2>/dev/null || break
            sleep 0.05
        done
        kill "$XVFB_PID" 2>/dev/null || true
        wait "$XVFB_PID" 2>/dev/null || true
    done
    echo "no free X display from :91" >&2
    exit 1
}

stop_started() {
    local pid
    for pid in "${STARTED_PIDS[@]}"; do
        kill -0 "$pid" 2>/dev/null || continue
        kill -TERM "$pid" 2>/dev/null || true
        for _ in $(seq 1 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.05; done
        kill -KILL "$pid" 2>/dev/null || true
    done
    STARTED_PIDS=()
}

# A fresh HOME with no settings of ours, so the embedded server seeds a new database there.
fresh_home() {
    mktemp -d "${TMPDIR:-/tmp}/agent-desk-bench.XXXXXX"
}

# start_app HOME ARGS...: the real app on $DISPLAY with software rendering and the first-frame trace; sets APP_PID.
# APP_START, when set, is the command that starts it instead of `dotnet app/bin/.../AgentApp.dll` (words split at
# spaces): ./run.sh, say, or a published AgentApp.
start_app() {
    local home=$1 command=(dotnet "$APP_DLL")
    shift
    [ -z "${APP_START:-}" ] || read -r -a command <<<"$APP_START"
    (cd "$home" && exec env -u XDG_DATA_HOME -u XDG_CONFIG_HOME -u XDG_STATE_HOME HOME="$home" \
        SDL_RENDER_DRIVER=software AGENT_DESK_TRACE_FRAMES=1 "${command[@]}" "$@" >"$home/stdout" 2>"$home/stderr") &
    APP_PID=$!
    STARTED_PIDS+=("$APP_PID")
}

stop_app() {
    [ -n "$APP_PID" ] || return 0
    kill -TERM "$APP_PID" 2>/dev/null || true
    for _ in $(seq 1 200); do kill -0 "$APP_PID" 2>/dev/null || break; sleep 0.05; done
    kill -KILL "$APP_PID" 2>/dev/null || true
    wait "$APP_PID" 2>/dev/null || true
    APP_PID=
}

app_log() { echo "$1/.local/share/agent-desk/logs/app.log"; }

# wait_for_line FILE TEXT SECONDS: waits until FILE has a line holding TEXT; prints that line.
wait_for_line() {
    local file=$1 text=$2 until=$(( $(date +%s) + $3 ))
    while [ "$(date +%s)" -le "$until" ]; do
        if [ -f "$file" ] && grep -m1 -F -- "$text" "$file"; then return 0; fi
        sleep 0.05
    done
    echo "timed out waiting for \"$text\" in $file" >&2
    return 1
}

# The log line's time stamp ("2025-01-01 12:00:00.123 ...") in milliseconds since the epoch.
line_ms() { date -d "$(echo "$1" | cut -c1-23)" +%s%3N; }

now_ms() { date +%s%3N; }

# CPU time (user + system) of PID in clock ticks.
cpu_ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }

# "TID NAME TICKS" for every thread of PID (the name's spaces made underscores).
thread_ticks() {
    local t
    for t in /proc/"$1"/task/*; do
        echo "${t##*/} $(tr ' ' _ <"$t/comm") $(sed -E 's/.*\) //' "$t/stat" | awk '{ print $12 + $13 }')"
    done 2>/dev/null | sort
}

# thread_share BEFORE AFTER SECONDS: the threads that used CPU between two thread_ticks lists, as % of one core.
thread_share() {
    join -a2 -e0 -o 2.2,1.3,2.3 "$1" "$2" | awk -v hz="$(getconf CLK_TCK)" -v s="$3" '{ d[$1] += $3 - $2 }
        END { for (n in d) if (d[n] > 0) printf "%6.2f %% %s\n", 100 * d[n] / hz / s, n }' | sort -rn
}

rss_kb() { awk '/^VmRSS:/ { print $2 }' "/proc/$1/status"; }

median() { sort -n | awk '{ a[NR] = $1 } END { if (NR % 2) print a[(NR + 1) / 2]; else print (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }
