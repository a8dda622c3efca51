#!/usr/bin/env bash
# Runs every test: the .NET test projects, the interop test with the official JavaScript client
# against the reference server, the checks of the start, install and package scripts, and one smoke run of
# each benchmark.
set -euo pipefail
cd "$(dirname "$0")"

./setup.sh

log_dir="$(mktemp -d)"
trap 'rm -rf "$log_dir"' EXIT

echo "== .NET tests"
set +e
dotnet test AgentDesk.slnx -c Release --nologo --logger "console;verbosity=minimal" 2>&1 | tee "$log_dir/dotnet.log"
dotnet_status=${PIPESTATUS[0]}

echo "== interop with the official JavaScript client"
bash tests/interop/run.sh 2>&1 | tee "$log_dir/interop.log"
interop_status=${PIPESTATUS[0]}

echo "== the start, install and package scripts"
bash tests/desktop/run.sh 2>&1 | tee "$log_dir/desktop.log"
desktop_status=${PIPESTATUS[0]}
set -e

# One closing line over every runner: the .NET summaries and the Node test runner's counts.
summary=$(awk '
  /Failed: *[0-9]+, Passed: *[0-9]+,/ { match($0, /Failed: *[0-9]+/); f += substr($0, RSTART + 7, RLENGTH - 7) + 0
                                          match($0, /Passed: *[0-9]+/); p += substr($0, RSTART + 7, RLENGTH - 7) + 0 }
  /^ℹ pass [0-9]+$/ { p += $3 }
  /^ℹ fail [0-9]+$/ { f += $3 }
  /^desktop checks: [0-9]+ passed, [0-9]+ failed$/ { p += $3; f += $5 }
  END { printf "tests: %d passed, %d failed\n", p, f }
' "$log_dir/dotnet.log" "$log_dir/interop.log" "$log_dir/desktop.log")
if [ "$dotnet_status" -ne 0 ] || [ "$interop_status" -ne 0 ] || [ "$desktop_status" -ne 0 ]; then
  echo "$summary"
  echo "tests failed (dotnet test exit $dotnet_status, interop exit $interop_status, desktop checks exit $desktop_status)"
  exit 1
fi

if [ "${SKIP_BENCH_SMOKE:-0}" != "1" ]; then
  echo "== benchmark smoke run"
  dotnet run -c Release --project bench/Bench -- --filter '*' --job Dry >"$log_dir/bench.log" 2>&1 \
    || { tail -50 "$log_dir/bench.log"; echo "benchmark smoke run failed"; exit 1; }
  grep -E '^\|' "$log_dir/bench.log" | head -40 || true
fi

echo "$summary"
