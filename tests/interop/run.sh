#!/usr/bin/env bash
# Builds and starts the reference server with its test zone on free loopback ports,
# runs the interop tests with the official JS client against it, then stops the
# server.  Exit code = the test run's.
#
#   tests/interop/run.sh                 # dotnet run --project server -c Release ...
#   SFS_SERVER_CMD="path/to/server --test-zone --tcp-port 0 --ws-port 0" tests/interop/run.sh
#
# The server must print "listening tcp=127.0.0.1:<port> ws=127.0.0.1:<port>" on
# stdout once it accepts connections.
set -u
HERE="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
REPO="$(cd "$HERE/../.." && pwd)"
STARTUP_TIMEOUT="${SFS_STARTUP_TIMEOUT:-180}" # seconds, includes the build

cd "$HERE" || exit 2
if [ ! -d node_modules/sfs2x-api ] || [ ! -d node_modules/ws ]; then
  npm ci --no-audit --no-fund || exit 2
fi

LOG="$(mktemp -t sfs-interop-server.XXXXXX)"
DATA="$(mktemp -d -t sfs-interop-db.XXXXXX)"
SERVER_PID=""
# The seeded agents' initial password, for the operator zones' test; a fresh one each run.
export OPERATOR_SEED_PASSWORD="interop-$RANDOM$RANDOM"
GAME_ZONE="tambermajiang"
# The server runs in its own process group (setsid), led by SERVER_PID, so that
# stopping it also stops the app process "dotnet run" starts as its child.
stop_server() {
  if [ -n "$SERVER_PID" ] && kill -0 -- "-$SERVER_PID" 2>/dev/null; then
    kill -TERM -- "-$SERVER_PID" 2>/dev/null
    for _ in $(seq 1 50); do kill -0 -- "-$SERVER_PID" 2>/dev/null || break; sleep 0.1; done
    kill -KILL -- "-$SERVER_PID" 2>/dev/null
  fi
  rm -f "$LOG"
  rm -rf "$DATA"
}
trap stop_server EXIT
trap 'exit 130' INT TERM

if [ -n "${SFS_SERVER_CMD:-}" ]; then
  # shellcheck disable=SC2086
  setsid $SFS_SERVER_CMD >"$LOG" 2>&1 &
  SERVER_PID=$!
else
  # Build separately so that a compile error is reported as such.
  dotnet build "$REPO/server" -c Release -nologo -v quiet >"$LOG" 2>&1 || { cat "$LOG"; echo "run.sh: server build failed" >&2; exit 2; }
  setsid dotnet run --no-build --project "$REPO/server" -c Release -- --test-zone --tcp-port 0 --ws-port 0 \
    --db "$DATA/operator.db" --seed --game-zone "$GAME_ZONE" >"$LOG" 2>&1 &
  SERVER_PID=$!
fi

WS_PORT=""
deadline=$((SECONDS + STARTUP_TIMEOUT))
while [ -z "$WS_PORT" ]; do
  if ! kill -0 "$SERVER_PID" 2>/dev/null; then
    cat "$LOG"; echo "run.sh: server exited before it was listening" >&2; exit 2
  fi
  if [ "$SECONDS" -ge "$deadline" ]; then
    cat "$LOG"; echo "run.sh: no 'listening ... ws=127.0.0.1:<port>' line within ${STARTUP_TIMEOUT}s" >&2; exit 2
  fi
  WS_PORT="$(sed -n 's/.*listening tcp=127\.0\.0\.1:[0-9]\{1,5\} ws=127\.0\.0\.1:\([0-9]\{1,5\}\).*/\1/p' "$LOG" | head -n 1)"
  [ -n "$WS_PORT" ] || sleep 0.2
done
echo "run.sh: server pid $SERVER_PID, WebSocket port $WS_PORT"

SFS_WS_PORT="$WS_PORT" SFS_GAME_ZONE="$GAME_ZONE" SFS_SEED_PASSWORD="$OPERATOR_SEED_PASSWORD" \
  node --test --test-reporter=spec interop.test.js agents.test.js
RC=$?
if [ "$RC" -ne 0 ]; then
  echo "---- server output ----"; cat "$LOG"
fi
exit "$RC"
