#!/usr/bin/env bash
# Runs every test: the .NET test projects, the interop test with the official JavaScript client
# against the reference server, and one smoke run of each benchmark.
set -euo pipefail
cd "$(dirname "$0")"

./setup.sh

echo "== .NET tests"
dotnet test AgentDesk.slnx -c Release --nologo --logger "console;verbosity=minimal"

echo "== interop with the official JavaScript client"
bash tests/interop/run.sh

if [ "${SKIP_BENCH_SMOKE:-0}" != "1" ]; then
  echo "== benchmark smoke run"
  dotnet run -c Release --project bench/Bench -- --filter '*' --job Dry >/tmp/bench-smoke.log 2>&1 \
    || { tail -50 /tmp/bench-smoke.log; echo "benchmark smoke run failed"; exit 1; }
  grep -E '^\|' /tmp/bench-smoke.log | head -40 || true
fi
